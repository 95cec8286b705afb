using System.Numerics;

namespace Busway.Game.Content.World;

/// <summary>A turn on a route: where it begins and ends (metres along the route) and which way it goes.</summary>
public readonly record struct RouteTurn(float Start, float End, float Degrees)
{
    /// <summary>True for a turn to the right: the way the bus swings when steered right.</summary>
    public bool Right => Degrees > 0f;
}

/// <summary>
/// A drive along the roads as a line of points with the distance along it at each point, and the turns it takes.
/// The guidance measures what is left of it, and a careful driver slows for its turns.
/// </summary>
public sealed class RouteLine
{
    /// <summary>A bend counts as a turn the driver must be told of once the heading swings this far over it.</summary>
    public const float TurnDegrees = 30f;
    // Heading change is measured over this far either side of a point; a junction's curve is shorter than that.
    private const float Window = 8f;
    // A point lies in a turn when the heading swings this much over the window around it.
    private const float BendDegrees = 14f;

    private readonly Vector3[] _points;
    private readonly float[] _along;
    private readonly RouteTurn[] _turns;

    public RouteLine(IReadOnlyList<Vector3> points)
    {
        if (points.Count == 0) throw new ArgumentException("a route needs at least one point", nameof(points));
        _points = points.ToArray();
        _along = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++) _along[i] = _along[i - 1] + Flat(_points[i] - _points[i - 1]).Length();
        _turns = FindTurns().ToArray();
    }

    public IReadOnlyList<Vector3> Points => _points;
    public float Length => _along[^1];
    public IReadOnlyList<RouteTurn> Turns => _turns;

    /// <summary>
    /// The first turn that starts at or after <paramref name="along"/>: a look the guide makes every frame, over the
    /// array itself, since walking <see cref="Turns"/> through its interface boxes an enumerator each time.
    /// </summary>
    public RouteTurn? FirstTurnFrom(float along)
    {
        foreach (var t in _turns)
            if (t.Start >= along) return t;
        return null;
    }

    /// <summary>Metres along the route at point <paramref name="i"/>.</summary>
    public float AlongAt(int i) => _along[i];

    /// <summary>
    /// The nearest place on the line to <paramref name="p"/>, searching the segments from <paramref name="from"/> to
    /// <paramref name="to"/> only (a route that passes near itself must not jump ahead): metres along it, the
    /// segment it lies on and the horizontal distance off it.
    /// </summary>
    public (float Along, int Segment, float Off) Project(Vector3 p, int from = 0, int to = int.MaxValue)
    {
        if (_points.Length == 1) return (0f, 0, Flat(p - _points[0]).Length());
        from = Math.Clamp(from, 0, _points.Length - 2);
        to = Math.Clamp(to, from, _points.Length - 2);
        var best = (Along: 0f, Segment: from, Off: float.MaxValue);
        for (int i = from; i <= to; i++)
        {
            var a = Flat(_points[i]);
            var d = Flat(_points[i + 1]) - a;
            float len2 = d.LengthSquared();
            float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(Flat(p) - a, d) / len2, 0f, 1f);
            float off = (Flat(p) - (a + d * t)).Length();
            if (off < best.Off) best = (_along[i] + (_along[i + 1] - _along[i]) * t, i, off);
        }
        return best;
    }

    /// <summary>The point <paramref name="along"/> metres along the line (its ends beyond them).</summary>
    public Vector3 PointAt(float along)
    {
        if (along <= 0f) return _points[0];
        if (along >= Length) return _points[^1];
        int i = Array.BinarySearch(_along, along);
        if (i >= 0) return _points[i];
        i = ~i;
        float span = _along[i] - _along[i - 1];
        return Vector3.Lerp(_points[i - 1], _points[i], span < 1e-6f ? 0f : (along - _along[i - 1]) / span);
    }

    /// <summary>Unit horizontal direction of travel <paramref name="along"/> metres along the line.</summary>
    public Vector3 DirectionAt(float along)
    {
        var d = Flat(PointAt(along + 1f) - PointAt(along - 1f));
        return d.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(d);
    }

    /// <summary>How sharply the line bends <paramref name="along"/> metres along it: radians of heading per metre, over 8 m.</summary>
    public float CurvatureAt(float along) => MathF.Abs(Swing(along - 4f, along + 4f)) * MathF.PI / 180f / 8f;

    /// <summary>The first turn that ends after <paramref name="along"/>: the one being driven, or the next.</summary>
    public RouteTurn? NextTurn(float along)
    {
        foreach (var t in _turns)
            if (t.End > along) return t;
        return null;
    }

    /// <summary>
    /// Runs of points where the heading swings, each taken as one turn when it swings by <see cref="TurnDegrees"/>
    /// or more in all; gentle curves are left out.
    /// </summary>
    private List<RouteTurn> FindTurns()
    {
        var turns = new List<RouteTurn>();
        if (_points.Length < 3 || Length < 2f * Window) return turns;
        int i = 0;
        while (i < _points.Length)
        {
            if (MathF.Abs(Swing(_along[i] - Window, _along[i] + Window)) < BendDegrees) { i++; continue; }
            int j = i;
            while (j + 1 < _points.Length && MathF.Abs(Swing(_along[j + 1] - Window, _along[j + 1] + Window)) >= BendDegrees) j++;
            float start = MathF.Max(0f, _along[i] - Window / 2f), end = MathF.Min(Length, _along[j] + Window / 2f);
            float degrees = Swing(start - Window, end + Window);
            if (MathF.Abs(degrees) >= TurnDegrees) turns.Add(new RouteTurn(start, end, degrees));
            i = j + 1;
        }
        return turns;
    }

    /// <summary>Signed change of heading from <paramref name="a"/> to <paramref name="b"/> metres along, positive to the right.</summary>
    private float Swing(float a, float b)
    {
        var d1 = Flat(PointAt(a + 0.5f) - PointAt(a - 0.5f));
        var d2 = Flat(PointAt(b + 0.5f) - PointAt(b - 0.5f));
        if (d1.LengthSquared() < 1e-6f || d2.LengthSquared() < 1e-6f) return 0f;
        // Right of a heading (x, z) is (z, -x): the way the bus turns when steered right.
        float cross = d1.Z * d2.X - d1.X * d2.Z;
        float dot = d1.X * d2.X + d1.Z * d2.Z;
        return MathF.Atan2(cross, dot) * 180f / MathF.PI;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
