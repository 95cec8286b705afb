using System.Numerics;
using Busway.Engine.Rendering;

namespace Busway.Game.Content.World;

/// <summary>
/// The country's buildings: a house with a pitched roof, a front door, framed windows on every side and a chimney;
/// a barn with its great doors in a gable end; a silo. Each stands on sloping ground on walls that reach below its
/// lowest corner, darker at their foot, and casts its shadow.
/// </summary>
internal static class Cottage
{
    private static readonly Color[] Doors = [Color.FromHex(0x2E4A34), Color.FromHex(0x6B2A22), Color.FromHex(0x2C3E5C), Color.FromHex(0x5A3E28)];
    private static readonly Color Frame = Color.FromHex(0xEEEAE0);
    private static readonly Color Brick = Color.FromHex(0x8A4A38);
    private static readonly Color BarnRed = Color.FromHex(0x8E3A2C);
    private static readonly Color BarnDoor = Color.FromHex(0x4A2A20);

    /// <summary>Lowest and highest ground under a footprint's corners.</summary>
    public static (float Low, float High) Ground(Footprint f, Func<float, float, float> height)
    {
        float a = height(f.MinX, f.MinZ), b = height(f.MaxX, f.MinZ), c = height(f.MinX, f.MaxZ), d = height(f.MaxX, f.MaxZ);
        return (MathF.Min(MathF.Min(a, b), MathF.Min(c, d)), MathF.Max(MathF.Max(a, b), MathF.Max(c, d)));
    }

    /// <summary>
    /// A house on <paramref name="f"/>, its ridge along X, its door on the +Z side when <paramref name="front"/> is 1
    /// and on the −Z side when −1; <paramref name="storeys"/> rows of windows. Says how tall it stands over its floor,
    /// and where its walls end under the roof.
    /// </summary>
    public static float House(StaticBatches b, WorldPalette palette, SunShadows shadows, Footprint f, Func<float, float, float> height,
        Material facade, int front, int storeys, Random rng, out float wallTop)
    {
        var (low, floor) = Ground(f, height);
        wallTop = floor + 2.9f * storeys + 0.3f;
        float rise = 2.4f + 0.3f * storeys;
        var c = f.Center;
        b.At(c, facade).FootedWalls(f, low - 0.4f, wallTop, floor + 1.1f, lid: false);
        Gable(b.At(c, palette.RoofTiles), new Vector3(c.X, wallTop, c.Z), f.SizeX + 0.6f, f.SizeZ + 0.6f, rise);

        var paint = b.At(c, palette.Painted);
        var glass = b.At(c, palette.Glass);
        // The door, in the middle of the front or a little to one side, with a step below it.
        float doorX = c.X + (rng.Next(3) - 1) * f.SizeX * 0.22f;
        var doorFoot = new Vector3(doorX, floor, front > 0 ? f.MaxZ + 0.04f : f.MinZ - 0.04f);
        var outward = new Vector3(0, 0, front);
        paint.Tint = Frame;
        paint.Panel(doorFoot, outward, 1.35f, 2.35f);
        paint.Tint = Doors[rng.Next(Doors.Length)];
        paint.Panel(doorFoot + outward * 0.02f, outward, 1.05f, 2.2f);
        paint.Tint = Color.White;
        b.At(c, palette.Sidewalk).Box(doorFoot + outward * 0.4f + new Vector3(0, -0.1f, 0), new Vector3(1.6f, 0.3f, 0.8f));

        for (int s = 0; s < storeys; s++)
        {
            float sill = floor + 0.95f + 2.9f * s;
            // Along both long sides, skipping the door's place on the ground floor.
            int across = Math.Max(1, (int)((f.SizeX - 1.5f) / 2.8f));
            for (int k = 0; k < across; k++)
            {
                float x = f.MinX + f.SizeX * (k + 0.5f) / across;
                foreach (int side in new[] { -1, 1 })
                {
                    if (s == 0 && side == front && MathF.Abs(x - doorX) < 1.6f) continue;
                    Window(paint, glass, new Vector3(x, sill, side > 0 ? f.MaxZ : f.MinZ), new Vector3(0, 0, side));
                }
            }
            foreach (int side in new[] { -1, 1 })
                Window(paint, glass, new Vector3(side > 0 ? f.MaxX : f.MinX, sill, c.Z), new Vector3(side, 0, 0));
        }

        // The chimney rises through the roof on one slope, from below the ridge to above it.
        float cx = c.X + (rng.Next(2) == 0 ? -1 : 1) * f.SizeX * 0.3f, cz = c.Z + f.SizeZ * 0.12f;
        paint.Tint = Brick;
        paint.Box(new Vector3(cx, wallTop + rise * 0.55f + 0.4f, cz), new Vector3(0.75f, rise * 0.9f + 0.8f, 0.75f));
        paint.Tint = Color.White;
        shadows.House(new Vector3(c.X, (low + wallTop) / 2f, c.Z), new Vector3(f.SizeX + 0.6f, wallTop - low, f.SizeZ + 0.6f), low, rise, ridgeAlongX: true);
        shadows.Rim(f.Grow(0.7f));
        return wallTop + rise - floor;
    }

    /// <summary>
    /// A barn with its ridge along X and its great doors in the +X gable end. Says how tall it stands, and where its
    /// walls end under the roof.
    /// </summary>
    public static float Barn(StaticBatches b, WorldPalette palette, SunShadows shadows, Footprint f, Func<float, float, float> height, out float wallTop)
    {
        var (low, floor) = Ground(f, height);
        wallTop = floor + 5.2f;
        const float rise = 3.4f;
        var c = f.Center;
        var paint = b.At(c, palette.Painted);
        paint.Tint = BarnRed;
        paint.FootedWalls(f, low - 0.4f, wallTop, floor + 1.1f, lid: false);
        paint.Tint = BarnDoor;
        paint.Panel(new Vector3(f.MaxX + 0.04f, floor, c.Z), Vector3.UnitX, 4.2f, 4.2f);
        paint.Tint = Frame;
        paint.Panel(new Vector3(f.MaxX + 0.06f, floor + 2.05f, c.Z), Vector3.UnitX, 4.2f, 0.15f);
        paint.Tint = Color.White;
        Gable(b.At(c, palette.Roof), new Vector3(c.X, wallTop, c.Z), f.SizeX + 0.8f, f.SizeZ + 0.8f, rise);
        shadows.House(new Vector3(c.X, (low + wallTop) / 2f, c.Z), new Vector3(f.SizeX + 0.8f, wallTop - low, f.SizeZ + 0.8f), low, rise, ridgeAlongX: true);
        shadows.Rim(f.Grow(0.8f));
        return wallTop + rise - floor;
    }

    /// <summary>A round silo with a pointed cap, standing on the ground at <paramref name="foot"/>.</summary>
    public static void Silo(StaticBatches b, WorldPalette palette, SunShadows shadows, Vector3 foot, float radius, float tall)
    {
        var metal = b.At(foot, palette.Metal);
        metal.Cylinder(foot + new Vector3(0, -0.4f, 0), radius, tall + 0.4f, 10, cap: false);
        metal.Cone(foot + new Vector3(0, tall, 0), radius + 0.15f, 1.6f, 10);
        shadows.Crown(foot, radius, tall, tall + 1.6f);
        shadows.Pole(foot, radius, tall);
    }

    /// <summary>A framed window whose sill's middle is at <paramref name="sill"/> on a wall facing <paramref name="outward"/>.</summary>
    private static void Window(WorldMesh paint, WorldMesh glass, Vector3 sill, Vector3 outward)
    {
        paint.Tint = Frame;
        paint.Panel(sill + outward * 0.04f + new Vector3(0, -0.1f, 0), outward, 1.2f, 1.35f);
        paint.Tint = Color.White;
        glass.Panel(sill + outward * 0.07f, outward, 0.95f, 1.15f);
    }

    /// <summary>A pitched roof along X on top of a wall plate at <paramref name="eaves"/>.</summary>
    public static void Gable(WorldMesh m, Vector3 eaves, float w, float l, float rise)
    {
        float hx = w / 2, hz = l / 2;
        var ridgeA = eaves + new Vector3(-hx, rise, 0);
        var ridgeB = eaves + new Vector3(hx, rise, 0);
        m.Quad(eaves + new Vector3(-hx, 0, -hz), ridgeA, ridgeB, eaves + new Vector3(hx, 0, -hz));
        m.Quad(eaves + new Vector3(hx, 0, hz), ridgeB, ridgeA, eaves + new Vector3(-hx, 0, hz));
        Tri(m, eaves + new Vector3(-hx, 0, hz), ridgeA, eaves + new Vector3(-hx, 0, -hz));
        Tri(m, eaves + new Vector3(hx, 0, -hz), ridgeB, eaves + new Vector3(hx, 0, hz));
    }

    private static void Tri(WorldMesh m, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        m.Triangle(m.Vertex(a, n), m.Vertex(b, n), m.Vertex(c, n));
    }
}
