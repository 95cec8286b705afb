using System.Numerics;

namespace Busway.Game.Content.World;

public enum RoadSurface { Asphalt, Gravel, Dirt }

/// <summary>A junction or a bend of the network; its radius is how far the roads' own surfaces stop short of it.</summary>
public sealed class RoadNode(int id, Vector3 position)
{
    public int Id { get; } = id;
    public Vector3 Position { get; } = position;
    public float Radius { get; internal set; }
    internal List<int> RoadList { get; } = new();
    public IReadOnlyList<int> Roads => RoadList;
}

/// <summary>
/// A road between two nodes along a centre line. Two-way roads carry <see cref="Lanes"/> lanes each way with traffic
/// on the right; one-way roads (the roundabout) carry that many lanes in all, in the From → To direction.
/// </summary>
public sealed class Road
{
    public const float LaneWidth = 3.5f;

    private readonly float[] _distance;
    private readonly Vector3[] _right;

    internal Road(int id, int from, int to, Vector3[] points, float width, int lanes, bool oneWay, RoadSurface surface)
    {
        Id = id;
        From = from;
        To = to;
        Points = points;
        Width = width;
        Lanes = lanes;
        OneWay = oneWay;
        Surface = surface;
        _distance = new float[points.Length];
        for (int i = 1; i < points.Length; i++) _distance[i] = _distance[i - 1] + Flat(points[i] - points[i - 1]).Length();
        Length = _distance[^1];
        // Per-point sideways directions, averaged at bends so offset lines stay joined.
        _right = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var d = Vector3.Zero;
            if (i > 0) d += Vector3.Normalize(Flat(points[i] - points[i - 1]));
            if (i + 1 < points.Length) d += Vector3.Normalize(Flat(points[i + 1] - points[i]));
            d = Vector3.Normalize(d);
            _right[i] = new Vector3(d.Z, 0, -d.X);
        }
    }

    public int Id { get; }
    public int From { get; }
    public int To { get; }
    /// <summary>Centre line from the From node to the To node, with points no more than ten metres apart.</summary>
    public IReadOnlyList<Vector3> Points { get; }
    public float Width { get; }
    public float HalfWidth => Width / 2f;
    public int Lanes { get; }
    public bool OneWay { get; }
    public RoadSurface Surface { get; }
    /// <summary>Horizontal length of the centre line.</summary>
    public float Length { get; }

    public int OtherEnd(int node) => node == From ? To : From;

    /// <summary>Sideways distance of the kerb-side lane's centre from the centre line, to the right of travel.</summary>
    public float KerbLaneOffset => OneWay ? (Lanes - 1) * LaneWidth / 2f : (Lanes - 0.5f) * LaneWidth;

    /// <summary>Sideways distance of a lane's centre, lane 0 being the one nearest the centre line (or the left one).</summary>
    public float LaneOffset(int lane) => OneWay ? (lane + 0.5f) * LaneWidth - Lanes * LaneWidth / 2f : (lane + 0.5f) * LaneWidth;

    public Vector3 PointAt(float along) => Sample(along, out _, out _);

    /// <summary>Unit horizontal direction from From to To at a distance along the centre line.</summary>
    public Vector3 DirectionAt(float along)
    {
        Sample(along, out var right, out _);
        return new Vector3(-right.Z, 0, right.X);
    }

    /// <summary>The point at <paramref name="along"/> moved sideways by <paramref name="offset"/> to the right of From → To.</summary>
    public Vector3 OffsetPoint(float along, float offset)
    {
        var p = Sample(along, out var right, out _);
        return p + right * offset;
    }

    /// <summary>Index of the first centre-line point strictly beyond <paramref name="along"/>.</summary>
    internal int NextPointIndex(float along)
    {
        int i = 1;
        while (i < _distance.Length - 1 && _distance[i] <= along) i++;
        return i;
    }

    internal float DistanceOf(int pointIndex) => _distance[pointIndex];

    private Vector3 Sample(float along, out Vector3 right, out int segment)
    {
        along = Math.Clamp(along, 0f, Length);
        int i = 1;
        while (i < _distance.Length - 1 && _distance[i] < along) i++;
        segment = i - 1;
        float span = _distance[i] - _distance[i - 1];
        float f = span > 1e-6f ? (along - _distance[i - 1]) / span : 0f;
        right = Vector3.Normalize(Vector3.Lerp(_right[i - 1], _right[i], f));
        return Vector3.Lerp(Points[i - 1], Points[i], f);
    }

    /// <summary>Horizontal distance from a point to the centre line, and where along the line it is nearest.</summary>
    public float DistanceTo(Vector3 p, out float along)
    {
        float best = float.MaxValue;
        along = 0;
        for (int i = 0; i + 1 < Points.Count; i++)
        {
            var a = Flat(Points[i]);
            var ab = Flat(Points[i + 1]) - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-9f ? Math.Clamp(Vector3.Dot(Flat(p) - a, ab) / len2, 0f, 1f) : 0f;
            float d = (Flat(p) - (a + ab * t)).Length();
            if (d < best)
            {
                best = d;
                along = _distance[i] + t * (_distance[i + 1] - _distance[i]);
            }
        }
        return best;
    }

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

/// <summary>A place on a road and a direction of travel along it (Forward = From → To).</summary>
public readonly record struct RoadPosition(int Road, float Along, bool Forward);
