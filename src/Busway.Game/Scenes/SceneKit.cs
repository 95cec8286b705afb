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
        overlay.AddComponent<loadingads>().sound = sound;
        UiKit.Label(overlay, "loadingads title", "BUSWAY", new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(900, 160), 120, UiKit.Accent, bold: true);
        UiKit.Label(overlay, "loadingads hint", "Loading...", new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(900, 80), 44);
        return overlay;
    }

    /// <summary>The overlay shown while the next scene loads (the mission buttons, the garage button, the weather).</summary>
    public static GameObject LoadingOverlay(GameObject canvas, string name = "loading")
    {
        var overlay = UiKit.Panel(canvas, name, UiKit.Ink);
        UiKit.Label(overlay, name + " text", "Loading...", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 100), 56);
        overlay.SetActive(false);
        return overlay;
    }

    public static GameObject SoundObject(Scene scene, string name = "scene sound")
    {
        var go = scene.CreateObject(name);
        go.SetActive(false);
        return go;
    }

    public static Camera Camera(Scene scene, string name, Vector3 position, Vector3 lookAt)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        return go.AddComponent<Camera>();
    }
}
