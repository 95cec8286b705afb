using System.Numerics;

namespace Busway.Game.Content.World;

/// <summary>
/// The country: rolling hills 2 km across, centred far east of the city at x = +3000 so the two environments
/// never overlap, with gravel roads between two villages, dirt tracks across the middle and a river that the
/// roads cross on bridges. The same every run.
/// </summary>
public static class OffroadLayout
{
    public static readonly Vector2 Origin = new(3000f, 0f);
    public const float Size = 2000f, GridStep = 12.5f;
    public const float GravelWidth = 8f, DirtWidth = 6.5f;
    public const float RiverHalfWidth = 9f, RiverDepth = 2.6f;

    /// <summary>Village centres, in world coordinates.</summary>
    public static readonly Vector2[] Villages = [Origin + new Vector2(-450, -350), Origin + new Vector2(400, 420)];
    public const float VillageRadius = 110f;

    // Local node positions (relative to the origin).
    private static readonly Vector2[] NodeSpots =
    [
        new(-850, -300), new(-450, -350), new(-500, 50), new(-150, 250), new(150, 430), new(400, 420),
        new(820, 380), new(430, 0), new(300, -420), new(-100, -520), new(0, -80),
    ];

    // (from, to, gravel?, wiggle amplitude, wiggle waves)
    private static readonly (int A, int B, bool Gravel, float Amp, int Waves)[] RoadSpecs =
    [
        (0, 1, true, 25, 1), (1, 9, true, 30, 1), (9, 8, true, 20, 1), (8, 7, true, 35, 2), (7, 5, true, 25, 1),
        (5, 6, true, 20, 1), (1, 2, true, 30, 1), (2, 3, true, 25, 1), (3, 4, true, 20, 1), (4, 5, true, 6, 1),
        (10, 3, false, 30, 1), (10, 9, false, 25, 1), (10, 7, false, 30, 2),
    ];

    private static readonly Lazy<Built> Instance = new(Create);

    public static RoadNetwork Network => Instance.Value.Network;
    public static Terrain Terrain => Instance.Value.Terrain;
    /// <summary>Where roads cross the river (world X, Z), each with the direction of the road there.</summary>
    public static IReadOnlyList<(Vector2 At, Vector2 Direction)> Bridges => Instance.Value.Bridges;

    /// <summary>Node <paramref name="k"/> of the layout (0 … 10).</summary>
    public static int Node(int k) => Instance.Value.Nodes[k];

    /// <summary>Ground height of the country, and flat 0 everywhere beyond it.</summary>
    public static float Height(float x, float z) => Instance.Value.Terrain.Height(x, z);

    /// <summary>The river's centre line x for a z (world coordinates).</summary>
    public static float RiverX(float z) => Origin.X + 130f + 90f * MathF.Sin((z - Origin.Y) / 160f);

    private sealed record Built(RoadNetwork Network, Terrain Terrain, int[] Nodes, List<(Vector2, Vector2)> Bridges);

    private static Built Create()
    {
        var lines = new List<List<Vector2>>();
        foreach (var s in RoadSpecs) lines.Add(Centreline(s.A, s.B, s.Amp, s.Waves));
        var bridges = new List<(Vector2, Vector2)>();
        foreach (var line in lines)
            for (int i = 0; i + 1 < line.Count; i++)
            {
                float s0 = line[i].X - RiverX(line[i].Y), s1 = line[i + 1].X - RiverX(line[i + 1].Y);
                if (MathF.Sign(s0) == MathF.Sign(s1)) continue;
                float t = s0 / (s0 - s1);
                bridges.Add((Vector2.Lerp(line[i], line[i + 1], t), Vector2.Normalize(line[i + 1] - line[i])));
            }

        var villageHeights = new float[Villages.Length];
        for (int v = 0; v < Villages.Length; v++) villageHeights[v] = Hills(Villages[v].X, Villages[v].Y);
        float Shape(float x, float z)
        {
            float h = Hills(x, z);
            for (int v = 0; v < Villages.Length; v++)
            {
                float d = Vector2.Distance(new Vector2(x, z), Villages[v]);
                float k = SmoothStep(VillageRadius * 1.6f, VillageRadius * 0.7f, d);
                h += (villageHeights[v] - h) * k;
            }
            // The river bed, except where a road crosses: there the road keeps its level and a bridge spans it.
            float across = MathF.Abs(x - RiverX(z)) * MathF.Cos(MathF.Atan(90f / 160f * MathF.Cos((z - Origin.Y) / 160f)));
            float carve = RiverDepth * SmoothStep(RiverHalfWidth + 10f, RiverHalfWidth - 3f, across);
            foreach (var (at, _) in bridges)
                carve *= SmoothStep(10f, 24f, Vector2.Distance(at, new Vector2(x, z)));
            // Fade the hills out toward the map's border, which is flat at 0.
            float edge = MathF.Max(MathF.Abs(x - Origin.X), MathF.Abs(z - Origin.Y));
            float fade = SmoothStep(Size / 2f - 20f, Size / 2f - 170f, edge);
            return (h - carve) * fade;
        }

        var terrain = new Terrain(Origin, Size, GridStep, Shape);
        var net = new RoadNetwork(terrain.Height);
        var nodes = new int[NodeSpots.Length];
        for (int k = 0; k < NodeSpots.Length; k++) nodes[k] = net.AddNode(Origin.X + NodeSpots[k].X, Origin.Y + NodeSpots[k].Y);
        for (int r = 0; r < RoadSpecs.Length; r++)
        {
            var s = RoadSpecs[r];
            var via = lines[r].GetRange(1, lines[r].Count - 2);
            net.AddRoad(nodes[s.A], nodes[s.B], s.Gravel ? GravelWidth : DirtWidth, 1,
                s.Gravel ? RoadSurface.Gravel : RoadSurface.Dirt, via: via);
        }
        net.Finish();
        return new Built(net, terrain, nodes, bridges);
    }

    /// <summary>A gently winding line between two nodes: sideways sine waves that vanish at both ends.</summary>
    private static List<Vector2> Centreline(int a, int b, float amp, int waves)
    {
        var p0 = Origin + NodeSpots[a];
        var p1 = Origin + NodeSpots[b];
        var dir = p1 - p0;
        var side = Vector2.Normalize(new Vector2(dir.Y, -dir.X));
        int pieces = Math.Max(4, (int)(dir.Length() / 25f));
        var list = new List<Vector2>();
        for (int i = 0; i <= pieces; i++)
        {
            float t = i / (float)pieces;
            list.Add(p0 + dir * t + side * amp * MathF.Sin(MathF.PI * waves * t));
        }
        return list;
    }

    /// <summary>The rolling ground before villages and the river shape it.</summary>
    private static float Hills(float x, float z)
    {
        float lx = x - Origin.X, lz = z - Origin.Y;
        float h = 12f * MathF.Sin(lx / 180f + 0.3f) * MathF.Cos(lz / 230f - 0.5f)
                  + 5f * MathF.Sin(lx / 97f + lz / 133f)
                  + 2.5f * MathF.Cos(lx / 61f - lz / 77f);
        h += 22f * Bump(lx - 620, lz + 620, 260f) + 28f * Bump(lx + 660, lz - 560, 300f) + 10f * Bump(lx - 60, lz - 120, 200f);
        return h + 6f;
    }

    private static float Bump(float dx, float dz, float r) => MathF.Exp(-(dx * dx + dz * dz) / (r * r));

    /// <summary>0 at <paramref name="edge0"/>, 1 at <paramref name="edge1"/>, smooth between (either order).</summary>
    internal static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
