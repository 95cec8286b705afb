/*
 * Checks that camera pictures, moving meshes and fonts are let go once the scenes being drawn stop
 * using them, and that a mesh or font needed again draws the same pixels as before. The tests draw
 * frames of small made-up scenes inside WindowThread.Run and, between frames, read the counts kept
 * by the renderer and the font cache. The moment of release is counted in frames, so an extra draw
 * in a test shifts its result. Pictures are compared as raw bytes read back from the screen, which
 * is also how text from the cache's atlas is held against raylib's own.
 */
using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Desktop.Ui;
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;
using static Raylib_cs.Raylib;
using Color = Busway.Engine.Rendering.Color;
using Material = Busway.Engine.Rendering.Material;
using Mesh = Busway.Engine.Rendering.Mesh;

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
        // A single frame of the new scene is enough to drop the old picture; meshes and fonts,
        // tested below, stay for 60 frames.
        Draw(renderer, second);
        Assert.Equal(1, renderer.CameraTargetCount);
        Assert.False(renderer.TryGetTarget(firstTarget, out _));
        Assert.True(renderer.TryGetTarget(secondTarget, out _));

        // A camera switched off keeps its picture: it may be switched on again.
        second.FindAnyByName("map camera")!.SetActive(false);
        Draw(renderer, second);
        Assert.True(renderer.TryGetTarget(secondTarget, out _));

        // This scene has no camera at all, yet it must be drawn: the release happens in the course
        // of a draw.
        Draw(renderer, new Scene("menu", 0));
        Assert.Equal(0, renderer.CameraTargetCount);
    });

    [DisplayFact]
    public void A_moving_mesh_no_view_of_the_next_scene_draws_leaves_in_its_first_second_and_comes_back_drawn_the_same() => WindowThread.Run(Width, Height, () =>
    {
        using var renderer = new RaylibRenderer();
        var bus = WithBox("depot", Color.FromHex(0xD64545), out var busMesh);
        var first = Pixels(renderer, bus);
        Assert.Equal(1, renderer.MovingMeshCount);

        // A drive, its view moving frame after frame: its own box, and the depot's box is not in it.
        var drive = WithBox("drive", Color.FromHex(0x2F80ED), out _);
        var box = drive.FindAnyByName("box")!.Transform;
        // These 59 frames and the one drawn after the count make 60: the depot's mesh must still
        // be held after the 59th and be gone after the 60th.
        for (int i = 0; i < 59; i++)
        {
            box.Position = new Vector3(0.01f * i, 0, 0);
            Draw(renderer, drive);
        }
        Assert.Equal(2, renderer.MovingMeshCount);
        box.Position = Vector3.Zero;
        Draw(renderer, drive);
        Assert.Equal(1, renderer.MovingMeshCount);

        // Back at the depot, with the same mesh: uploaded again, and the picture is the one drawn before.
        var again = WithBox("depot", Color.FromHex(0xD64545), out _, busMesh);
        Assert.Equal(first, Pixels(renderer, again));
        // Two again: the drive's box has been out of view for only one frame, so it is still held
        // beside the depot's.
        Assert.Equal(2, renderer.MovingMeshCount);
        Assert.Contains(first, b => b > 150);
    });

    /// <summary>
    /// A game of two scenes, each showing one text in a size and weight of its own. Neither can use
    /// the other's font, so the number of loaded fonts tells whether the previous scene's is still
    /// held.
    /// </summary>
    private sealed class TwoScenes : IGameDefinition
    {
        public string Title => "fonts";
        public void ResetState() { }
        public void RegisterScenes(SceneRegistry scenes)
        {
            scenes.Add("title", s => Text(s, "BUSWAY", 96, bold: true));
            scenes.Add("drive", s => Text(s, "PICK-UP 70 m", 20, bold: false));
        }

        private static void Text(Scene scene, string text, float size, bool bold)
        {
            var canvas = scene.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            var go = scene.CreateObject("text", canvas);
            go.AddComponent<UiRect>().Size = new Vector2(600, 200);
            var t = go.AddComponent<UiText>();
            t.Text = text;
            t.FontSize = size;
            t.Bold = bold;
        }
    }

    [DisplayFact]
    public void The_last_scenes_fonts_are_freed_a_second_into_the_next_and_load_again_drawn_the_same() => WindowThread.Run(Width, Height, () =>
    {
        using var host = new GameHost(new TwoScenes());
        using var fonts = new FontCache(TextWriter.Null);
        var ui = new UiRenderer(fonts, null);
        // Steps the game once and draws it once, so the number of calls is the number of frames
        // the font cache sees.
        byte[] Frame()
        {
            host.Step();
            return Shown(() =>
            {
                ClearBackground(Raylib_cs.Color.Black);
                ui.Draw(host.Scene!, host.Context.Ui, new Vector2(Width, Height));
            });
        }

        host.Start("title");
        var title = Frame();
        Assert.Contains(title, b => b > 200);
        Assert.Equal(1, fonts.LoadedCount);

        host.Context.Scenes.LoadScene("drive");
        // The title's font must outlast 59 frames of the drive and go with the 60th, drawn after
        // the check.
        for (int i = 0; i < 59; i++) Frame();
        Assert.True(fonts.LoadedCount == 2, "the title's font was freed before the new scene had settled");
        Frame();
        Assert.Equal(1, fonts.LoadedCount);

        host.Context.Scenes.LoadScene("title");
        // Only the drive's font was loaded before this frame, so the title's has to be loaded
        // afresh and must give the first picture again, byte for byte.
        Assert.Equal(title, Frame());
    });

    [DisplayTheory]
    [InlineData(FontFace.Bold, 28f)]
    [InlineData(FontFace.Regular, 13f)]
    [InlineData(FontFace.Digital, 104f)]
    public void Text_from_a_one_channel_atlas_is_drawn_pixel_for_pixel_as_from_raylibs_own(FontFace face, float size) => WindowThread.Run(Width, Height, () =>
    {
        using var fonts = new FontCache(TextWriter.Null);
        var ours = fonts.Get(face, size);
        // Makes sure the cache's atlas really has one channel; otherwise the comparison below
        // would not test what it is for.
        Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayscale, ours.Texture.Format);
        // Has to name the file the cache uses for that face, since another font would give other
        // glyphs and fail the comparison.
        string file = face switch { FontFace.Bold => "B612-Bold.otf", FontFace.Regular => "B612-Regular.otf", _ => "B612Mono-Bold.otf" };
        // The same code points and size are needed for the two atlases to match. The cast drops
        // any fraction, which costs nothing with the whole sizes given above.
        var theirs = LoadFontEx(Path.Combine(AppContext.BaseDirectory, "fonts", file), (int)size, FontCache.CodePoints, FontCache.CodePoints.Length);
        // The second text is drawn at 0.7 of its size and samples between texels, so the filter
        // affects the pixels compared.
        SetTextureFilter(theirs.Texture, Raylib_cs.TextureFilter.Bilinear);
        // This font was loaded directly and not through the cache, so the test must unload it
        // itself, even when an assertion fails.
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

    /// <summary>
    /// Draws one frame and returns a managed copy of the screen, four bytes to a pixel, row by row.
    /// </summary>
    private static unsafe byte[] Shown(Action draw)
    {
        BeginDrawing();
        draw();
        // Raylib queues draw calls; without this flush the last of them could be missing from the
        // picture. The screen is read before EndDrawing, which swaps the buffers.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        EndDrawing();
        // ToArray copies the pixels out before the finally block frees the native image they lie
        // in.
        try { return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray(); }
        finally { UnloadImage(image); }
    }

    /// <summary>
    /// A box at the origin, seen from 5 units away on black. Passing an earlier mesh as reuse puts
    /// that same object into a new scene; without it a new box is built.
    /// </summary>
    private static Scene WithBox(string name, Color colour, out Mesh mesh, Mesh? reuse = null)
    {
        var scene = new Scene(name, 0);
        var cam = scene.CreateObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        cam.Transform.LookAt(Vector3.Zero);
        cam.ClearColor = Color.FromHex(0x000000);
        cam.PlainLight = true;
        var r = scene.CreateObject("box").AddComponent<MeshRenderer>();
        r.Mesh = mesh = reuse ?? Box();
        r.Materials = [new Material("paint", colour)];
        return scene;
    }

    /// <summary>A unit box wound counter-clockwise seen from outside.</summary>
    private static Mesh Box()
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitY, Vector3.UnitY];
        foreach (var n in normals)
        {
            // u is an axis lying in the face: X for top and bottom, Y for the sides. With v = n ×
            // u, u × v gives n back, so the corners below run counter-clockwise seen from outside.
            // For n = +X, u is Y and v is Z, and the first corner is (0.5, -0.5, -0.5).
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Each face has four vertices of its own, because a corner needs a different normal on
            // each face it touches: 24 vertices and 36 indices in all. b is the face's first
            // vertex, from which its two triangles count.
            int b = pos.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                pos.Add((n + u * su + v * sv) * 0.5f);
                nor.Add(n);
            }
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return new Mesh("box", pos.ToArray(), nor.ToArray(), idx.ToArray());
    }

    /// <summary>
    /// Counts as a drawn frame for the renderer, just as Draw does.
    /// </summary>
    private static byte[] Pixels(RaylibRenderer renderer, Scene scene) => Shown(() => renderer.Draw(scene, Width, Height));

    /// <summary>
    /// A scene with a main camera and a second one drawing into a new 64 by 64 target. Targets from
    /// two calls share the name "minimap" but are separate objects, which lets the test tell one
    /// drive's picture from the next.
    /// </summary>
    private static Scene WithMap(string name, out RenderTarget target)
    {
        var scene = new Scene(name, 0);
        var main = scene.CreateObject("camera").AddComponent<Camera>();
        main.Transform.Position = new Vector3(0, 2, -5);
        main.ClearColor = Color.FromHex(0x101820);
        var map = scene.CreateObject("map camera").AddComponent<Camera>();
        map.Transform.Position = new Vector3(0, 50, 0);
        // The camera looks straight down, so the world's up axis is parallel to its view and
        // cannot orient it; Z serves as the picture's up instead.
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
