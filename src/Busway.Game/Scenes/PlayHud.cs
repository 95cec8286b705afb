using System.Numerics;
using Busway.Engine.Audio;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;
using Busway.Engine.Vehicles;
using Busway.Game.Content;
using Busway.Game.flow;
using Busway.Game.mission;
using Busway.Game.vehicle;

namespace Busway.Game.Scenes;

/// <summary>The on-screen parts of the play scene, apart from what the stops and the vehicles carry.</summary>
internal sealed class PlayHud
{
    public GameObject RootUi = null!;
    public UiText Counter = null!;
    public GameObject LevelComplete = null!;
    public GameObject Minimap = null!;
    public GameObject GuideCanvas = null!;
    public RouteGuide Guide = null!;
    public GameObject Dashboard = null!;

    public static PlayHud Build(Scene scene, sceneManager manager)
    {
        var hud = new PlayHud();
        hud.BuildDashboard(scene);
        hud.BuildRootUi(scene, manager);
        hud.BuildGuide(scene);
        hud.BuildLevelComplete(scene, manager);
        return hud;
    }

    private void BuildDashboard(Scene scene)
    {
        Dashboard = DashboardBuilder.Build(scene, null, carstart.DashboardCanvasName);
        var accel = Dashboard.FindChild(DashboardBuilder.AcceleratorName)!;
        var brake = Dashboard.FindChild(DashboardBuilder.BrakeName)!;
        var pedalFlag = Dashboard.AddComponent<dragable>();
        var pedal = accel.GetComponent<DashboardControl>()!;
        pedal.Pressed = pedalFlag.race;
        pedal.Released = pedalFlag.brake;

        // Gear buttons and their markers above the pedals: drive shows the accelerator, reverse the brake.
        var gears = Dashboard.AddComponent<Gearmanager>();
        var d = Marker(Dashboard, "D", new Vector2(1, 1), new Vector2(-150, -400), UiKit.Success);
        var r = Marker(Dashboard, "R", new Vector2(1, 1), new Vector2(-350, -330), UiKit.Danger);
        r.SetActive(false);
        gears.D = d;
        gears.R = r;
        gears.Race = accel;
        gears.Brake = brake;
        UiKit.Button(Dashboard, "forward", "D", new Vector2(1, 0.5f), new Vector2(-90, -60), new Vector2(110, 90), gears.forward, UiKit.Secondary, 48);
        UiKit.Button(Dashboard, "backgear", "R", new Vector2(1, 0.5f), new Vector2(-90, 50), new Vector2(110, 90), gears.backgear, UiKit.Secondary, 48);
    }

    private static GameObject Marker(GameObject parent, string name, Vector2 anchor, Vector2 pos, Color color)
    {
        var go = UiKit.Box(parent, name, anchor, pos, new Vector2(70, 70), color, 35);
        go.GetComponent<UiImage>()!.BlocksPointer = false;
        UiKit.Label(go, name + " text", name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70), 44, bold: true).Shadow = false;
        return go;
    }

    private void BuildRootUi(Scene scene, sceneManager manager)
    {
        RootUi = UiKit.Canvas(scene, "ROOTUI", sortOrder: 10);
        // A way out of a drive at any moment (Esc presses it too).
        UiKit.Button(RootUi, "Gotomainmenu", "MENU", new Vector2(0, 0), new Vector2(110, 150), new Vector2(170, 70), manager.Gotomainmenu, UiKit.PanelColor, 34);

        var counterBox = UiKit.Box(RootUi, "mission counter", new Vector2(0, 0), new Vector2(190, 60), new Vector2(320, 80), UiKit.PanelColor, 20);
        counterBox.GetComponent<UiImage>()!.BlocksPointer = false;
        Counter = UiKit.Label(counterBox, "enemyleft", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 70), 40, UiKit.Accent, bold: true);

        var start = UiKit.Button(RootUi, "start", "START ENGINE", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(520, 150), () => { }, UiKit.Success, 56);
        var starter = start.GameObject.AddComponent<carstart>();
        starter.impact = Clips.EngineStart;
        starter.audio = start.GameObject.AddComponent<AudioSource>();
        start.OnClick = starter.start1;
        start.Shortcut = Busway.Engine.Input.Key.Enter;

        var steering = UiKit.Button(RootUi, "control change Button", "WHEEL", new Vector2(0, 0.5f), new Vector2(110, 120), new Vector2(170, 90), () => { }, UiKit.Secondary, 36);
        var control = steering.GameObject.AddComponent<changecontrol>();
        steering.OnClick = control.changeControl1;

        // The camera switch's place; the boarding camera hides it while it is on.
        var camchange = UiKit.Box(RootUi, "camchange", new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(170, 90), UiKit.PanelColor, 20);
        camchange.GetComponent<UiImage>()!.BlocksPointer = false;
        UiKit.Label(camchange, "camchange text", "CAM", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 90), 36, Color.FromHex(0x9AA4B2), bold: true);

        // The minimap: a camera high above the bus drawing into a small picture in the corner.
        var target = new RenderTarget("minimap", 256, 256);
        var mapCamObj = scene.CreateObject("minimap camera");
        var mapCam = mapCamObj.AddComponent<Camera>();
        mapCam.TargetTexture = target;
        mapCam.OrthographicSize = 120f;
        mapCam.Far = 400f;
        mapCam.RenderInterval = 3;
        mapCam.ClearColor = Color.FromHex(0x33373D);
        mapCamObj.AddComponent<FollowFromAbove>();
        Minimap = UiKit.Box(RootUi, "MINIMAP", new Vector2(1, 0), new Vector2(-170, 170), new Vector2(280, 280), Color.White, 0);
        Minimap.Tag = "map";
        var mapImage = Minimap.GetComponent<UiImage>()!;
        mapImage.Texture = target;
        mapImage.Shape = ImageShape.Rectangle;
        mapImage.Outline = 6f;
        mapImage.OutlineColor = UiKit.Ink;
        mapImage.BlocksPointer = false;
        var dot = UiKit.Box(Minimap, "minimap bus", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18, 18), UiKit.Accent, 9);
        dot.GetComponent<UiImage>()!.Shape = ImageShape.Circle;
        dot.GetComponent<UiImage>()!.BlocksPointer = false;

    }

    private void BuildGuide(Scene scene)
    {
        GuideCanvas = UiKit.Canvas(scene, "route guide", sortOrder: 9);
        var panel = UiKit.Box(GuideCanvas, "route guide panel", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(420, 100), UiKit.PanelColor, 24);
        panel.GetComponent<UiImage>()!.BlocksPointer = false;
        var arrowGo = panel.Scene.CreateObject("route arrow", panel);
        var arrowRect = UiKit.Rect(arrowGo, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(70, 70));
        var arrowImg = arrowGo.AddComponent<UiImage>();
        arrowImg.Shape = ImageShape.Icon;
        arrowImg.Icon = "arrow-up";
        arrowImg.Color = UiKit.Accent;
        var label = UiKit.Label(panel, "route distance", "", new Vector2(0.5f, 0.5f), new Vector2(35, 0), new Vector2(320, 80), 38, bold: true);
        Guide = GuideCanvas.AddComponent<RouteGuide>();
        Guide.arrow = arrowRect;
        Guide.label = label;
        Guide.panel = panel;
    }

    private void BuildLevelComplete(Scene scene, sceneManager manager)
    {
        LevelComplete = UiKit.Canvas(scene, "levelcomplete", sortOrder: 20);
        var panel = UiKit.Panel(LevelComplete, "levelcomplete panel", UiKit.PanelColor);
        UiKit.Label(panel, "levelcomplete title", "MISSION COMPLETE", new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(1200, 130), 96, UiKit.Accent, bold: true);
        UiKit.Label(panel, "levelcomplete text", "All passengers dropped off on time.", new Vector2(0.5f, 0.38f), Vector2.Zero, new Vector2(1200, 80), 44);
        UiKit.Button(panel, "sceneselection", "MISSIONS", new Vector2(0.5f, 0.6f), new Vector2(-330, 0), new Vector2(300, 110), manager.sceneselection, UiKit.Secondary);
        UiKit.Button(panel, "BUSSselection", "GARAGE", new Vector2(0.5f, 0.6f), new Vector2(0, 0), new Vector2(300, 110), manager.BUSSselection, UiKit.Secondary);
        UiKit.Button(panel, "Gotomainmenu", "MENU", new Vector2(0.5f, 0.6f), new Vector2(330, 0), new Vector2(300, 110), manager.Gotomainmenu, UiKit.Secondary);
        UiKit.Button(panel, "playagain", "PLAY AGAIN", new Vector2(0.5f, 0.78f), Vector2.Zero, new Vector2(420, 110), manager.playagain);
        // The garage button leaves through a loading cover of this panel's own: the in-play interface is gone by then.
        manager.loading = SceneKit.LoadingOverlay(LevelComplete);
        LevelComplete.SetActive(false);
    }
}
