using System.Numerics;
using Busway.Engine.Objects;
using Busway.Game.Content;
using Busway.Game.flow;
using Busway.Game.frontend;

namespace Busway.Game.Scenes;

/// <summary>"busselection": the showroom where the bus is painted and the weather chosen.</summary>
public static class GarageScene
{
    public static void Build(Scene scene)
    {
        SceneKit.Camera(scene, "Camera-4-Orbit", new Vector3(0, 3, -9), new Vector3(0, 1.5f, 0));
        var sound = SceneKit.SoundObject(scene);
        var canvas = UiKit.Canvas(scene, "garage canvas");
        var manager = canvas.AddComponent<sceneManager>();
        var weather = canvas.AddComponent<changeweather>();
        var paint = canvas.AddComponent<changetruck>();
        UiKit.Label(canvas, "title", "GARAGE", new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(1000, 120), 80, bold: true);
        UiKit.Button(canvas, "changetruck2", "<", new Vector2(0, 0.5f), new Vector2(120, 0), new Vector2(140, 140), paint.changetruck2, fontSize: 80);
        UiKit.Button(canvas, "changetruck1", ">", new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(140, 140), paint.changetruck1, fontSize: 80);
        UiKit.Button(canvas, "clear", "CLEAR", new Vector2(0.5f, 1), new Vector2(-420, -140), new Vector2(360, 110), weather.clear);
        UiKit.Button(canvas, "night", "NIGHT", new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(360, 110), weather.night, UiKit.Secondary);
        UiKit.Button(canvas, "rain", "RAIN", new Vector2(0.5f, 1), new Vector2(420, -140), new Vector2(360, 110), weather.rain, UiKit.Secondary);
        UiKit.Button(canvas, "sceneselection", "BACK", new Vector2(0, 0), new Vector2(200, 90), new Vector2(300, 100), manager.sceneselection, UiKit.Secondary);
        var loading = SceneKit.LoadingOverlay(canvas);
        manager.loading = loading;
        weather.loading = loading;
        SceneKit.LoadingAdsOverlay(canvas, sound);
    }
}
