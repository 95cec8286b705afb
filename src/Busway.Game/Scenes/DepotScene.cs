using System.Numerics;
using Busway.Engine.Objects;
using Busway.Game.Content;
using Busway.Game.flow;
using Busway.Game.frontend;

namespace Busway.Game.Scenes;

/// <summary>"playarea 2": the depot where the bus waits; the weather starts the drive, or the player visits the garage.</summary>
public static class DepotScene
{
    public static void Build(Scene scene)
    {
        SceneKit.Camera(scene, "depot camera", new Vector3(10, 5, -12), new Vector3(0, 1.5f, 0));
        var sound = SceneKit.SoundObject(scene);
        var canvas = UiKit.Canvas(scene, "depot canvas");
        var manager = canvas.AddComponent<sceneManager>();
        var weather = canvas.AddComponent<changeweather>();
        UiKit.Label(canvas, "title", "CHOOSE THE WEATHER", new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(1400, 120), 72, bold: true);
        UiKit.Button(canvas, "clear", "CLEAR", new Vector2(0.5f, 1), new Vector2(-420, -160), new Vector2(360, 120), weather.clear);
        UiKit.Button(canvas, "night", "NIGHT", new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(360, 120), weather.night, UiKit.Secondary);
        UiKit.Button(canvas, "rain", "RAIN", new Vector2(0.5f, 1), new Vector2(420, -160), new Vector2(360, 120), weather.rain, UiKit.Secondary);
        UiKit.Button(canvas, "BUSSselection", "GARAGE", new Vector2(1, 0), new Vector2(-200, 90), new Vector2(320, 100), manager.BUSSselection);
        UiKit.Button(canvas, "sceneselection", "BACK", new Vector2(0, 0), new Vector2(200, 90), new Vector2(300, 100), manager.sceneselection, UiKit.Secondary);
        var loading = SceneKit.LoadingOverlay(canvas);
        manager.loading = loading;
        weather.loading = loading;
        SceneKit.LoadingAdsOverlay(canvas, sound);
    }
}
