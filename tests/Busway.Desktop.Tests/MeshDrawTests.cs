using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Game.Content;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Busway.Engine.Rendering.Color;
using Material = Busway.Engine.Rendering.Material;
using Mesh = Busway.Engine.Rendering.Mesh;

namespace Busway.Desktop.Tests;

/// <summary>
/// Meshes go to the GPU and their copies in main memory are freed; what is drawn must still be the mesh's own
/// triangles. A box seen face on fills the square its front face projects to, and nothing beyond it, whether it is
/// merged scenery or a moving mesh.
/// </summary>
public sealed class MeshDrawTests
{
    private const int Width = 640, Height = 360;

    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_box_seen_face_on_fills_the_square_of_its_face(bool isStatic) => WindowThread.Run(Width, Height, () =>
    {
        var scene = new Scene("box", 0);
        var cam = scene.CreateObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        cam.Transform.LookAt(Vector3.Zero);
        cam.ClearColor = Color.FromHex(0x000000);
        cam.PlainLight = true;
        var go = scene.CreateObject("box");
        go.Transform.Position = new Vector3(0, 0, 0.5f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Box();
        r.Materials = [new Material("white", Color.White) { Emissive = true }];
        r.IsStatic = isStatic;

        using var renderer = new RaylibRenderer();
        var pixels = Frame(renderer, scene);
        // The front face, a unit square 5 m away, in this view's projection.
        float fov = cam.FieldOfView * MathF.PI / 180f;
        float half = 0.5f / 5f / MathF.Tan(fov / 2f) * Height / 2f;
        int inside = 0, outside = 0, lit = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float dx = MathF.Abs(x + 0.5f - Width / 2f), dy = MathF.Abs(y + 0.5f - Height / 2f);
                bool on = pixels[(y * Width + x) * 4] > 128;
                if (on) lit++;
                if (dx < half - 1.5f && dy < half - 1.5f) { inside++; if (!on) Assert.Fail($"({x}, {y}) inside the face is not drawn"); }
                else if ((dx > half + 1.5f || dy > half + 1.5f) && on) outside++;
            }
        Assert.True(inside > 100, "the face is too small to judge");
        Assert.True(outside == 0, $"{outside} pixels drawn outside the face ({lit} drawn in all)");
    });

    private static unsafe byte[] Frame(RaylibRenderer renderer, Scene scene)
    {
        BeginDrawing();
        renderer.Draw(scene, Width, Height);
        var image = LoadImageFromScreen();
        EndDrawing();
        try { return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray(); }
        finally { UnloadImage(image); }
    }

    private static Mesh Box()
    {
        var b = new MeshBuilder();
        b.BoxAt(0, Vector3.Zero, Vector3.One);
        return b.Build("box");
    }
}
