using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Engine.Paths;

/// <summary>
/// A path object: points in its own local space that a follower runs through on a smooth curve. Scenes place
/// these for traffic lanes and walking routes; followers are given one (or take the first in the scene).
/// </summary>
public sealed class SplinePath : Component
{
    private Vector3[] _points = [];

    /// <summary>Points in the path object's local space.</summary>
    public Vector3[] Points
    {
        get => _points;
        set { _points = value ?? []; Version++; }
    }

    public bool Closed { get; set; }

    internal int Version { get; private set; }

    /// <summary>The points in world space, written into <paramref name="into"/> (resized if needed).</summary>
    public void WorldPoints(ref Vector3[] into)
    {
        if (into.Length != _points.Length) into = new Vector3[_points.Length];
        for (int i = 0; i < _points.Length; i++) into[i] = Transform.TransformPoint(_points[i]);
    }

    protected internal override void OnCopied() => _points = (Vector3[])_points.Clone();
}

/// <summary>
/// A Catmull-Rom curve through points with a table of arc lengths, so that a follower moves at an even speed
/// whatever the spacing of the points. Built once per path; sampling allocates nothing.
/// </summary>
public sealed class Spline
{
    private const int SamplesPerSegment = 16;

    private Vector3[] _points = [];
    private float[] _lengths = [];
    private bool _closed;
    private int _segments;

    public float Length { get; private set; }
    public int PointCount => _points.Length;
    public bool Closed => _closed;

    public void Build(ReadOnlySpan<Vector3> points, bool closed)
    {
        if (_points.Length != points.Length) _points = new Vector3[points.Length];
        points.CopyTo(_points);
        _closed = closed && points.Length > 2;
        _segments = points.Length < 2 ? 0 : _closed ? points.Length : points.Length - 1;
        int samples = _segments * SamplesPerSegment + 1;
        if (_lengths.Length != samples) _lengths = new float[samples];
        _lengths[0] = 0f;
        var prev = points.Length > 0 ? points[0] : Vector3.Zero;
        for (int i = 1; i < samples; i++)
        {
            var p = At(i / (float)SamplesPerSegment);
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
        Length = samples > 0 ? _lengths[samples - 1] : 0f;
    }

    /// <summary>The point at a distance along the curve (clamped, or wrapped on a closed curve).</summary>
    public Vector3 PointAt(float distance)
    {
        int hint = 0;
        return At(ParameterAt(distance, ref hint));
    }

    /// <summary>
    /// The point at a distance, its look-up in the length table started from <paramref name="hint"/> and leaving
    /// there the span it found: a follower moves a little each frame, so its next look-up is almost always in the
    /// same span or the next one, and a search of the whole table is only the fallback.
    /// </summary>
    public Vector3 PointAt(float distance, ref int hint) => At(ParameterAt(distance, ref hint));

    /// <summary>The unit direction of travel at a distance along the curve.</summary>
    public Vector3 TangentAt(float distance)
    {
        int hint = 0;
        return TangentAtParameter(ParameterAt(distance, ref hint));
    }

    /// <summary>The point and the direction of travel at a distance, from one look-up (see the hinted <see cref="PointAt(float, ref int)"/>).</summary>
    public Vector3 PointAt(float distance, ref int hint, out Vector3 tangent)
    {
        float u = ParameterAt(distance, ref hint);
        tangent = TangentAtParameter(u);
        return At(u);
    }

    private Vector3 TangentAtParameter(float u)
    {
        int seg = Math.Min((int)u, Math.Max(0, _segments - 1));
        float t = u - seg;
        GetControls(seg, out var p0, out var p1, out var p2, out var p3);
        var d = 0.5f * ((-p0 + p2) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (-p0 + 3f * p1 - 3f * p2 + p3) * t * t);
        float len = d.Length();
        return len > 1e-6f ? d / len : Vector3.UnitZ;
    }

    private float ParameterAt(float distance, ref int hint)
    {
        if (_segments == 0) return 0f;
        if (_closed && Length > 0f)
        {
            // Within a lap the remainder is the distance itself; the library's remainder is left for the wrap.
            if (!(MathF.Abs(distance) < Length)) distance %= Length;
            if (distance < 0f) distance += Length;
        }
        distance = Math.Clamp(distance, 0f, Length);
        int lo = 0, hi = _lengths.Length - 1;
        int h = hint;
        if (h >= 0 && h + 1 <= hi && _lengths[h] <= distance)
        {
            if (distance < _lengths[h + 1]) { lo = h; hi = h + 1; }
            else if (h + 2 <= hi && distance < _lengths[h + 2]) { lo = h + 1; hi = h + 2; }
        }
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] <= distance) lo = mid; else hi = mid;
        }
        hint = lo;
        float span = _lengths[hi] - _lengths[lo];
        float f = span > 1e-6f ? (distance - _lengths[lo]) / span : 0f;
        return (lo + f) / SamplesPerSegment;
    }

    private Vector3 At(float u)
    {
        if (_points.Length == 0) return Vector3.Zero;
        if (_segments == 0) return _points[0];
        int seg = Math.Min((int)u, _segments - 1);
        float t = u - seg;
        GetControls(seg, out var p0, out var p1, out var p2, out var p3);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    private void GetControls(int seg, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        int n = _points.Length;
        if (_closed)
        {
            // A segment of a closed curve is one of its points, so its neighbours wrap by one step at most.
            p0 = _points[seg == 0 ? n - 1 : seg - 1];
            p1 = _points[seg];
            p2 = _points[seg + 1 == n ? 0 : seg + 1];
            p3 = _points[seg + 2 >= n ? seg + 2 - n : seg + 2];
            return;
        }
        p1 = _points[seg];
        p2 = _points[seg + 1];
        // Open ends: mirror the neighbour so the curve starts and ends heading along its first and last legs.
        p0 = seg > 0 ? _points[seg - 1] : 2f * p1 - p2;
        p3 = seg + 2 < n ? _points[seg + 2] : 2f * p2 - p1;
    }
}
