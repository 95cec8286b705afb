using System.Numerics;
using Busway.Engine.Audio;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;
using Busway.Game.Content;
using Busway.Game.flow;
using Busway.Game.frontend;

namespace Busway.Game.Scenes;

/// <summary>"playarea 2": the depot where the bus waits; the weather starts the drive, or the player visits the garage.</summary>
public static class DepotScene
{
    public static void Build(Scene scene)
    {
        Scenery.Daylight(scene, Materials.DaySky, new Vector3(42f, 205f, 0f), Color.FromHex(0xFFF1DA));
        Scenery.DepotYard(scene);
        Scenery.DepotOffice(scene, new Vector3(-32f, 0f, 18f));
        Scenery.TreesAndLamps(scene, 40f, -20f, 36f, 8f, 31);

        // The rest of the fleet in its bays under the shed, noses out.
        Park(BusModels.bus(scene), -6.75f, 2.7f);
        Park(BusModels.taxi1(scene), -2.25f, 2.5f);
        Park(BusModels.taxi2(scene), 2.25f, 5.2f);
        Park(BusModels.bus(scene), 11.25f, 2.7f);

        // The mission's bus on the apron, side on, doors towards the camera, in the colour chosen in the garage.
        var metro = MissionBus.Make(scene, sceneManager.level);
        metro.Transform.Position = new Vector3(0f, 0f, 20f);
        metro.Transform.EulerAngles = new Vector3(0f, -90f, 0f);
        var paintShop = scene.CreateObject("paint shop");
        var paint = paintShop.AddComponent<changetruck>();
        paint.audio = paintShop.AddComponent<AudioSource>();
        paint.impact = Clips.Latch;
        MissionBus.WirePaint(paint, metro);
        paint.changecolor();

        // Parked on a lit apron, the buses' headlights reach across the yard, not down a dark road.
        var lamps = new List<Light>();
        scene.CollectComponents(lamps);
        foreach (var lamp in lamps)
            if (lamp.Kind == LightKind.Spot)
            {
                lamp.Range = 24f;
                lamp.Intensity = 1.2f;
            }

        var depotCam = SceneKit.Camera(scene, "depot camera", new Vector3(-9.5f, 6.5f, 39f), new Vector3(-1f, 0.6f, 14f));
        depotCam.GameObject.AddComponent<KeepWidth>().fieldOfView = depotCam.FieldOfView;

        var sound = SceneKit.SoundObject(scene);
        var canvas = UiKit.Canvas(scene, "depot canvas");
        var manager = canvas.AddComponent<sceneManager>();
        var weather = canvas.AddComponent<changeweather>();
        SceneKit.Heading(canvas, "CHOOSE THE WEATHER");

        // The line under the heading would run over the canopy: it heads the tray of weather buttons instead.
        var tray = UiKit.Card(canvas, "weather tray", new Vector2(0.5f, 1f), new Vector2(0, -180), new Vector2(1260, 280));
        UiKit.Label(tray, "subtitle", "Your bus is ready at the depot", new Vector2(0.5f, 0f), new Vector2(0, 42), new Vector2(1200, 50), 36, UiKit.Cream);
        var clear = WeatherButton(tray, "clear", "CLEAR", "sun", new Vector2(-410, 30), UiKit.Accent, weather.clear);
        var night = WeatherButton(tray, "night", "NIGHT", "moon", new Vector2(0, 30), UiKit.Secondary, weather.night);
        var rain = WeatherButton(tray, "rain", "RAIN", "rain", new Vector2(410, 30), Color.FromHex(0x4A6FA5), weather.rain);
        Preview(scene, clear, night, rain);

        UiKit.MenuButton(canvas, "BUSSselection", "GARAGE", new Vector2(1, 0), new Vector2(-210, 90), new Vector2(340, 100), manager.BUSSselection, UiKit.Warm, "wrench", 42);
        UiKit.MenuButton(canvas, "sceneselection", "BACK", new Vector2(0, 0), new Vector2(190, 90), new Vector2(300, 100), manager.sceneselection, UiKit.Secondary, "arrow-left", 42);

        var loading = SceneKit.LoadingOverlay(canvas, withWeather: true);
        manager.loading = loading;
        weather.loading = loading;
        SceneKit.LoadingAdsOverlay(canvas, sound);
    }

    private static void Park(GameObject bus, float x, float z) => bus.Transform.Position = new Vector3(x, 0f, z);

    /// <summary>
    /// A weather button whose face is a small picture of its weather: a blue day sky with the sun, a starry night
    /// with the moon, or low grey rain cloud.
    /// </summary>
    internal static Button WeatherButton(GameObject parent, string name, string label, string icon, Vector2 at, Color color, Action op, Vector2? size = null)
    {
        var (top, bottom, symbol) = name switch
        {
            "clear" => (Color.FromHex(0x2F7FD8), Color.FromHex(0x9CCBF2), UiKit.Accent),
            "night" => (Color.FromHex(0x060A16), Color.FromHex(0x24345E), Color.FromHex(0xF4EDC9)),
            "rain" => (Color.FromHex(0x4A525E), Color.FromHex(0x8C949F), Color.FromHex(0xDCE6F2)),
            _ => (color, color, UiKit.Ink),
        };
        var b = UiKit.MenuButton(parent, name, label, new Vector2(0.5f, 0.5f), at, size ?? new Vector2(370, 140), op, top, icon, size == null ? 52 : 44);
        var face = b.GetComponent<UiImage>()!;
        face.GradientBottom = bottom;
        face.OutlineColor = bottom;
        if (b.GameObject.FindChild(name + " icon")?.GetComponent<UiImage>() is { } glyph) glyph.Color = symbol;
        if (name == "night")
        {
            // A few stars over the night's face.
            (float X, float Y)[] stars = [(-0.36f, 0.22f), (-0.1f, 0.16f), (0.18f, 0.26f), (0.4f, 0.18f), (0.3f, 0.76f), (-0.22f, 0.8f)];
            var r = b.GetComponent<UiRect>()!.Size;
            for (int i = 0; i < stars.Length; i++)
            {
                var star = UiKit.Box(b.GameObject, $"{name} star {i}", new Vector2(0.5f + stars[i].X, stars[i].Y), Vector2.Zero, new Vector2(6, 6), symbol, 3);
                star.GetComponent<UiImage>()!.BlocksPointer = false;
                if (r.Y < 120) star.GetComponent<UiRect>()!.Size = new Vector2(5, 5);
            }
        }
        return b;
    }

    /// <summary>The yard shows the weather under the pointer, or the one last chosen, with a shower kept ready for rain.</summary>
    private static void Preview(Scene scene, Button clear, Button night, Button rain)
    {
        var preview = scene.CreateObject("weather preview").AddComponent<WeatherPreview>();
        preview.clear = clear.GameObject;
        preview.night = night.GameObject;
        preview.rain = rain.GameObject;
        preview.sun = scene.Find("sun")?.GetComponent<Light>();
        preview.daySky = Materials.DaySky;
        preview.nightSky = PlayScene.NightSky;
        var shower = scene.CreateObject("depot rain");
        var field = shower.AddComponent<Busway.Engine.Effects.RainField>();
        field.Drops = 2400;
        field.Size = 30f;
        shower.SetActive(false);
        preview.rainfall = shower;
    }
}
