using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;
using Busway.Game.Content;
using Busway.Game.flow;

namespace Busway.Game.Scenes;

/// <summary>Pieces several scene set-ups share.</summary>
internal static class SceneKit
{
    /// <summary>
    /// The six-second cover of a front-end scene, with the scene's sound object that it switches on. Leaving a drive
    /// from a pause or a failure panel arrives here with game time frozen; the overlay sets it going again.
    /// </summary>
    public static GameObject LoadingAdsOverlay(GameObject canvas, GameObject sound)
    {
        var overlay = UiKit.Panel(canvas, "loadingads", UiKit.Ink);
        overlay.GetComponent<UiImage>()!.GradientBottom = Color.FromHex(0x0B0F15);
        overlay.AddComponent<loadingads>().sound = sound;
        // A scene reached from a paused or failed drive arrives silent; it is given its sound back unless muted.
        canvas.AddComponent<vehicle.resumevolume>();
        UiKit.Label(overlay, "loadingads title", "BUSWAY", new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(1100, 180), 150, UiKit.Accent, bold: true);
        UiKit.Bar(overlay, "loadingads rule", new Vector2(0.5f, 0.4f), new Vector2(0, 110), new Vector2(420, 8), UiKit.Warm);
        UiKit.Label(overlay, "loadingads hint", "Warming up the engine...", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(1100, 80), 44, UiKit.Cream);
        var fill = LoadingBar(overlay, "loadingads bar", new Vector2(0.5f, 0.68f));
        // The bar fills over the cover's six seconds, and the mission chosen and a tip stand under it.
        var bar = overlay.AddComponent<CoverBar>();
        bar.fill = fill;
        bar.seconds = 6f;
        var lines = overlay.AddComponent<CoverLines>();
        lines.where = UiKit.Label(overlay, "loadingads where", "", new Vector2(0.5f, 0.76f), Vector2.Zero, new Vector2(1700, 60), 40, UiKit.Accent, bold: true);
        lines.tip = UiKit.Label(overlay, "loadingads tip", "", new Vector2(0.5f, 0.83f), Vector2.Zero, new Vector2(1700, 60), 36, UiKit.Cream);
        return overlay;
    }

    /// <summary>The overlay shown while the next scene loads (the mission buttons, the garage button, the weather).</summary>
    /// <summary>
    /// The overlay shown while the next scene loads (the mission buttons, the garage button, the weather): where the
    /// drive goes and a tip. <paramref name="withWeather"/> when the press that shows it has chosen the weather.
    /// </summary>
    public static GameObject LoadingOverlay(GameObject canvas, string name = "loading", bool withWeather = false)
    {
        var overlay = UiKit.Panel(canvas, name, UiKit.Ink);
        overlay.GetComponent<UiImage>()!.GradientBottom = Color.FromHex(0x0B0F15);
        UiKit.Label(overlay, name + " text", "LOADING", new Vector2(0.5f, 0.36f), Vector2.Zero, new Vector2(900, 120), 84, UiKit.Accent, bold: true);
        var lines = overlay.AddComponent<CoverLines>();
        lines.withweather = withWeather;
        lines.where = UiKit.Label(overlay, name + " where", "", new Vector2(0.5f, 0.47f), Vector2.Zero, new Vector2(1700, 70), 46, UiKit.Cream, bold: true);
        lines.tip = UiKit.Label(overlay, name + " hint", "Check your mirrors before pulling out.", new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(1700, 70), 38, UiKit.Cream);
        LoadingBar(overlay, name + " bar", new Vector2(0.5f, 0.64f));
        overlay.SetActive(false);
        return overlay;
    }

    private static UiRect LoadingBar(GameObject parent, string name, Vector2 anchor)
    {
        var track = UiKit.Bar(parent, name, anchor, Vector2.Zero, new Vector2(CoverBar.Width, 22), Color.FromHex(0x2A3442));
        var fill = UiKit.Bar(track, name + " fill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(460, 22), UiKit.Accent);
        var rect = fill.GetComponent<UiRect>()!;
        rect.Pivot = new Vector2(0, 0.5f);
        return rect;
    }

    public static GameObject SoundObject(Scene scene, string name = "scene sound")
    {
        var go = scene.CreateObject(name);
        go.SetActive(false);
        return go;
    }

    public static Camera Camera(Scene scene, string name, Vector3 position, Vector3 lookAt, float fov = 50f)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    /// <summary>The title strip at the top of a front-end screen: the heading and a warm rule under it.</summary>
    public static void Heading(GameObject canvas, string text, string? subtitle = null)
    {
        UiKit.Label(canvas, "title", text, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(1400, 120), 86, UiKit.Cream, bold: true);
        UiKit.Bar(canvas, "title rule", new Vector2(0.5f, 0f), new Vector2(0, 168), new Vector2(260, 8), UiKit.Accent);
        if (subtitle != null)
            UiKit.Label(canvas, "subtitle", subtitle, new Vector2(0.5f, 0f), new Vector2(0, 215), new Vector2(1400, 60), 38, UiKit.Cream);
    }
}
