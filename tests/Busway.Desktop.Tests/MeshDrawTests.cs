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

    /// <summary>Where a camera stands and looks from, over the blocks of <see cref="City"/>.</summary>
    public static TheoryData<string> Views() => new()
    {
        "along a street at eye height",
        "out of the town from its edge",
        "down from high above",
        "at a wall close enough to cut",
        "across the corner of the view",
        "a map from straight above",
    };

    /// <summary>
    /// Merged scenery is drawn by its runs whose box is in view. Whatever the view, the picture must be the one the
    /// whole merged meshes give, and from a street much of them must be left out.
    /// </summary>
    [DisplayTheory]
    [MemberData(nameof(Views))]
    public void Scenery_drawn_by_its_runs_in_view_is_the_picture_drawn_whole(string view) => WindowThread.Run(Width, Height, () =>
    {
        var scene = City();
        var cam = scene.CreateObject("camera").AddComponent<Camera>();
        cam.ClearColor = Color.FromHex(0x202830);
        cam.Far = 300f;
        (Vector3 at, Vector3 look) = view switch
        {
            "along a street at eye height" => (new Vector3(-10, 2, 10), new Vector3(-10, 2, 100)),
            "out of the town from its edge" => (new Vector3(110, 3, 0), new Vector3(300, 3, 20)),
            "down from high above" => (new Vector3(0, 160, -60), new Vector3(0, 0, 0)),
            "at a wall close enough to cut" => (new Vector3(0.4f, 3, -9.5f), new Vector3(0.4f, 3, 0)),
            "across the corner of the view" => (new Vector3(-100, 25, -100), new Vector3(-60, 0, 40)),
            "a map from straight above" => (new Vector3(30, 150, 30.01f), new Vector3(30, 0, 30)),
            _ => throw new ArgumentException(view),
        };
        cam.Transform.Position = at;
        cam.Transform.LookAt(look);
        if (view == "a map from straight above") cam.OrthographicSize = 40f;

        // Drawn straight onto the frame each time: a kept picture would show the first draw again.
        using var renderer = new RaylibRenderer { KeepViews = false };
        var culled = Frame(renderer, scene);
        int culledTriangles = renderer.Triangles;
        renderer.CullRuns = false;
        var whole = Frame(renderer, scene);
        int wholeTriangles = renderer.Triangles;
        int lit = 0, differing = 0;
        for (int i = 0; i < whole.Length; i += 4)
        {
            if (whole[i] != 0x20 || whole[i + 1] != 0x28 || whole[i + 2] != 0x30) lit++;
            if (whole[i] != culled[i] || whole[i + 1] != culled[i + 1] || whole[i + 2] != culled[i + 2]) differing++;
        }
        Assert.True(lit > Width * Height / 10, $"{view}: the view shows too little of the town to judge ({lit} pixels)");
        Assert.True(differing == 0, $"{view}: {differing} pixels differ from the whole draw ({culledTriangles} of {wholeTriangles} triangles drawn)");
        if (view == "along a street at eye height")
            Assert.True(culledTriangles < wholeTriangles * 2 / 3, $"only {wholeTriangles - culledTriangles} of {wholeTriangles} triangles left out");
    });

    /// <summary>
    /// A town as the game merges its own: each block of boxes one renderer spanning the town, so that a merged patch
    /// is mostly out of any street's view; a ground much larger than the view, glowing signs and see-through panes.
    /// </summary>
    private static Scene City()
    {
        var scene = new Scene("town", 0);
        scene.Environment.FogColor = Color.FromHex(0x9AB0C0);
        scene.Environment.FogStart = 60;
        scene.Environment.FogEnd = 320;
        var sun = scene.CreateObject("sun").AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f)), Vector3.UnitY);
        void Add(string name, Mesh mesh, Material material)
        {
            var r = scene.CreateObject(name).AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Materials = [material];
            r.IsStatic = true;
        }
        var rng = new Random(7);
        Color[] paints = [Color.FromHex(0xB8A890), Color.FromHex(0xD67A45), Color.FromHex(0x6D8CB0), Color.FromHex(0xE0D8C0)];
        for (int p = 0; p < paints.Length; p++)
        {
            var boxes = new List<(Vector3, Vector3)>();
            for (int x = -100; x <= 100; x += 20)
                for (int z = -100; z <= 100; z += 20)
                    if ((x / 20 + z / 20 + 100) % paints.Length == p)
                        boxes.Add((new Vector3(x, 0, z), new Vector3(8 + rng.Next(6), 4 + rng.Next(30), 8 + rng.Next(6))));
            Add("block " + p, Boxes(boxes), new Material("paint " + p, paints[p]));
        }
        Add("ground", Boxes([(new Vector3(0, -1, 0), new Vector3(1600, 1, 1600))]), new Material("ground", Color.FromHex(0x5A6A50)));
        var signs = new List<(Vector3, Vector3)>();
        for (int x = -90; x <= 90; x += 30) signs.Add((new Vector3(x, 6, -106), new Vector3(4, 1.5f, 0.3f)));
        Add("signs", Boxes(signs), new Material("sign", Color.FromHex(0xFFD27A)) { Emissive = true });
        var panes = new List<(Vector3, Vector3)>();
        for (int z = -90; z <= 90; z += 30) panes.Add((new Vector3(-10, 1, z), new Vector3(6, 5, 0.2f)));
        Add("panes", Boxes(panes), new Material("glass", new Color(120, 180, 220, 120)));
        return scene;
    }

    /// <summary>Boxes standing on the ground (centre of the base, size) as one mesh.</summary>
    private static Mesh Boxes(List<(Vector3 Base, Vector3 Size)> boxes)
    {
        var unit = Box();
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<int>();
        foreach (var (at, size) in boxes)
        {
            int b = pos.Count;
            foreach (var p in unit.Positions) pos.Add(at + new Vector3(0, size.Y / 2, 0) + p * size);
            nor.AddRange(unit.Normals);
            foreach (var i in unit.Indices) idx.Add(b + i);
        }
        return new Mesh("boxes", pos.ToArray(), nor.ToArray(), idx.ToArray());
    }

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
