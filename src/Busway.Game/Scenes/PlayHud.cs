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
    public GameObject WheelSwitch = null!;
    public UiText Counter = null!;
    public GameObject LevelComplete = null!;
    public GameObject Minimap = null!;
    public GameObject GuideCanvas = null!;
    public RouteGuide Guide = null!;
    public GameObject Dashboard = null!;
    public UiText TimeLeft = null!;
    public UiText TimeClock = null!;
    public GameObject TimeBox = null!;
    public GameObject PauseMenu = null!;
    public changecam CameraSwitch = null!;
    public carstart Starter = null!;
    public DriveReplay Replay = null!;
    public MinimapRoute MapRoute = null!;

    /// <summary>The panels that end a drive lie over everything of it, the pause menu (25) included.</summary>
    public const int EndPanelOrder = 30;

    /// <summary>The key help's type size: the smallest window (800×600) still shows it about 12 pixels high.</summary>
    public const float KeyHelpSize = 30f;

    public static PlayHud Build(Scene scene, sceneManager manager)
    {
        var hud = new PlayHud();
        hud.BuildDashboard(scene);
        hud.BuildRootUi(scene, manager);
        hud.BuildGuide(scene);
        hud.Replay = scene.CreateObject("drive replay").AddComponent<DriveReplay>();
        hud.BuildLevelComplete(scene, manager);
        hud.BuildReplay(scene);
        EndPanel(scene, manager, "overtimer", "TIME'S UP", "The passengers waited too long. Try again?", UiKit.Warm);
        var wrecked = EndPanel(scene, manager, "over", "BUS WRECKED", "You left the road. The bus is out of service.", UiKit.Danger, framesBus: true);
        hud.BuildWreckView(scene, wrecked);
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

        // Gear buttons above their pedals: drive above the accelerator, reverse above the brake. The gear lamp is a
        // lit frame round the button of the gear in use, so the screen shows one D and one R, not a lamp beside each.
        var gears = Dashboard.AddComponent<Gearmanager>();
        var d = Lamp(Dashboard, "D", new Vector2(1, 1), DriveGearAt, UiKit.Success);
        var r = Lamp(Dashboard, "R", new Vector2(1, 1), ReverseGearAt, UiKit.Danger);
        r.SetActive(false);
        gears.D = d;
        gears.R = r;
        gears.Race = accel;
        gears.Brake = brake;
        var lamp = Dashboard.AddComponent<gearlamp>();
        lamp.D = d;
        lamp.R = r;
        lamp.Race = accel;
        UiKit.Button(Dashboard, "forward", "D", new Vector2(1, 1), DriveGearAt, GearButton, gears.forward, UiKit.Secondary, 48);
        UiKit.Button(Dashboard, "backgear", "R", new Vector2(1, 1), ReverseGearAt, GearButton, gears.backgear, UiKit.Secondary, 48);
    }

    private static readonly Vector2 DriveGearAt = new(-150, -400), ReverseGearAt = new(-350, -330), GearButton = new(120, 90);

    /// <summary>A gear lamp: a frame of its colour just outside the gear's button, which is drawn over it.</summary>
    private static GameObject Lamp(GameObject parent, string name, Vector2 anchor, Vector2 pos, Color color)
    {
        var go = UiKit.Box(parent, name, anchor, pos, GearButton + new Vector2(24, 24), color, 30);
        go.GetComponent<UiImage>()!.BlocksPointer = false;
        return go;
    }

    private void BuildRootUi(Scene scene, sceneManager manager)
    {
        RootUi = UiKit.Canvas(scene, "ROOTUI", sortOrder: 10);
        // The drive's buttons answer to their own keys and pad buttons (the bindings), not to the menu moves.
        var rootCanvas = RootUi.GetComponent<Canvas>()!;
        rootCanvas.Navigable = false;
        rootCanvas.BaseScale = DashboardBuilder.HudScale;
        // The mission-pending counter, under the countdown: a developer's read-out, drawn with the frame-rate counter.
        var counterBox = UiKit.Box(RootUi, "mission counter", new Vector2(0, 0), new Vector2(190, 150), new Vector2(320, 80), UiKit.PanelColor, 20);
        counterBox.GetComponent<UiImage>()!.BlocksPointer = false;
        Counter = UiKit.Label(counterBox, "enemyleft", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 70), 40, UiKit.Accent, bold: true);
        RootUi.AddComponent<DeveloperOverlay>().overlay = counterBox;

        // The countdown's own text shows the bare count; beside it the time that count leaves, as m:ss, says what it is.
        TimeBox = UiKit.Box(RootUi, "time left", new Vector2(0, 0), new Vector2(240, 60), new Vector2(440, 80), UiKit.PanelColor, 20);
        TimeBox.GetComponent<UiImage>()!.BlocksPointer = false;
        UiKit.Label(TimeBox, "time left caption", "TIME LEFT", new Vector2(0, 0.5f), new Vector2(115, 0), new Vector2(200, 70), 36, UiKit.Cream, TextAlign.Left, bold: true);
        TimeClock = UiKit.Label(TimeBox, "timeleft clock", "", new Vector2(1, 0.5f), new Vector2(-160, 0), new Vector2(140, 70), 46, UiKit.Accent, TextAlign.Right, bold: true);
        TimeClock.Digital = true;
        TimeLeft = UiKit.Label(TimeBox, "timeleft", "", new Vector2(1, 0.5f), new Vector2(-45, 0), new Vector2(70, 70), 36, UiKit.Cream.WithAlpha(170), TextAlign.Right, bold: true);
        TimeLeft.Digital = true;

        var pause = UiKit.Button(RootUi, "pause", "", new Vector2(1, 0), new Vector2(-390, 75), new Vector2(100, 100), () => { }, UiKit.Accent, icon: "pause");
        var pauser = pause.GameObject.AddComponent<PauseScript>();
        pause.OnClick = pauser.pause;
        BuildPauseMenu(scene, manager, pauser);

        var start = UiKit.Button(RootUi, "start", "START ENGINE", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(520, 150), () => { }, UiKit.Success, 56);
        var starter = start.GameObject.AddComponent<carstart>();
        starter.impact = Clips.EngineStart;
        // The start clip runs on for a few seconds after the button has gone, so it is not the button's to play.
        starter.audio = scene.CreateObject("engine start").AddComponent<AudioSource>();
        start.OnClick = starter.start1;
        Starter = starter;

        // Beside the steering controls and clear of the wheel's rim, between them and the speedometer.
        var steering = UiKit.Button(RootUi, "control change Button", "WHEEL", new Vector2(0, 1), new Vector2(610, -90), new Vector2(170, 90), () => { }, UiKit.Secondary, 36);
        WheelSwitch = steering.GameObject;
        var control = steering.GameObject.AddComponent<changecontrol>();
        steering.OnClick = control.changeControl1;

        // The camera switch; the boarding camera hides it while it is on.
        var cam = UiKit.Button(RootUi, "camchange", "CAM", new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(170, 90), () => { }, UiKit.Secondary, 36);
        CameraSwitch = cam.GameObject.AddComponent<changecam>();
        cam.OnClick = CameraSwitch.changecam1;

        // The minimap: a camera high above the bus drawing into a picture in the corner, under the pause button,
        // with the route ahead drawn over it.
        var target = new RenderTarget("minimap", 320, 320);
        var mapCamObj = scene.CreateObject("minimap camera");
        var mapCam = mapCamObj.AddComponent<Camera>();
        mapCam.TargetTexture = target;
        mapCam.OrthographicSize = 100f;
        mapCam.Far = 400f;
        mapCam.RenderInterval = 3;
        mapCam.ClearColor = Color.FromHex(0x33373D);
        mapCamObj.AddComponent<FollowFromAbove>();
        Minimap = UiKit.Box(RootUi, "MINIMAP", new Vector2(1, 0), new Vector2(-215, 335), new Vector2(380, 380), Color.White, 0);
        Minimap.Tag = "map";
        var mapImage = Minimap.GetComponent<UiImage>()!;
        mapImage.Texture = target;
        mapImage.Shape = ImageShape.Rectangle;
        mapImage.Outline = 6f;
        mapImage.OutlineColor = UiKit.Ink;
        mapImage.BlocksPointer = false;
        var routeLine = Minimap.Scene.CreateObject("minimap route", Minimap);
        routeLine.AddComponent<UiRect>().Stretch = true;
        var line = routeLine.AddComponent<UiLine>();
        line.Width = 9f;
        line.Color = Color.FromHex(0x2F9BFF);
        // The bus: an arrow on a dark disc, turned to its heading (always up on a map that turns with it).
        var dot = UiKit.Box(Minimap, "minimap bus", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34), UiKit.Ink, 17);
        dot.GetComponent<UiImage>()!.Shape = ImageShape.Circle;
        dot.GetComponent<UiImage>()!.BlocksPointer = false;
        var busArrow = Minimap.Scene.CreateObject("minimap bus arrow", dot);
        var busArrowRect = UiKit.Rect(busArrow, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28, 28));
        var busArrowImage = busArrow.AddComponent<UiImage>();
        busArrowImage.Shape = ImageShape.Icon;
        busArrowImage.Icon = "arrow-up";
        busArrowImage.Color = UiKit.Accent;
        var mapRoute = Minimap.AddComponent<MinimapRoute>();
        mapRoute.mapcamera = mapCam;
        mapRoute.line = line;
        mapRoute.busmarker = dot.GetComponent<UiRect>();
        MapRoute = mapRoute;

        var mapButton = UiKit.Button(RootUi, "minimap button", "MAP", new Vector2(1, 0), new Vector2(-170, 75), new Vector2(170, 70), () => { }, UiKit.Secondary, 36);
        var hider = mapButton.GameObject.AddComponent<hidemap>();
        mapButton.OnClick = hider.hidemap1;
    }

    private void BuildPauseMenu(Scene scene, sceneManager manager, PauseScript pauser)
    {
        PauseMenu = UiKit.Canvas(scene, "pausemenu", sortOrder: 25);
        var dim = UiKit.Panel(PauseMenu, "pausemenu panel", UiKit.Dim);
        // The buttons above, the key help below in lines that fit the card's width (see KeyHelp).
        var card = UiKit.Card(dim, "pausemenu card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1240, 1010));
        UiKit.Label(card, "pausemenu title", "PAUSED", new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(900, 120), 96, UiKit.Accent, bold: true);
        UiKit.MenuButton(card, "resume", "RESUME", new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(560, 110), pauser.pause, UiKit.Success, "play").DefaultFocus = true;
        UiKit.MenuButton(card, "playagain", "PLAY AGAIN", new Vector2(0.5f, 0), new Vector2(0, 365), new Vector2(560, 100), manager.playagain, UiKit.Secondary, "flag", 40);
        UiKit.MenuButton(card, "sceneselection", "MISSIONS", new Vector2(0.5f, 0), new Vector2(-145, 480), new Vector2(270, 100), manager.sceneselection, UiKit.Secondary, "grid", 36);
        UiKit.MenuButton(card, "Gotomainmenu", "MENU", new Vector2(0.5f, 0), new Vector2(145, 480), new Vector2(270, 100), manager.Gotomainmenu, UiKit.Secondary, "arrow-left", 36);
        UiKit.MenuButton(card, "settings", "SETTINGS", new Vector2(0.5f, 0), new Vector2(0, 595), new Vector2(560, 100), manager.settings, UiKit.Secondary, "gear", 40);
        var help = UiKit.Label(card, "pausemenu keys", "", new Vector2(0.5f, 1), new Vector2(0, -165), new Vector2(1180, 300), KeyHelpSize, UiKit.Cream);
        help.GameObject.AddComponent<KeyHelp>();
        manager.setting = SettingsPage.Build(PauseMenu, manager, scene.Context?.Bindings.Actions ?? []);
        PauseMenu.SetActive(false);
        pauser.pausemenu = PauseMenu;
    }

    /// <summary>
    /// The cover of a loading stop: a dim over the drive with a line saying what is going on, on for as long as the
    /// loading point keeps it on. It leaves the pause button in reach.
    /// </summary>
    public static GameObject LoadingFade(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "loading fade", sortOrder: 8);
        var dim = UiKit.Panel(canvas, "loading fade panel", Color.FromHex(0x0D1118, 120), blocks: false);
        // High on the screen, over the sky: the luggage view shows the bay or the rack in the middle.
        var box = UiKit.Box(dim, "loading fade box", new Vector2(0.5f, 0.24f), Vector2.Zero, new Vector2(760, 110), UiKit.PanelColor, 24);
        box.GetComponent<UiImage>()!.BlocksPointer = false;
        UiKit.Label(box, "loading fade text", "LOADING LUGGAGE...", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(740, 100), 52, UiKit.Accent, bold: true);
        canvas.SetActive(false);
        return canvas;
    }

    /// <summary>
    /// A panel of the time over or the failure: active from the start so a lookup by name finds it, hidden by a zero
    /// scale until its component shows it, and over everything of the drive, pointer included.
    /// </summary>
    public static GameObject EndPanel(Scene scene, sceneManager manager, string name, string title, string text, Color titleColor, bool framesBus = false)
    {
        var canvas = UiKit.Canvas(scene, name, sortOrder: EndPanelOrder);
        canvas.Transform.LocalScale = Vector3.Zero;
        if (framesBus)
        {
            // The wrecked bus shows through the middle: the panel only dims it, the words stand on a card above it
            // and the buttons in a row below it. The dim still takes every press meant for the drive under it.
            var dim = UiKit.Panel(canvas, name + " panel", Color.FromHex(0x0D1118, 70));
            var card = UiKit.Card(dim, name + " card", new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(1500, 250));
            UiKit.Label(card, name + " title", title, new Vector2(0.5f, 0.36f), Vector2.Zero, new Vector2(1400, 130), 96, titleColor, bold: true);
            UiKit.Label(card, gameover.CauseTextName, text, new Vector2(0.5f, 0.76f), Vector2.Zero, new Vector2(1440, 70), 44);
            UiKit.Button(dim, "playagain", "PLAY AGAIN", new Vector2(0.5f, 1f), new Vector2(-400, -110), new Vector2(440, 120), manager.playagain);
            UiKit.Button(dim, "sceneselection", "MISSIONS", new Vector2(0.5f, 1f), new Vector2(40, -110), new Vector2(320, 110), manager.sceneselection, UiKit.Secondary);
            UiKit.Button(dim, "Gotomainmenu", "MENU", new Vector2(0.5f, 1f), new Vector2(400, -110), new Vector2(320, 110), manager.Gotomainmenu, UiKit.Secondary);
            return canvas;
        }
        var panel = UiKit.Panel(canvas, name + " panel", UiKit.PanelColor);
        UiKit.Label(panel, name + " title", title, new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(1400, 130), 96, titleColor, bold: true);
        UiKit.Label(panel, name + " text", text, new Vector2(0.5f, 0.38f), Vector2.Zero, new Vector2(1400, 80), 44);
        UiKit.Button(panel, "playagain", "PLAY AGAIN", new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(460, 120), manager.playagain);
        UiKit.Button(panel, "sceneselection", "MISSIONS", new Vector2(0.5f, 0.76f), new Vector2(-180, 0), new Vector2(320, 110), manager.sceneselection, UiKit.Secondary);
        UiKit.Button(panel, "Gotomainmenu", "MENU", new Vector2(0.5f, 0.76f), new Vector2(180, 0), new Vector2(320, 110), manager.Gotomainmenu, UiKit.Secondary);
        return canvas;
    }

    /// <summary>The camera that shows the wrecked bus under the failure panel, over every camera of the drive.</summary>
    private void BuildWreckView(Scene scene, GameObject panel)
    {
        var view = scene.CreateObject("wreck camera");
        var cam = view.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.Depth = 20;
        view.SetActive(false);
        var framer = panel.AddComponent<WreckView>();
        framer.panel = panel;
        framer.view = view;
        framer.hide = [RootUi, GuideCanvas, Dashboard];
    }

    private void BuildGuide(Scene scene)
    {
        GuideCanvas = UiKit.Canvas(scene, "route guide", sortOrder: 9);
        GuideCanvas.GetComponent<Canvas>()!.BaseScale = DashboardBuilder.HudScale;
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

        // The next turn, under the distance: shown only while one lies within reach.
        var turn = UiKit.Box(GuideCanvas, "next turn panel", new Vector2(0.5f, 0), new Vector2(0, 168), new Vector2(300, 72), UiKit.Secondary, 22);
        turn.GetComponent<UiImage>()!.BlocksPointer = false;
        Guide.turnlabel = UiKit.Label(turn, "next turn", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290, 66), 38, Color.White, bold: true);
        Guide.turnpanel = turn;
        MapRoute.guide = Guide;
        turn.SetActive(false);
    }

    private void BuildLevelComplete(Scene scene, sceneManager manager)
    {
        // Over the pause menu, as the other end panels are: a pause struck in the frame the drive ends stays under it.
        LevelComplete = UiKit.Canvas(scene, "levelcomplete", sortOrder: EndPanelOrder);
        var panel = UiKit.Panel(LevelComplete, "levelcomplete panel", UiKit.PanelColor);
        var summary = LevelComplete.AddComponent<LevelSummary>();
        summary.replay = Replay;
        // The stars earned, above the title.
        summary.stars = new Engine.Ui.UiImage?[3];
        for (int i = 0; i < 3; i++)
            summary.stars[i] = UiKit.Icon(panel, $"levelcomplete star{i + 1}", "star", new Vector2(0.5f, 0.12f), new Vector2((i - 1) * 120, i == 1 ? -12 : 0), 110, LevelSummary.StarOff);
        UiKit.Label(panel, "levelcomplete title", "MISSION COMPLETE", new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(1200, 130), 96, UiKit.Accent, bold: true);
        UiKit.Label(panel, "levelcomplete text", "All passengers dropped off on time.", new Vector2(0.5f, 0.35f), Vector2.Zero, new Vector2(1200, 80), 44);
        summary.clock = scene.CreateObject("mission clock").AddComponent<MissionClock>();
        summary.timetext = UiKit.Label(panel, "levelcomplete time", "", new Vector2(0.5f, 0.44f), new Vector2(-200, 0), new Vector2(340, 70), 48, UiKit.Cream, TextAlign.Right, bold: true);
        summary.besttext = UiKit.Label(panel, "levelcomplete best", "", new Vector2(0.5f, 0.44f), new Vector2(200, 0), new Vector2(340, 70), 48, UiKit.Cream, TextAlign.Left, bold: true);
        var badge = UiKit.Box(panel, "levelcomplete newbest", new Vector2(0.5f, 0.505f), Vector2.Zero, new Vector2(250, 60), UiKit.Success, 30);
        badge.GetComponent<UiImage>()!.BlocksPointer = false;
        UiKit.Label(badge, "levelcomplete newbest text", "NEW BEST", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250, 60), 36, Color.White, bold: true).Shadow = false;
        summary.newbest = badge;
        summary.nextline = UiKit.Label(panel, "levelcomplete next", "", new Vector2(0.5f, 0.69f), Vector2.Zero, new Vector2(1500, 56), 36, UiKit.Cream);
        UiKit.Button(panel, "sceneselection", "MISSIONS", new Vector2(0.5f, 0.6f), new Vector2(-330, 0), new Vector2(300, 110), manager.sceneselection, UiKit.Secondary);
        UiKit.Button(panel, "BUSSselection", "GARAGE", new Vector2(0.5f, 0.6f), new Vector2(0, 0), new Vector2(300, 110), manager.BUSSselection, UiKit.Secondary);
        UiKit.Button(panel, "Gotomainmenu", "MENU", new Vector2(0.5f, 0.6f), new Vector2(330, 0), new Vector2(300, 110), manager.Gotomainmenu, UiKit.Secondary);
        UiKit.Button(panel, "playagain", "PLAY AGAIN", new Vector2(0.5f, 0.78f), new Vector2(-450, 0), new Vector2(400, 110), manager.playagain);
        // REPLAY plays the drive again in the view picked under it.
        UiKit.Button(panel, "replay", "REPLAY", new Vector2(0.5f, 0.78f), Vector2.Zero, new Vector2(300, 110), Replay.replay, UiKit.Secondary);
        var view = UiKit.Button(panel, "replayview", "", new Vector2(0.5f, 0.9f), Vector2.Zero, new Vector2(300, 70), Replay.changeview, UiKit.Secondary, 30);
        Replay.viewtext = UiKit.Label(view.GameObject, "replayview label", "VIEW: CHASE", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 70), 30, Color.White, bold: true);
        Replay.viewtext.Shadow = false;
        var next = UiKit.Button(panel, "nextmission", "NEXT", new Vector2(0.5f, 0.78f), new Vector2(450, 0), new Vector2(400, 110), manager.nextmission, UiKit.Success, 40);
        next.DefaultFocus = true;
        summary.next = next.GameObject;
        summary.nexttext = next.GameObject.FindChild("nextmission label")?.GetComponent<UiText>();
        // The garage button leaves through a loading cover of this panel's own: the in-play interface is gone by then.
        manager.loading = SceneKit.LoadingOverlay(LevelComplete);
        LevelComplete.SetActive(false);
    }

    /// <summary>
    /// What a replay shows: a banner over the drive that takes no pointer (the tape's own presses land under it), and
    /// two cameras of its own over every camera of the drive, one following the bus and one circling it.
    /// </summary>
    private void BuildReplay(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "replay banner", sortOrder: 35);
        canvas.GetComponent<Canvas>()!.Navigable = false;
        // Its buttons are the player's alone: the drive's own clicks, played from the tape, fall through them.
        canvas.GetComponent<Canvas>()!.PlayerOnly = true;
        var box = UiKit.Box(canvas, "replay banner box", new Vector2(0.5f, 0), new Vector2(0, 215), new Vector2(1240, 200), UiKit.PanelColor, 28);
        box.GetComponent<UiImage>()!.BlocksPointer = false;
        var dot = UiKit.Box(box, "replay banner dot", new Vector2(0.5f, 0.13f), new Vector2(-140, 0), new Vector2(28, 28), UiKit.Danger, 14);
        dot.GetComponent<UiImage>()!.Shape = ImageShape.Circle;
        dot.GetComponent<UiImage>()!.BlocksPointer = false;
        UiKit.Label(box, "replay banner title", "REPLAY", new Vector2(0.5f, 0.13f), Vector2.Zero, new Vector2(240, 50), 44, UiKit.Accent, bold: true);
        UiKit.Label(box, "replay banner text", DriveReplay.KeysHelp, new Vector2(0.5f, 0.33f), Vector2.Zero, new Vector2(1220, 36), 29, UiKit.Cream);
        UiKit.Label(box, "replay banner pad", DriveReplay.PadHelp, new Vector2(0.5f, 0.51f), Vector2.Zero, new Vector2(1220, 36), 29, UiKit.Cream);
        // The controls, in one row along the banner's foot.
        (string Name, string Label, float Width, Action Act)[] row =
        [
            ("replay results", "RESULTS", 160, Replay.results), ("replay restart", "RESTART", 160, Replay.restart),
            ("replay pickup", "PICK-UP", 150, Replay.jumppickup), ("replay dropoff", "DROP-OFF", 170, Replay.jumpdropoff),
            ("replay slower", "-", 70, Replay.slower), ("replay speed", "", 100, () => { }), ("replay faster", "+", 70, Replay.faster),
            ("replay pause", "PAUSE", 140, Replay.pauseplay), ("replay step", "STEP", 120, Replay.step),
        ];
        const float gap = 10;
        float x = -(row.Sum(r => r.Width) + gap * (row.Length - 1)) / 2;
        foreach (var (name, label, width, act) in row)
        {
            var at = new Vector2(x + width / 2, 0);
            x += width + gap;
            if (name == "replay speed")
            {
                Replay.speedtext = UiKit.Label(box, name, "x1", new Vector2(0.5f, 0.79f), at, new Vector2(width, 56), 34, UiKit.Accent, bold: true);
                continue;
            }
            var b = UiKit.Button(box, name, label, new Vector2(0.5f, 0.79f), at, new Vector2(width, 56), act, UiKit.Secondary, 28);
            if (name == "replay pause") Replay.pausetext = b.GameObject.FindChild(name + " label")?.GetComponent<UiText>();
            if (name == "replay pickup") Replay.pickupbutton = b;
            if (name == "replay dropoff") Replay.dropoffbutton = b;
        }
        // In place of a pause of the drive: a mark under the banner, for a second.
        var paused = UiKit.Box(canvas, "replay paused", new Vector2(0.5f, 0), new Vector2(0, 380), new Vector2(360, 90), UiKit.PanelColor, 24);
        paused.GetComponent<UiImage>()!.BlocksPointer = false;
        UiKit.Label(paused, "replay paused text", "PAUSED", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 80), 56, UiKit.Accent, bold: true);
        paused.SetActive(false);
        canvas.SetActive(false);

        var chase = scene.CreateObject("replay chasecam");
        var chaseCam = chase.AddComponent<Camera>();
        chaseCam.FieldOfView = 62f;
        chaseCam.Depth = 20;
        chase.AddComponent<ChaseCamera>();
        chase.AddComponent<ChaseFraming>();
        chase.SetActive(false);

        var pivot = scene.CreateObject("replay pivot");
        pivot.AddComponent<followbus>().Height = 1.6f;
        var orbit = scene.CreateObject("replay orbitcam", pivot);
        orbit.Transform.LocalPosition = new Vector3(0, 7f, -19f);
        var orbitCam = orbit.AddComponent<Camera>();
        orbitCam.FieldOfView = 58f;
        orbitCam.Depth = 20;
        orbit.AddComponent<rotatearound>().cube1 = pivot;
        orbit.AddComponent<mycamera>().lookat1 = pivot;
        pivot.SetActive(false);

        Replay.banner = canvas;
        Replay.pausedmark = paused;
        Replay.pausemenu = PauseMenu;
        Replay.wheelswitch = WheelSwitch;
        Replay.chaseview = chase;
        Replay.orbitview = pivot;
        Replay.levelcomplete = LevelComplete;
        Replay.ROOTUI = RootUi;
        Replay.MINIMAP = Minimap;
        Replay.CANVASmaterial = GuideCanvas;
    }
}
