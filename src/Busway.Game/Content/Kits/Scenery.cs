using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Game.Content;

/// <summary>
/// Backdrops for the menus: a street with a bus stop, a depot yard, a showroom. Each set is a handful of static
/// objects with one mesh per material group, so a backdrop costs a few draw calls.
/// </summary>
public static class Scenery
{
    /// <summary>One static object drawing a builder's parts with the given materials.</summary>
    public static GameObject Static(Scene scene, string name, MeshBuilder b, Material[] materials, GameObject? parent = null)
    {
        var go = scene.CreateObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(name);
        r.Materials = materials;
        r.IsStatic = true;
        return go;
    }

    /// <summary>Sky, ambient light, fog and the sun for a daytime backdrop.</summary>
    public static void Daylight(Scene scene, Material sky, Vector3 sunEuler, Color sun, float intensity = 1.1f)
    {
        scene.Environment.Sky = sky;
        scene.Environment.Ambient = new Color(120, 124, 132);
        scene.Environment.FogColor = sky.Color;
        scene.Environment.FogStart = 80f;
        scene.Environment.FogEnd = 320f;
        var go = scene.CreateObject("sun");
        go.Transform.EulerAngles = sunEuler;
        var light = go.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = sun;
        light.Intensity = intensity;
    }

    /// <summary>
    /// A straight two-lane street along Z, centred on x = 0: asphalt, lane lines, kerbs, pavements and a grass verge.
    /// </summary>
    public static GameObject Street(Scene scene, float zFrom, float zTo, float roadHalf = 4f, float pavement = 4.5f)
    {
        var b = new MeshBuilder(5);
        b.Box(0, new(-roadHalf, -0.05f, zFrom), new(roadHalf, 0f, zTo), Faces.Top);
        // Dashed centre line and solid edge lines.
        for (float z = zFrom + 1f; z < zTo - 3f; z += 6f) b.Box(1, new(-0.08f, 0f, z), new(0.08f, 0.01f, z + 3f), Faces.Top);
        foreach (var s in new[] { -1f, 1f })
        {
            float x = s * (roadHalf - 0.35f);
            b.Box(1, new(x - 0.07f, 0f, zFrom), new(x + 0.07f, 0.01f, zTo), Faces.Top);
            float k0 = s > 0 ? roadHalf : -roadHalf - 0.25f;
            b.Box(3, new(k0, 0f, zFrom), new(k0 + 0.25f, 0.15f, zTo), Faces.Top | Faces.Left | Faces.Right);
            float p0 = s > 0 ? roadHalf + 0.25f : -roadHalf - 0.25f - pavement;
            b.Box(2, new(p0, 0f, zFrom), new(p0 + pavement, 0.15f, zTo), Faces.Top);
            float g0 = s > 0 ? roadHalf + 0.25f + pavement : -roadHalf - 0.25f - pavement - 40f;
            b.Box(4, new(g0, -0.02f, zFrom), new(g0 + 40f, 0.0f, zTo), Faces.Top);
        }
        return Static(scene, "street", b, [Materials.Asphalt, Materials.LaneMark, Materials.Pavement, Materials.Kerb, Materials.Grass]);
    }

    /// <summary>
    /// A row of town buildings along Z with their fronts facing the street. <paramref name="side"/> is +1 for the
    /// row on the +X side (fronts face −X), −1 for the other row.
    /// </summary>
    public static GameObject BuildingRow(Scene scene, string name, float frontX, float side, float zFrom, float zTo, int seed, bool litWindows = false)
    {
        var rng = new Random(seed);
        var b = new MeshBuilder(5);
        float z = zFrom;
        while (z < zTo)
        {
            float width = 8f + (float)rng.NextDouble() * 8f;
            float depth = 10f + (float)rng.NextDouble() * 6f;
            int floors = 2 + rng.Next(5);
            float height = floors * 3.2f + 0.6f;
            int wall = rng.Next(3);
            float xa = frontX, xb = frontX + side * depth;
            var min = new Vector3(MathF.Min(xa, xb), 0f, z);
            var max = new Vector3(MathF.Max(xa, xb), height, z + width - 0.6f);
            b.Box(wall, min, max);
            b.Box(4, new(min.X - 0.2f, height, min.Z - 0.2f), new(max.X + 0.2f, height + 0.5f, max.Z + 0.2f));
            // Windows on the street face, a ground-floor shop front.
            float face = frontX - side * 0.03f;
            int cols = Math.Max(2, (int)(width / 2.4f));
            for (int f = 0; f < floors; f++)
            {
                float y0 = f == 0 ? 0.5f : 0.6f + f * 3.2f + 0.7f;
                float y1 = f == 0 ? 2.7f : y0 + 1.6f;
                for (int c = 0; c < cols; c++)
                {
                    float cz0 = z + 0.7f + c * (width - 1.9f) / cols + 0.25f;
                    float cz1 = z + 0.7f + (c + 1) * (width - 1.9f) / cols - 0.25f;
                    if (f == 0 && c % 3 == 1) continue;
                    b.Box(3, new(MathF.Min(face, frontX), y0, cz0), new(MathF.Max(face, frontX), y1, cz1), side > 0 ? Faces.Left : Faces.Right);
                }
            }
            z += width;
        }
        var windows = litWindows ? Materials.WindowLit : Materials.WindowDark;
        return Static(scene, name, b, [Materials.BrickRed, Materials.Plaster, Materials.Concrete, windows, Materials.Slate]);
    }

    /// <summary>Street furniture in one mesh: trees and lamp posts along a pavement line at x = <paramref name="x"/>.</summary>
    public static GameObject TreesAndLamps(Scene scene, float x, float zFrom, float zTo, float spacing, int seed, float gapFrom = 0f, float gapTo = 0f)
    {
        var rng = new Random(seed);
        var b = new MeshBuilder(4);
        bool tree = true;
        for (float z = zFrom; z <= zTo; z += spacing)
        {
            // A gap keeps the view of a stop or a parked bus clear.
            if (z >= gapFrom && z <= gapTo) { tree = !tree; continue; }
            if (tree) Tree(b, new Vector3(x, 0.15f, z), 0.85f + (float)rng.NextDouble() * 0.4f);
            else Lamp(b, new Vector3(x, 0.15f, z), x > 0 ? -1f : 1f);
            tree = !tree;
        }
        return Static(scene, "trees and lamps", b, [Materials.Bark, Materials.Leaves, Materials.Steel, Materials.LampGlow]);
    }

    public static void Tree(MeshBuilder b, Vector3 at, float size)
    {
        b.Cylinder(0, at, at + new Vector3(0, 2.6f * size, 0), 0.16f * size, 8);
        b.BoxAt(1, at + new Vector3(0, 3.6f * size, 0), new Vector3(2.6f, 2.2f, 2.6f) * size);
        b.BoxAt(1, at + new Vector3(0.3f, 4.7f * size, -0.2f), new Vector3(1.8f, 1.4f, 1.8f) * size);
    }

    /// <summary>A street lamp whose arm reaches over the road in direction <paramref name="toward"/> (±X).</summary>
    public static void Lamp(MeshBuilder b, Vector3 at, float toward)
    {
        b.Cylinder(2, at, at + new Vector3(0, 6f, 0), 0.09f, 8);
        var armEnd = at + new Vector3(toward * 1.6f, 6f, 0);
        b.Box(2, Vector3.Min(at + new Vector3(0, 5.92f, -0.06f), armEnd + new Vector3(0, 0, 0.06f)),
            Vector3.Max(at + new Vector3(0, 6.02f, -0.06f), armEnd + new Vector3(0, 0.1f, 0.06f)));
        b.BoxAt(3, armEnd + new Vector3(0, -0.06f, 0), new Vector3(0.5f, 0.1f, 0.28f));
    }

    /// <summary>A bus shelter facing −X (towards a road on its −X side) at <paramref name="at"/>.</summary>
    public static GameObject BusStop(Scene scene, Vector3 at)
    {
        var b = new MeshBuilder(4);
        foreach (var dz in new[] { -2f, 2f })
            b.Box(0, at + new Vector3(0.9f, 0, dz - 0.05f), at + new Vector3(1.0f, 2.5f, dz + 0.05f));
        b.Box(1, at + new Vector3(0.95f, 0.3f, -2f), at + new Vector3(1.0f, 2.3f, 2f));
        b.Box(0, at + new Vector3(-0.4f, 2.5f, -2.2f), at + new Vector3(1.1f, 2.62f, 2.2f));
        b.Box(0, at + new Vector3(0.5f, 0.45f, -1.6f), at + new Vector3(0.9f, 0.52f, 1.6f));
        // The stop's flag on a pole at the kerb.
        b.Cylinder(0, at + new Vector3(-0.6f, 0, 3f), at + new Vector3(-0.6f, 3f, 3f), 0.05f, 6);
        b.BoxAt(2, at + new Vector3(-0.6f, 2.75f, 3f), new Vector3(0.06f, 0.5f, 0.5f));
        b.BoxAt(3, at + new Vector3(-0.64f, 2.75f, 3f), new Vector3(0.02f, 0.3f, 0.3f));
        return Static(scene, "bus stop", b, [Materials.Steel, Materials.Glass, Materials.YellowMark, Materials.Trim]);
    }

    /// <summary>
    /// The depot yard around the origin: a concrete apron with marked bays along X, a steel shed over the back
    /// bays, a perimeter wall and an office block.
    /// </summary>
    public static GameObject DepotYard(Scene scene)
    {
        var b = new MeshBuilder(6);
        b.Box(0, new(-45f, -0.05f, -30f), new(45f, 0f, 40f), Faces.Top);
        // Bay lines: bays 4.5 m wide running along Z, fronts at z = 9.
        for (int i = -5; i <= 5; i++)
        {
            float x = i * 4.5f;
            b.Box(1, new(x - 0.07f, 0f, -12f), new(x + 0.07f, 0.01f, 9f), Faces.Top);
        }
        b.Box(1, new(-22.5f, 0f, 8.9f), new(22.5f, 0.01f, 9.05f), Faces.Top);
        // A yellow walkway in front of the bays.
        b.Box(5, new(-22.5f, 0f, 10f), new(22.5f, 0.01f, 10.25f), Faces.Top);
        b.Box(5, new(-22.5f, 0f, 11.2f), new(22.5f, 0.01f, 11.45f), Faces.Top);

        // Shed: posts, roof beams and a shallow roof over the bays.
        for (int i = -5; i <= 5; i += 2)
            foreach (var z in new[] { -11f, 8f })
                b.Box(2, new(i * 4.5f - 0.18f, 0f, z - 0.18f), new(i * 4.5f + 0.18f, 7.2f, z + 0.18f));
        b.Box(2, new(-23f, 7.2f, -11.4f), new(23f, 7.6f, 8.4f));
        b.Box(3, new(-23.4f, 7.6f, -11.8f), new(23.4f, 7.9f, 8.8f));
        // Back wall and side walls of the yard.
        b.Box(4, new(-45f, 0f, -30f), new(45f, 3.2f, -29.5f));
        b.Box(4, new(-45f, 0f, -30f), new(-44.5f, 3.2f, 40f));
        b.Box(4, new(44.5f, 0f, -30f), new(45f, 3.2f, 40f));
        return Static(scene, "depot yard", b, [Materials.Concrete, Materials.LaneMark, Materials.Steel, Materials.Slate, Materials.BrickRed, Materials.YellowMark]);
    }

    /// <summary>The depot office: a two-storey block with a lit sign, at the side of the yard.</summary>
    public static GameObject DepotOffice(Scene scene, Vector3 at)
    {
        var b = new MeshBuilder(4);
        b.Box(0, at + new Vector3(-6f, 0, -5f), at + new Vector3(6f, 7f, 5f));
        b.Box(3, at + new Vector3(-6.3f, 7f, -5.3f), at + new Vector3(6.3f, 7.5f, 5.3f));
        for (int f = 0; f < 2; f++)
            for (int c = 0; c < 4; c++)
                b.Box(1, at + new Vector3(-5f + c * 2.8f, 1f + f * 3.2f, 4.99f), at + new Vector3(-3.4f + c * 2.8f, 2.6f + f * 3.2f, 5.02f), Faces.Front);
        b.Box(2, at + new Vector3(-3f, 7.6f, 2.2f), at + new Vector3(3f, 8.8f, 2.5f));
        return Static(scene, "depot office", b, [Materials.Plaster, Materials.WindowLit, Materials.NeonWarm, Materials.Slate]);
    }

    /// <summary>The garage showroom around the origin: floor, walls, light strips overhead and a turntable.</summary>
    public static GameObject Showroom(Scene scene)
    {
        var b = new MeshBuilder(4);
        b.Box(0, new(-30f, -0.05f, -30f), new(30f, 0f, 30f), Faces.Top);
        // Floor tiles: slightly lighter seams in a grid.
        for (int i = -6; i <= 6; i++)
        {
            b.Box(1, new(i * 5f - 0.03f, 0f, -30f), new(i * 5f + 0.03f, 0.005f, 30f), Faces.Top);
            b.Box(1, new(-30f, 0f, i * 5f - 0.03f), new(30f, 0.005f, i * 5f + 0.03f), Faces.Top);
        }
        // Walls with the faces inwards, and a ceiling.
        b.Box(1, new(-30f, 0f, 30f), new(30f, 12f, 30.5f), Faces.Back);
        b.Box(1, new(-30f, 0f, -30.5f), new(30f, 12f, -30f), Faces.Front);
        b.Box(1, new(30f, 0f, -30f), new(30.5f, 12f, 30f), Faces.Left);
        b.Box(1, new(-30.5f, 0f, -30f), new(-30f, 12f, 30f), Faces.Right);
        b.Box(1, new(-30f, 12f, -30f), new(30f, 12.5f, 30f), Faces.Bottom);
        // Light strips overhead and along the foot of the walls.
        for (int i = -2; i <= 2; i++)
            b.Box(2, new(i * 6f - 0.3f, 11.8f, -22f), new(i * 6f + 0.3f, 12f, 22f), Faces.Bottom);
        b.Box(3, new(-30f, 0.3f, 29.9f), new(30f, 0.45f, 30f), Faces.Back);
        b.Box(3, new(-30f, 0.3f, -30f), new(30f, 0.45f, -29.9f), Faces.Front);
        b.Box(3, new(29.9f, 0.3f, -30f), new(30f, 0.45f, 30f), Faces.Left);
        b.Box(3, new(-30f, 0.3f, -30f), new(-29.9f, 0.45f, 30f), Faces.Right);
        return Static(scene, "showroom", b, [Materials.ShowroomFloor, Materials.ShowroomWall, Materials.LampGlow, Materials.NeonWarm]);
    }

    public static Mesh TurntableMesh(float radius)
    {
        var b = new MeshBuilder(2);
        b.Cylinder(0, Vector3.Zero, new Vector3(0, 0.12f, 0), radius, 48);
        b.Cylinder(1, new Vector3(0, 0.02f, 0), new Vector3(0, 0.13f, 0), radius + 0.12f, 48, caps: false);
        return b.Build("turntable");
    }

    /// <summary>A flat glowing disc lying a hair above its origin (so it does not fight the surface it lies on).</summary>
    public static Mesh GlowDiscMesh(float radius)
    {
        var b = new MeshBuilder(1);
        b.FlatDisc(0, new Vector3(0, 0.02f, 0), radius, 48);
        return b.Build("glow disc");
    }
}
