using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Game.Content.World;

/// <summary>
/// The crowns of a world's trees as upright cylinders, for the cameras to see that leaves stand between them and the
/// bus. They are not colliders: nothing drives into a crown, and the traffic, the autopilot and the physics know
/// nothing of them. Trunks are left out: they are thin enough to look past.
/// </summary>
public sealed class TreeCrowns : Component
{
    /// <summary>The name of the object each world keeps its crowns under.</summary>
    public const string ObjectName = "tree crowns";

    /// <summary>The world's crowns, shared by every copy of the world.</summary>
    public CrownMap Map { get; set; } = CrownMap.Empty;

    /// <summary>
    /// Where the segment first enters a crown of any world switched on in <paramref name="worlds"/>, as a fraction
    /// of the way; 1 when it enters none. A crown the segment starts inside is passed through.
    /// </summary>
    public static float Linecast(IReadOnlyList<TreeCrowns> worlds, Vector3 from, Vector3 to)
    {
        float first = 1f;
        for (int i = 0; i < worlds.Count; i++)
            if (worlds[i].IsActiveAndEnabled) first = MathF.Min(first, worlds[i].Map.Linecast(from, to));
        return first;
    }

    /// <summary>Whether the point is inside a crown of any world switched on in <paramref name="worlds"/>.</summary>
    public static bool Contains(IReadOnlyList<TreeCrowns> worlds, Vector3 point)
    {
        for (int i = 0; i < worlds.Count; i++)
            if (worlds[i].IsActiveAndEnabled && worlds[i].Map.Contains(point)) return true;
        return false;
    }
}

/// <summary>Upright cylinders filed by the map squares they cover, so a short segment tests only the few near it.</summary>
public sealed class CrownMap
{
    public static readonly CrownMap Empty = new();

    private const float Square = 16f;
    private readonly List<Crown> _crowns = new();
    private readonly Dictionary<(int, int), List<int>> _squares = new();

    public readonly record struct Crown(float X, float Z, float Radius, float Bottom, float Top);

    public int Count => _crowns.Count;

    public void Add(Crown c)
    {
        int index = _crowns.Count;
        _crowns.Add(c);
        for (int i = Cell(c.X - c.Radius); i <= Cell(c.X + c.Radius); i++)
            for (int j = Cell(c.Z - c.Radius); j <= Cell(c.Z + c.Radius); j++)
            {
                if (!_squares.TryGetValue((i, j), out var list)) _squares[(i, j)] = list = new List<int>();
                list.Add(index);
            }
    }

    /// <summary>Where the segment first enters a crown, as a fraction of the way; 1 when it enters none.</summary>
    public float Linecast(Vector3 from, Vector3 to)
    {
        float first = 1f;
        var d = to - from;
        for (int i = Cell(MathF.Min(from.X, to.X)); i <= Cell(MathF.Max(from.X, to.X)); i++)
            for (int j = Cell(MathF.Min(from.Z, to.Z)); j <= Cell(MathF.Max(from.Z, to.Z)); j++)
            {
                if (!_squares.TryGetValue((i, j), out var list)) continue;
                foreach (int k in list)
                    if (Enter(_crowns[k], from, d) is float t && t > 0f && t < first) first = t;
            }
        return first;
    }

    public bool Contains(Vector3 p)
    {
        if (!_squares.TryGetValue((Cell(p.X), Cell(p.Z)), out var list)) return false;
        foreach (int k in list)
        {
            var c = _crowns[k];
            float dx = p.X - c.X, dz = p.Z - c.Z;
            if (p.Y >= c.Bottom && p.Y <= c.Top && dx * dx + dz * dz <= c.Radius * c.Radius) return true;
        }
        return false;
    }

    /// <summary>The fraction along <paramref name="d"/> from <paramref name="a"/> where it is first inside the crown (0 when it starts inside).</summary>
    private static float? Enter(in Crown c, Vector3 a, Vector3 d)
    {
        float t0 = 0f, t1 = 1f;
        if (MathF.Abs(d.Y) < 1e-6f)
        {
            if (a.Y < c.Bottom || a.Y > c.Top) return null;
        }
        else
        {
            float ta = (c.Bottom - a.Y) / d.Y, tb = (c.Top - a.Y) / d.Y;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
        }
        float ox = a.X - c.X, oz = a.Z - c.Z;
        float qa = d.X * d.X + d.Z * d.Z, qb = 2f * (ox * d.X + oz * d.Z), qc = ox * ox + oz * oz - c.Radius * c.Radius;
        if (qa < 1e-9f)
        {
            if (qc > 0f) return null;
        }
        else
        {
            float disc = qb * qb - 4f * qa * qc;
            if (disc < 0f) return null;
            float s = MathF.Sqrt(disc);
            t0 = MathF.Max(t0, (-qb - s) / (2f * qa));
            t1 = MathF.Min(t1, (-qb + s) / (2f * qa));
        }
        return t0 <= t1 ? t0 : null;
    }

    private static int Cell(float v) => (int)MathF.Floor(v / Square);
}
