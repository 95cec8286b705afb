using System.Numerics;

namespace Busway.Game.Content.World;

/// <summary>An axis-aligned rectangle on the ground plane (X, Z), the footprint of a building or a stop.</summary>
public readonly record struct Footprint(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public static Footprint Around(Vector3 center, float sizeX, float sizeZ) =>
        new(center.X - sizeX / 2, center.Z - sizeZ / 2, center.X + sizeX / 2, center.Z + sizeZ / 2);

    public Vector3 Center => new((MinX + MaxX) / 2, 0, (MinZ + MaxZ) / 2);
    public float SizeX => MaxX - MinX;
    public float SizeZ => MaxZ - MinZ;

    public Footprint Grow(float m) => new(MinX - m, MinZ - m, MaxX + m, MaxZ + m);

    public bool Overlaps(Footprint o) => MinX < o.MaxX && MaxX > o.MinX && MinZ < o.MaxZ && MaxZ > o.MinZ;

    /// <summary>Distance from a point to the rectangle (0 inside).</summary>
    public float DistanceTo(Vector2 p)
    {
        float dx = MathF.Max(0, MathF.Max(MinX - p.X, p.X - MaxX));
        float dz = MathF.Max(0, MathF.Max(MinZ - p.Y, p.Y - MaxZ));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Distance from a segment to the rectangle (0 when they touch).</summary>
    public float DistanceTo(Vector2 a, Vector2 b)
    {
        if (Crosses(a, b)) return 0f;
        float d = MathF.Min(DistanceTo(a), DistanceTo(b));
        d = MathF.Min(d, SegmentDistance(new Vector2(MinX, MinZ), a, b));
        d = MathF.Min(d, SegmentDistance(new Vector2(MinX, MaxZ), a, b));
        d = MathF.Min(d, SegmentDistance(new Vector2(MaxX, MinZ), a, b));
        d = MathF.Min(d, SegmentDistance(new Vector2(MaxX, MaxZ), a, b));
        return d;
    }

    private bool Crosses(Vector2 a, Vector2 b)
    {
        // Clip the segment against the slab of each axis.
        float t0 = 0, t1 = 1;
        var d = b - a;
        if (!Clip(-d.X, a.X - MinX, ref t0, ref t1) || !Clip(d.X, MaxX - a.X, ref t0, ref t1)) return false;
        if (!Clip(-d.Y, a.Y - MinZ, ref t0, ref t1) || !Clip(d.Y, MaxZ - a.Y, ref t0, ref t1)) return false;
        return t0 <= t1;
    }

    private static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (MathF.Abs(p) < 1e-9f) return q >= 0;
        float r = q / p;
        if (p < 0) { if (r > t1) return false; if (r > t0) t0 = r; }
        else { if (r < t0) return false; if (r < t1) t1 = r; }
        return true;
    }

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}

/// <summary>
/// Keeps scenery off the roads and out of each other: a coarse grid of the roads' centre-line pieces and of the
/// footprints placed so far, asked whether a new footprint is clear.
/// </summary>
public sealed class Clearance
{
    private const float Cell = 50f;
    private readonly Dictionary<(int, int), List<(Vector2 A, Vector2 B, float Half)>> _segments = new();
    private readonly Dictionary<(int, int), List<(Vector2 C, float R)>> _discs = new();
    private readonly Dictionary<(int, int), List<Footprint>> _taken = new();

    /// <param name="margin">Extra room kept from every paved edge (sidewalks, verges).</param>
    public Clearance(RoadNetwork network, float margin)
    {
        foreach (var r in network.Roads)
            for (int i = 0; i + 1 < r.Points.Count; i++)
            {
                var a = new Vector2(r.Points[i].X, r.Points[i].Z);
                var b = new Vector2(r.Points[i + 1].X, r.Points[i + 1].Z);
                float half = r.HalfWidth + margin;
                foreach (var key in Cells(Box(a, b).Grow(half))) Bucket(_segments, key).Add((a, b, half));
            }
        foreach (var n in network.Nodes)
        {
            var c = new Vector2(n.Position.X, n.Position.Z);
            float rad = n.Radius + margin;
            foreach (var key in Cells(new Footprint(c.X - rad, c.Y - rad, c.X + rad, c.Y + rad))) Bucket(_discs, key).Add((c, rad));
        }
    }

    /// <summary>Whether the footprint keeps off every road and every footprint taken before, by the given gap.</summary>
    public bool IsClear(Footprint f, float gap = 1f)
    {
        foreach (var key in Cells(f))
        {
            if (_segments.TryGetValue(key, out var segs))
                foreach (var (a, b, half) in segs)
                    if (f.DistanceTo(a, b) < half) return false;
            if (_discs.TryGetValue(key, out var discs))
                foreach (var (c, r) in discs)
                    if (f.DistanceTo(c) < r) return false;
        }
        var grown = f.Grow(gap);
        foreach (var key in Cells(grown))
            if (_taken.TryGetValue(key, out var list))
                foreach (var t in list)
                    if (t.Overlaps(grown)) return false;
        return true;
    }

    /// <summary>Marks a footprint as used (a building, a stop's shelter, a clearing kept free).</summary>
    public void Take(Footprint f)
    {
        foreach (var key in Cells(f)) Bucket(_taken, key).Add(f);
    }

    /// <summary>Places the footprint if it is clear; says whether it did.</summary>
    public bool TryTake(Footprint f, float gap = 1f)
    {
        if (!IsClear(f, gap)) return false;
        Take(f);
        return true;
    }

    private static Footprint Box(Vector2 a, Vector2 b) =>
        new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));

    private static IEnumerable<(int, int)> Cells(Footprint f)
    {
        int x0 = (int)MathF.Floor(f.MinX / Cell), x1 = (int)MathF.Floor(f.MaxX / Cell);
        int z0 = (int)MathF.Floor(f.MinZ / Cell), z1 = (int)MathF.Floor(f.MaxZ / Cell);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                yield return (x, z);
    }

    private static List<T> Bucket<T>(Dictionary<(int, int), List<T>> map, (int, int) key)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<T>();
        return list;
    }
}
