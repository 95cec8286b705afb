using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Game.Content;
using Busway.Game.Content.World;
using Busway.Game.environment;
using static Raylib_cs.Raylib;
using Color = Busway.Engine.Rendering.Color;
using Material = Busway.Engine.Rendering.Material;
using Mesh = Busway.Engine.Rendering.Mesh;

namespace Busway.Desktop.Tests;

/// <summary>
/// Shadows as the real renderer draws them under the noon sun the play scene has: a bus (whichever way it is turned
/// and wherever it has moved) and a tree as the world builds it each darken the ground on their shadow side against
/// the lit ground a few metres off.
/// </summary>
public sealed class ShadowViewTests
{
    private const int Width = 640, Height = 360;

    [DisplayTheory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 6f, -4f)]
    [InlineData(160f, -3f, 5f)]
    public void The_ground_in_a_bus_and_a_tree_shadow_is_darker_than_beside_them(float yaw, float x, float z) => WindowThread.Run(Width, Height, () =>
    {
        var scene = new Scene("shadows", 0);
        scene.Environment.FogStart = 0f;
        scene.Environment.FogEnd = 0f;
        var sun = scene.CreateObject("sun");
        sun.Transform.EulerAngles = Sunlight.Angles;
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.1f;
        light.Color = Color.FromHex(0xFFF4E0);
        var ground = scene.CreateObject("ground").AddComponent<MeshRenderer>();
        ground.Mesh = Ground(60f);
        ground.Materials = [new Material("grass", Color.FromHex(0x6E9444))];
        ground.IsStatic = true;

        // The bus is cast first where it was made and then moved and turned, as a drive moves it.
        var bus = BusModels.bus(scene);
        var shadow = bus.AddComponent<GroundShadow>();
        shadow.Cast();
        bus.Transform.SetPositionAndRotation(new Vector3(x, 0, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        shadow.LateUpdate();

        var palette = new WorldPalette();
        var batches = new StaticBatches();
        var shadows = new SunShadows(palette, (_, _) => 0f, lift: 0.05f);
        var tree = new Vector3(-16f, 0f, 0f);
        CityWorld.Tree(batches, palette, shadows, new CrownMap(), tree, 1.2f, broad: true);
        var world = scene.CreateObject("world");
        batches.Emit(world, "test");
        shadows.Emit(world, "test");

        var cam = scene.CreateObject("camera").AddComponent<Camera>();
        // High over the shadows' side, so the bus hides none of its shadow.
        cam.Transform.Position = new Vector3(10f, 45f, 12f);
        cam.Transform.LookAt(new Vector3(-5f, 0f, 0f));
        cam.FieldOfView = 60f;

        using var renderer = new RaylibRenderer { KeepViews = false };
        var pixels = Frame(renderer, scene);

        // On the patch, off the bus's footprint on its shadow side: along the bus's own axis the patch was pushed
        // further out, a quarter of that push past the bus's side.
        var reach = Vector3.Normalize(new Vector3(Sunlight.Reach.X, 0, Sunlight.Reach.Y));
        var centre = bus.Transform.Position;
        var patch = bus.FindChild("shadow")!;
        var body = shadow.Bounds;
        var half = (patch.Transform.LocalPosition - body.Center) with { Y = 0 };
        var e = body.Size / 2f;
        var local = MathF.Abs(half.X) > MathF.Abs(half.Z)
            ? new Vector3(MathF.Sign(half.X) * (e.X + MathF.Abs(half.X) / 2f), 0, half.Z)
            : new Vector3(half.X, 0, MathF.Sign(half.Z) * (e.Z + MathF.Abs(half.Z) / 2f));
        var shaded = bus.Transform.TransformPoint(body.Center + local) with { Y = 0 };
        Assert.True(Vector3.Dot(patch.Transform.Position - centre, reach) > 0.5f, "the bus's shadow does not fall away from the sun");
        var foot = body;
        var inside = shaded - bus.Transform.TransformPoint(body.Center);
        inside = Vector3.Transform(inside, Quaternion.Inverse(bus.Transform.Rotation));
        Assert.True(MathF.Abs(inside.X) > e.X + 0.2f || MathF.Abs(inside.Z) > e.Z + 0.2f, "the point sampled is under the bus");
        // The lit ground 3 m off the bus on the sun's side.
        float support = 0f;
        foreach (var (cx, cz) in new[] { (foot.Min.X, foot.Min.Z), (foot.Max.X, foot.Min.Z), (foot.Min.X, foot.Max.Z), (foot.Max.X, foot.Max.Z) })
            support = MathF.Max(support, Vector3.Dot(Vector3.Transform(new Vector3(cx, 0, cz), bus.Transform.Rotation), -reach));
        var lit = centre - reach * (support + 3f);
        Darker(pixels, cam, shaded, lit, "bus");

        var crownShade = tree + reach * 3.6f;
        var side = Vector3.Cross(reach, Vector3.UnitY);
        Darker(pixels, cam, crownShade, crownShade + side * 3.2f, "tree");
    });

    private static void Darker(byte[] pixels, Camera cam, Vector3 shaded, Vector3 lit, string what)
    {
        double s = Luma(pixels, cam, shaded), l = Luma(pixels, cam, lit);
        Assert.True(s <= 0.8 * l, $"the ground in the {what}'s shadow ({s:0.000}) is not 20 % darker than beside it ({l:0.000})");
    }

    /// <summary>The mean brightness of the few pixels round where a point on the ground is drawn.</summary>
    private static double Luma(byte[] pixels, Camera cam, Vector3 at)
    {
        var view = ViewMath.View(cam.Transform.Position, cam.Transform.Rotation);
        var proj = ViewMath.Perspective(cam.FieldOfView, Width / (float)Height, cam.Near, cam.Far);
        var clip = Vector4.Transform(new Vector4(at, 1f), view * proj);
        int px = (int)((clip.X / clip.W + 1f) / 2f * Width), py = (int)((1f - clip.Y / clip.W) / 2f * Height);
        Assert.InRange(px, 2, Width - 3);
        Assert.InRange(py, 2, Height - 3);
        double sum = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int i = ((py + dy) * Width + px + dx) * 4;
                sum += (0.2126 * pixels[i] + 0.7152 * pixels[i + 1] + 0.0722 * pixels[i + 2]) / 255.0;
            }
        return sum / 9;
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

    private static Mesh Ground(float half)
    {
        var m = new WorldMesh();
        m.Quad(new(-half, 0, -half), new(-half, 0, half), new(half, 0, half), new(half, 0, -half));
        return m.ToMesh("ground");
    }
}
