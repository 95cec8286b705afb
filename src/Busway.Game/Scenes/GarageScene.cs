using System.Numerics;
using Busway.Engine.Audio;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Game.Content;
using Busway.Game.flow;
using Busway.Game.frontend;

namespace Busway.Game.Scenes;

/// <summary>"busselection": the showroom where the bus is painted and the weather chosen.</summary>
public static class GarageScene
{
    /// <summary>Where the orbit camera starts: a front three-quarter view from a little above.</summary>
    public const float StartYaw = 215f;
    /// <summary>
    /// Degrees; keep it between the orbit's yMinLimit of 6 and yMaxLimit of 55.
    /// </summary>
    public const float StartPitch = 18f;
    /// <summary>
    /// Must lie within the orbit's 12 to 27 distance range.
    /// </summary>
    public const float StartDistance = 19f;
    /// <summary>
    /// Height of the orbit's pivot above the bus's origin, used for both the starting position and
    /// the orbit's yOffset so that the two agree.
    /// </summary>
    public const float OrbitHeight = 0.5f;

    public static void Build(Scene scene)
    {
        scene.Environment.Sky = Materials.ShowroomSky;
        scene.Environment.Ambient = new Color(96, 100, 112);
        scene.Environment.FogStart = 0f;
        Scenery.Showroom(scene);
        var key = scene.CreateObject("showroom key light");
        key.Transform.EulerAngles = new Vector3(55f, 150f, 0f);
        var keyLight = key.AddComponent<Light>();
        keyLight.Color = Color.FromHex(0xFFF3E0);
        keyLight.Intensity = 0.9f;
        foreach (var (spotName, pos) in new[] { ("spot left", new Vector3(-9f, 11f, 6f)), ("spot right", new Vector3(9f, 11f, -6f)) })
        {
            var spot = scene.CreateObject(spotName);
            spot.Transform.Position = pos;
            spot.Transform.LookAt(Vector3.Zero);
            var l = spot.AddComponent<Light>();
            l.Kind = LightKind.Spot;
            l.Color = Color.FromHex(0xFFE2B0);
            l.Intensity = 1.6f;
            l.Range = 30f;
            l.SpotAngle = 60f;
        }

        var turntable = scene.CreateObject("turntable");
        var tr = turntable.AddComponent<MeshRenderer>();
        tr.Mesh = Scenery.TurntableMesh(10.5f);
        tr.Materials = [Materials.Turntable, Materials.TurntableRing];

        var metro = MissionBus.Make(scene, sceneManager.level);
        // A shorter bus is seen from nearer, so it fills the showroom's view as the articulated one does.
        float reach = 0.45f + 0.55f * MissionBus.LengthOf(metro.Name) / MissionBus.LengthOf("metro");
        metro.Transform.Position = new Vector3(0f, 0.12f, 0f);

        // The glow under the bus: the template waits below the floor, its copy is put under the bus when the scene starts.
        var glowTemplate = scene.CreateObject("glow");
        glowTemplate.Transform.Position = new Vector3(0f, -30f, 0f);
        var gr = glowTemplate.AddComponent<MeshRenderer>();
        gr.Mesh = Scenery.GlowDiscMesh(9.8f * reach);
        gr.Materials = [Materials.Glow];
        metro.AddComponent<makenewglow>().glowtemplate = glowTemplate;
        metro.AddComponent<setglowposition>();

        // A tyre display by the wall; its copy goes to the showroom's far store point.
        var display = TyreDisplay(scene, new Vector3(-20f, 0f, 16f));
        var showroomEffects = scene.CreateObject("showroom effects");
        showroomEffects.AddComponent<testinstiate>().garagedate = display;

        var camGo = scene.CreateObject("Camera-4-Orbit");
        var rotation = MathUtil.FromEuler(StartPitch, StartYaw, 0f);
        camGo.Transform.Rotation = rotation;
        camGo.Transform.Position = metro.Transform.Position + new Vector3(0, OrbitHeight, 0) + Vector3.Transform(new Vector3(0, 0, -StartDistance * reach), rotation);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        camGo.AddComponent<KeepWidth>().fieldOfView = cam.FieldOfView;
        var orbit = camGo.AddComponent<CameraMove>();
        orbit.target = metro;
        orbit.isGarage = true;
        orbit.canDrag = true;
        orbit.yOffset = OrbitHeight;
        orbit.distance = StartDistance * reach;
        orbit.minDistance = MathF.Min(12f, StartDistance * reach * 0.7f);
        orbit.maxDistance = 27f;
        orbit.yMinLimit = 6;
        orbit.yMaxLimit = 55;
        // The pointer moves in window pixels: about a full turn across a 1280-pixel window, 60 degrees of pitch down its height.
        orbit.xSpeed = 14f;
        orbit.ySpeed = 4.5f;
        orbit.pinchSpeed = 0.6f;

        var sound = SceneKit.SoundObject(scene);
        var canvas = UiKit.Canvas(scene, "garage canvas");
        var manager = canvas.AddComponent<sceneManager>();
        var weather = canvas.AddComponent<changeweather>();
        var drag = canvas.AddComponent<DragCamera>();
        canvas.AddComponent<garagedrag>().drag = drag;
        var paint = canvas.AddComponent<changetruck>();
        paint.audio = canvas.AddComponent<AudioSource>();
        paint.impact = Clips.Latch;
        MissionBus.WirePaint(paint, metro);
        SceneKit.Heading(canvas, "GARAGE", "Drag to look around the bus - scroll to zoom");

        // Colour arrows at the screen's edges, the paint's name in the top corner facing BACK, clear of the bus.
        UiKit.MenuButton(canvas, "changetruck2", "", new Vector2(0, 0.45f), new Vector2(110, 0), new Vector2(130, 130), paint.changetruck2, UiKit.Accent, "arrow-left");
        UiKit.MenuButton(canvas, "changetruck1", "", new Vector2(1, 0.45f), new Vector2(-110, 0), new Vector2(130, 130), paint.changetruck1, UiKit.Accent, "arrow-right");
        var paintCard = UiKit.Card(canvas, "paint card", new Vector2(1f, 0f), new Vector2(-250, 90), new Vector2(420, 110));
        UiKit.Label(paintCard, "paint caption", "PAINT", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(380, 40), 30, UiKit.Cream);
        var name = UiKit.Label(paintCard, "paint name", "RED", new Vector2(0.5f, 0.66f), Vector2.Zero, new Vector2(380, 64), 54, UiKit.Accent, bold: true);
        canvas.AddComponent<paintname>().label = name;

        var tray = UiKit.Card(canvas, "weather tray", new Vector2(0.5f, 1f), new Vector2(0, -105), new Vector2(1080, 150));
        var size = new Vector2(320, 104);
        DepotScene.WeatherButton(tray, "clear", "CLEAR", "sun", new Vector2(-350, 0), UiKit.Accent, weather.clear, size);
        DepotScene.WeatherButton(tray, "night", "NIGHT", "moon", new Vector2(0, 0), UiKit.Secondary, weather.night, size);
        DepotScene.WeatherButton(tray, "rain", "RAIN", "rain", new Vector2(350, 0), Color.FromHex(0x4A6FA5), weather.rain, size);

        UiKit.MenuButton(canvas, "sceneselection", "BACK", new Vector2(0, 0), new Vector2(190, 90), new Vector2(300, 100), manager.sceneselection, UiKit.Secondary, "arrow-left", 42);

        var loading = SceneKit.LoadingOverlay(canvas, withWeather: true);
        manager.loading = loading;
        weather.loading = loading;
        SceneKit.LoadingAdsOverlay(canvas, sound);
    }

    /// <summary>A stack of spare tyres on a low plinth with a price board: showroom dressing.</summary>
    private static GameObject TyreDisplay(Scene scene, Vector3 at)
    {
        // Three material slots; the first argument of each shape below picks one from the list
        // given to Scenery.Static: 0 steel, 1 tyre, 2 neon.
        var b = new MeshBuilder(3);
        b.Box(0, new(-1.6f, 0f, -1.6f), new(1.6f, 0.3f, 1.6f));
        // Tyres are 0.34 thick but rise in steps of 0.36, leaving a 0.02 gap that keeps them
        // distinct. The first rests on the plinth's top at 0.3 and the fourth spans 1.38 to 1.72.
        for (int i = 0; i < 4; i++)
            b.Cylinder(1, new(0f, 0.3f + i * 0.36f, 0f), new(0f, 0.64f + i * 0.36f, 0f), 0.55f, 18);
        b.Box(0, new(1.2f, 0.3f, -0.05f), new(1.3f, 2.2f, 0.05f));
        // The board is slightly thicker than its post (0.06 against 0.05 each way) and rises past
        // the post's top at 2.2, so it encloses the post's end without faces lying in the same
        // plane.
        b.Box(2, new(0.75f, 1.6f, -0.06f), new(1.75f, 2.3f, 0.06f));
        var go = Scenery.Static(scene, "garagedate", b, [Materials.Steel, Materials.Tyre, Materials.NeonWarm]);
        // The shapes are laid out round the local origin, so this alone places the whole display.
        go.Transform.Position = at;
        return go;
    }
}
