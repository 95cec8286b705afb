using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using static Raylib_cs.Raylib;
using Color = Busway.Engine.Rendering.Color;

namespace Busway.Desktop.Tests;

/// <summary>
/// What the window holds for a scene is freed once no scene uses it, and comes back when one does: each drive loads
/// a scene of its own, and what the last one left must not pile up over an evening of play.
/// </summary>
public sealed class ResourceLifetimeTests
{
    private const int Width = 640, Height = 360;

    [DisplayFact]
    public void A_cameras_picture_is_freed_when_no_camera_of_the_scene_draws_into_it() => WindowThread.Run(Width, Height, () =>
    {
        using var renderer = new RaylibRenderer();
        var first = WithMap("drive 1", out var firstTarget);
        Draw(renderer, first);
        Assert.Equal(1, renderer.CameraTargetCount);
        Assert.True(renderer.TryGetTarget(firstTarget, out _));

        // The next drive has a minimap of its own: the first one's picture goes.
        var second = WithMap("drive 2", out var secondTarget);
        Draw(renderer, second);
        Assert.Equal(1, renderer.CameraTargetCount);
        Assert.False(renderer.TryGetTarget(firstTarget, out _));
        Assert.True(renderer.TryGetTarget(secondTarget, out _));

        // A camera switched off keeps its picture: it may be switched on again.
        second.FindAnyByName("map camera")!.SetActive(false);
        Draw(renderer, second);
        Assert.True(renderer.TryGetTarget(secondTarget, out _));

        Draw(renderer, new Scene("menu", 0));
        Assert.Equal(0, renderer.CameraTargetCount);
    });

    private static Scene WithMap(string name, out RenderTarget target)
    {
        var scene = new Scene(name, 0);
        var main = scene.CreateObject("camera").AddComponent<Camera>();
        main.Transform.Position = new Vector3(0, 2, -5);
        main.ClearColor = Color.FromHex(0x101820);
        var map = scene.CreateObject("map camera").AddComponent<Camera>();
        map.Transform.Position = new Vector3(0, 50, 0);
        map.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        map.OrthographicSize = 20;
        map.TargetTexture = target = new RenderTarget("minimap", 64, 64);
        return scene;
    }

    private static void Draw(RaylibRenderer renderer, Scene scene)
    {
        BeginDrawing();
        renderer.Draw(scene, Width, Height);
        EndDrawing();
    }
}
