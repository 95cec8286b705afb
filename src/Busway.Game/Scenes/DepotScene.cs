using System.Numerics;
using Busway.Engine.Audio;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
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

        // The player's bus on the apron, side on, doors towards the camera, in the colour chosen in the garage.
        var metro = BusModels.metro(scene);
        metro.Transform.Position = new Vector3(0f, 0f, 20f);
        metro.Transform.EulerAngles = new Vector3(0f, -90f, 0f);
        var paintShop = scene.CreateObject("paint shop");
        var paint = paintShop.AddComponent<changetruck>();
        paint.audio = paintShop.AddComponent<AudioSource>();
        paint.impact = Clips.Impact;
        BusModels.WirePaint(paint, metro);
        paint.changecolor();

        SceneKit.Camera(scene, "depot camera", new Vector3(-9.5f, 6.5f, 39f), new Vector3(-1f, 0.6f, 14f));

        var sound = SceneKit.SoundObject(scene);
        var canvas = UiKit.Canvas(scene, "depot canvas");
        var manager = canvas.AddComponent<sceneManager>();
        var weather = canvas.AddComponent<changeweather>();
        SceneKit.Heading(canvas, "CHOOSE THE WEATHER", "Your bus is ready at the depot");

        var tray = UiKit.Card(canvas, "weather tray", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1260, 220));
        WeatherButton(tray, "clear", "CLEAR", "sun", new Vector2(-410, 0), UiKit.Accent, weather.clear);
        WeatherButton(tray, "night", "NIGHT", "moon", new Vector2(0, 0), UiKit.Secondary, weather.night);
        WeatherButton(tray, "rain", "RAIN", "rain", new Vector2(410, 0), Color.FromHex(0x4A6FA5), weather.rain);

        UiKit.MenuButton(canvas, "BUSSselection", "GARAGE", new Vector2(1, 0), new Vector2(-210, 90), new Vector2(340, 100), manager.BUSSselection, UiKit.Warm, "wrench", 42);
        UiKit.MenuButton(canvas, "sceneselection", "BACK", new Vector2(0, 0), new Vector2(190, 90), new Vector2(300, 100), manager.sceneselection, UiKit.Secondary, "arrow-left", 42);

        var loading = SceneKit.LoadingOverlay(canvas);
        manager.loading = loading;
        weather.loading = loading;
        SceneKit.LoadingAdsOverlay(canvas, sound);
    }

    private static void Park(GameObject bus, float x, float z) => bus.Transform.Position = new Vector3(x, 0f, z);

    internal static void WeatherButton(GameObject parent, string name, string label, string icon, Vector2 at, Color color, Action op, Vector2? size = null) =>
        UiKit.MenuButton(parent, name, label, new Vector2(0.5f, 0.5f), at, size ?? new Vector2(370, 140), op, color, icon, size == null ? 52 : 44);
}
