using System.Numerics;

namespace Busway.Game.Content.World;

/// <summary>
/// A paved bay beside a road with one lane each way, where a bus can wait without standing in the traffic's lane:
/// a full-width stretch centred on a road position, and a taper at each end that joins it to the carriageway.
/// Distances along it, "d", are metres in the direction of travel from its middle; offsets are metres to the right
/// of travel from the road's centre line.
/// </summary>
public sealed class LayBy
{
    /// <summary>How far the bay reaches beyond the road's edge: the stop's painted box fits on it.</summary>
    public const float Width = 4.4f;
    /// <summary>The full-width stretch: the longest bus with room before and behind it.</summary>
    public const float BayLength = 20f;
    /// <summary>
    /// Each taper, from the road's edge out to the full width: two arcs long enough that pulling in or out is a
    /// gentle bend (a radius over 50 m), not a turn a careful driver slows for.
    /// </summary>
    public const float Taper = 30f;
    /// <summary>From the middle to either end of the tapers.</summary>
    public const float Reach = BayLength / 2f + Taper;
    /// <summary>How far the surface laps over the road's own, so no seam shows between them.</summary>
    public const float Overlap = 0.25f;

    private const float LineStep = 3f;

    private readonly RoadNetwork _net;

    public LayBy(RoadNetwork network, RoadPosition at)
    {
        _net = network;
        OnRoad = at;
        Road = network.Roads[at.Road];
        if (Road.Lanes != 1 || Road.OneWay) throw new ArgumentException("a lay-by sits beside a road with one lane each way");
        float from = network.Nodes[Road.From].Radius, to = Road.Length - network.Nodes[Road.To].Radius;
        if (at.Along - Reach < from || at.Along + Reach > to)
            throw new ArgumentException($"a lay-by at {at.Along:0} m on road {at.Road} does not fit between its junctions");
        Pose = new Pose(LinePoint(0f), Pose.YawOf(network.TravelDirection(at)));
    }

    public RoadPosition OnRoad { get; }
    public Road Road { get; }
    /// <summary>The middle of the bay on the ground, facing the way traffic drives past it.</summary>
    public Pose Pose { get; }

    /// <summary>Offset of the bay's middle line, where a bus waits.</summary>
    public float CentreOffset => Road.HalfWidth + Width / 2f;

    /// <summary>Where the bay's pull-in starts, and where its pull-out ends, on the kerb lane.</summary>
    public RoadPosition Leave => At(-Reach);
    public RoadPosition Rejoin => At(Reach);

    /// <summary>0 beyond the tapers, 1 along the full width; between, an arc out of the lane and one back straight.</summary>
    public static float Share(float d)
    {
        float t = Math.Clamp((Reach - MathF.Abs(d)) / Taper, 0f, 1f);
        return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
    }

    /// <summary>Offset of the bay's outer edge at <paramref name="d"/>.</summary>
    public float EdgeOffset(float d) => Road.HalfWidth + Width * Share(d);

    /// <summary>Offset of the line a bus drives: the kerb lane beyond the tapers, the bay's middle along it.</summary>
    public float LineOffset(float d) => Road.KerbLaneOffset + (CentreOffset - Road.KerbLaneOffset) * Share(d);

    /// <summary>The point at <paramref name="d"/> and <paramref name="offset"/>, on the ground.</summary>
    public Vector3 PointAt(float d, float offset)
    {
        var p = At(d);
        return _net.LanePoint(p, offset);
    }

    public Vector3 LinePoint(float d) => PointAt(d, LineOffset(d));

    /// <summary>The drive in, from where the kerb lane starts to turn off (<see cref="Leave"/>) to the bay's middle.</summary>
    public IReadOnlyList<Vector3> In() => Line(-Reach, 0f);

    /// <summary>The drive out, from the bay's middle back into the kerb lane at <see cref="Rejoin"/>.</summary>
    public IReadOnlyList<Vector3> Out() => Line(0f, Reach);

    private List<Vector3> Line(float d0, float d1)
    {
        int steps = (int)MathF.Ceiling((d1 - d0) / LineStep);
        var list = new List<Vector3>(steps + 1);
        for (int i = 0; i <= steps; i++) list.Add(LinePoint(d0 + (d1 - d0) * i / steps));
        return list;
    }

    /// <summary>How far a point lies outside the bay's paved area (negative inside it).</summary>
    public float DistanceOutside(Vector3 p)
    {
        Road.DistanceTo(p, out float along);
        float d = (along - OnRoad.Along) * (OnRoad.Forward ? 1f : -1f);
        var centre = Road.PointAt(along);
        var right = Road.OffsetPoint(along, 1f) - centre;
        float offset = Vector3.Dot(Flat(p - centre), Flat(right)) * (OnRoad.Forward ? 1f : -1f);
        float outside = MathF.Max(offset - EdgeOffset(d), Road.HalfWidth - Overlap - offset);
        return MathF.Max(outside, MathF.Abs(d) - Reach);
    }

    private RoadPosition At(float d) => OnRoad with { Along = OnRoad.Along + (OnRoad.Forward ? d : -d) };

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
