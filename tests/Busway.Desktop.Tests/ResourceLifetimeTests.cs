using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Desktop.Ui;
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

    [DisplayTheory]
    [InlineData(FontFace.Bold, 28f)]
    [InlineData(FontFace.Regular, 13f)]
    [InlineData(FontFace.Digital, 104f)]
    public void Text_from_a_one_channel_atlas_is_drawn_pixel_for_pixel_as_from_raylibs_own(FontFace face, float size) => WindowThread.Run(Width, Height, () =>
    {
        using var fonts = new FontCache(TextWriter.Null);
        var ours = fonts.Get(face, size);
        Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayscale, ours.Texture.Format);
        string file = face switch { FontFace.Bold => "B612-Bold.otf", FontFace.Regular => "B612-Regular.otf", _ => "B612Mono-Bold.otf" };
        var theirs = LoadFontEx(Path.Combine(AppContext.BaseDirectory, "fonts", file), (int)size, FontCache.CodePoints, FontCache.CodePoints.Length);
        SetTextureFilter(theirs.Texture, Raylib_cs.TextureFilter.Bilinear);
        try
        {
            Assert.Equal(theirs.Texture.Width, ours.Texture.Width);
            Assert.Equal(theirs.Texture.Height, ours.Texture.Height);
            // Whole, half-transparent and scaled, over a colour, so both the coverage and its blending are compared.
            byte[] Text(Raylib_cs.Font font) => Shown(() =>
            {
                ClearBackground(new Raylib_cs.Color(40, 90, 160, 255));
                DrawTextEx(font, "Busway 0123 ÄÖÜ éàç", new Vector2(4, 4), size, 1, Raylib_cs.Color.White);
                DrawTextEx(font, "Busway 0123 ÄÖÜ éàç", new Vector2(4, 120), size * 0.7f, 1, new Raylib_cs.Color(255, 200, 0, 128));
            });
            var expected = Text(theirs);
            var drawn = Text(ours);
            int differ = 0;
            for (int i = 0; i < expected.Length; i++) if (expected[i] != drawn[i]) differ++;
            Assert.True(expected.Any(b => b > 200), "nothing was drawn to compare");
            Assert.Equal(0, differ);
        }
        finally { UnloadFont(theirs); }
    });

    private static unsafe byte[] Shown(Action draw)
    {
        BeginDrawing();
        draw();
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        EndDrawing();
        try { return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray(); }
        finally { UnloadImage(image); }
    }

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
