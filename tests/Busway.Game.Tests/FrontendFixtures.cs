using System.Numerics;
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;

namespace Busway.Game.Tests;

/// <summary>A game of a few hand-built scenes, for components tested away from the real menus.</summary>
internal sealed class FrontendFixtureGame(params (string Name, Action<Scene> Build)[] scenes) : IGameDefinition
{
    public string Title => "fixture";
    public void ResetState() => GameState.Reset();

    public void RegisterScenes(SceneRegistry registry)
    {
        foreach (var (name, build) in scenes) registry.Add(name, build);
    }
}

internal static class Frontend
{
    public static GameHost Host(IGameDefinition? game = null, string? tracePath = null) =>
        new(game ?? new BuswayGame(), new HostOptions { TracePath = tracePath, Seed = 1 });

    /// <summary>Loads a scene and runs its first frame.</summary>
    public static Scene Load(GameHost host, string scene)
    {
        host.Start(scene);
        host.Step();
        return host.Scene!;
    }

    /// <summary>Presses and releases a shown button by name, as a player would.</summary>
    public static void Click(GameHost host, string name)
    {
        var control = host.Context.Ui.FindShownControl(host.Scene!, name);
        Assert.True(control != null, $"'{name}' is not a shown, pressable control in '{host.Scene!.Name}'");
        // Through the pointer's hit test: a click fails while a cover or panel lies over the control.
        Assert.Null(host.Context.Ui.PointerClick(host.Scene!, control!, host.Context.Input.ScreenSize));
    }

    public static GameObject Object(Scene scene, string name) =>
        scene.FindAnyByName(name) ?? throw new Xunit.Sdk.XunitException($"no object '{name}' in '{scene.Name}'");

    /// <summary>Where a world point lands in the camera's view: x and y in [-1, 1] when on screen, z its depth.</summary>
    public static Vector3 Project(Camera cam, Vector3 world, float aspect = 16f / 9f)
    {
        var t = cam.Transform;
        var rel = world - t.Position;
        float depth = Vector3.Dot(rel, t.Forward);
        float tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        return new Vector3(Vector3.Dot(rel, t.Right) / (depth * tan * aspect), Vector3.Dot(rel, t.Up) / (depth * tan), depth);
    }
}
