using System.Numerics;
using Busway.Engine.Rendering;

namespace Busway.Game.Content.World;

/// <summary>Turns a road network into surfaces, lane markings, kerbs and sidewalks, batched as static scenery.</summary>
public sealed class RoadMeshes(RoadNetwork network, StaticBatches batches, WorldPalette palette)
{
    /// <summary>Height of the paved surface over the ground; keeps it clear of the ground mesh below.</summary>
    public float Lift { get; init; } = 0.03f;
    /// <summary>Sidewalk width on each side of a road; 0 for country roads.</summary>
    public float SidewalkWidth { get; init; }
    public const float KerbHeight = 0.15f;

    private const float DashLength = 3f, DashGap = 6f, LineWidth = 0.15f;

    /// <summary>Whether a zebra crossing is painted across each end of a road, where it meets a junction.</summary>
    public bool Crossings { get; init; }

    public void BuildAll()
    {
        foreach (var r in network.Roads) BuildRoad(r);
        foreach (var n in network.Nodes) BuildJunction(n);
    }

    private Material SurfaceOf(Road r) => r.Surface switch
    {
        RoadSurface.Gravel => palette.Gravel,
        RoadSurface.Dirt => palette.Dirt,
        _ => palette.Asphalt,
    };

    /// <summary>Distances along the road where its own surface starts and ends (short of the junction pads).</summary>
    public (float Start, float End) Span(Road r) => (network.Nodes[r.From].Radius, r.Length - network.Nodes[r.To].Radius);

    /// <summary>Step along the road between surface rows on uneven ground; null on flat ground (rows only at bends).</summary>
    public float? FineStep { get; init; }

    private List<float> Stations(Road r, float start, float end)
    {
        var list = new List<float> { start };
        for (int i = 1; i < r.Points.Count - 1; i++)
        {
            float d = r.DistanceOf(i);
            if (d <= start + 0.3f || d >= end - 0.3f) continue;
            bool bend = Vector3.Dot(r.DirectionAt(d - 1f), r.DirectionAt(d + 1f)) < 0.99996f;
            if (bend || FineStep != null) list.Add(d);
        }
        list.Add(end);
        if (FineStep is not { } step) return list;
        // Country roads follow the ground closely; a finer step keeps the surface out of hill crests.
        var fine = new List<float> { list[0] };
        for (int i = 1; i < list.Count; i++)
        {
            int steps = Math.Max(1, (int)MathF.Ceiling((list[i] - list[i - 1]) / step));
            for (int s = 1; s <= steps; s++) fine.Add(list[i - 1] + (list[i] - list[i - 1]) * s / steps);
        }
        return fine;
    }

    private Vector3 At(Road r, float along, float offset, float lift)
    {
        var p = r.OffsetPoint(along, offset);
        return new Vector3(p.X, network.GroundAt(p.X, p.Z) + lift, p.Z);
    }

    private void Strip(Road r, List<float> stations, float left, float right, float lift, Material m)
    {
        if (stations.Count < 2) return;
        var l = new List<Vector3>(stations.Count);
        var rr = new List<Vector3>(stations.Count);
        foreach (var s in stations)
        {
            l.Add(At(r, s, left, lift));
            rr.Add(At(r, s, right, lift));
        }
        if (FineStep != null) ClearOfTheGround(l, rr, lift);
        batches.At(r.PointAt((stations[0] + stations[^1]) / 2f), m).Ribbon(l, rr);
    }

    /// <summary>
    /// Raises a strip's edges where the ground between two rows bulges up through the straight surface: the ground's
    /// grid is coarser than the rows and bends between them, and where a road climbs out of the river's banks to a
    /// bridge the land showed through it. Each edge rises by what the ground beside it lacks, measured on the rows as
    /// laid, and by a few centimetres at most, so the surface drawn stays on the ground the wheels run on.
    /// </summary>
    private void ClearOfTheGround(List<Vector3> left, List<Vector3> right, float lift)
    {
        const float most = 0.1f;
        var lackL = new float[left.Count];
        var lackR = new float[left.Count];
        for (int i = 0; i + 1 < left.Count; i++)
            for (int k = 0; k <= 8; k++)
                for (int e = 0; e <= 4; e++)
                {
                    float t = k / 8f, u = e / 4f;
                    var p = Vector3.Lerp(Vector3.Lerp(left[i], right[i], u), Vector3.Lerp(left[i + 1], right[i + 1], u), t);
                    float need = Math.Clamp(network.GroundAt(p.X, p.Z) + lift * 0.5f - p.Y, 0f, most);
                    var lack = u <= 0.5f ? lackL : lackR;
                    lack[i] = MathF.Max(lack[i], need);
                    lack[i + 1] = MathF.Max(lack[i + 1], need);
                }
        for (int i = 0; i < left.Count; i++)
        {
            left[i] += new Vector3(0, lackL[i], 0);
            right[i] += new Vector3(0, lackR[i], 0);
        }
    }

    private void BuildRoad(Road r)
    {
        var (start, end) = Span(r);
        if (end - start < 0.5f) return;
        var st = Stations(r, start, end);
        float hw = r.HalfWidth;
        Strip(r, st, -hw, hw, Lift, SurfaceOf(r));

        if (r.Surface == RoadSurface.Asphalt) Markings(r, start, end);
        if (Crossings && end - start > 20f)
        {
            Crossing(r, start + 1f);
            Crossing(r, end - 4f);
        }

        if (SidewalkWidth > 0)
        {
            float top = Lift + KerbHeight;
            Strip(r, st, hw, hw + SidewalkWidth, top, palette.Sidewalk);
            Strip(r, st, -hw - SidewalkWidth, -hw, top, palette.Sidewalk);
            var kerbR = new List<Vector3>();
            var kerbL = new List<Vector3>();
            foreach (var s in st)
            {
                kerbR.Add(At(r, s, hw, Lift));
                kerbL.Add(At(r, s, -hw, Lift));
            }
            var mesh = batches.At(r.PointAt((start + end) / 2f), palette.Kerb);
            mesh.Wall(kerbR, KerbHeight, faceRight: false);
            mesh.Wall(kerbL, KerbHeight, faceRight: true);
        }
    }

    /// <summary>The white bars of a crossing, 3 m deep, from kerb to kerb, a little over the lane markings they cross.</summary>
    private void Crossing(Road r, float from)
    {
        var mesh = batches.At(r.PointAt(from), palette.Marking);
        float lift = Lift + 0.02f;
        for (float o = -r.HalfWidth + 0.4f; o + 0.55f < r.HalfWidth - 0.3f; o += 1.1f)
            mesh.Quad(At(r, from, o, lift), At(r, from + 3f, o, lift), At(r, from + 3f, o + 0.55f, lift), At(r, from, o + 0.55f, lift));
    }

    private void Markings(Road r, float start, float end)
    {
        float lift = Lift + 0.01f;
        if (r.OneWay)
        {
            for (int k = 1; k < r.Lanes; k++) Dashes(r, start, end, r.LaneOffset(k) - Road.LaneWidth / 2f, lift, palette.Marking);
            return;
        }
        if (r.Lanes >= 2)
        {
            // Avenues: a solid double centre line, dashed lines between lanes, solid edge lines.
            var st = Stations(r, start, end);
            Strip(r, st, -0.25f, -0.1f, lift, palette.MarkingYellow);
            Strip(r, st, 0.1f, 0.25f, lift, palette.MarkingYellow);
            for (int k = 1; k < r.Lanes; k++)
            {
                Dashes(r, start, end, k * Road.LaneWidth, lift, palette.Marking);
                Dashes(r, start, end, -k * Road.LaneWidth, lift, palette.Marking);
            }
            Strip(r, st, r.HalfWidth - 0.45f, r.HalfWidth - 0.3f, lift, palette.Marking);
            Strip(r, st, -r.HalfWidth + 0.3f, -r.HalfWidth + 0.45f, lift, palette.Marking);
        }
        else
        {
            Dashes(r, start, end, 0f, lift, palette.Marking);
        }
    }

    private void Dashes(Road r, float start, float end, float offset, float lift, Material m)
    {
        var mesh = batches.At(r.PointAt((start + end) / 2f), m);
        for (float s = start + 2f; s + DashLength < end - 1f; s += DashLength + DashGap)
        {
            mesh.Quad(At(r, s, offset - LineWidth / 2, lift), At(r, s + DashLength, offset - LineWidth / 2, lift),
                At(r, s + DashLength, offset + LineWidth / 2, lift), At(r, s, offset + LineWidth / 2, lift));
        }
    }

    /// <summary>
    /// A lay-by's surface, paved beside the road's own and lapping a little over its edge, with a kerb along its
    /// outer edge and a broken line where the bay leaves the carriageway.
    /// </summary>
    public void BuildLayBy(LayBy bay)
    {
        const float step = 2f;
        float lift = Lift + 0.02f, inner = bay.Road.HalfWidth - LayBy.Overlap;
        var edge = new List<Vector3>();
        var side = new List<Vector3>();
        for (float d = -LayBy.Reach; d <= LayBy.Reach + 0.01f; d += step)
        {
            var e = bay.PointAt(d, bay.EdgeOffset(d));
            var i = bay.PointAt(d, inner);
            edge.Add(e + new Vector3(0, lift, 0));
            side.Add(i + new Vector3(0, lift, 0));
        }
        batches.At(bay.Pose.Position, palette.Asphalt).Ribbon(side, edge);
        var kerb = batches.At(bay.Pose.Position, palette.Kerb);
        kerb.Wall(edge, KerbHeight, faceRight: false);
        kerb.Wall(edge, KerbHeight, faceRight: true);
        var line = batches.At(bay.Pose.Position, palette.Marking);
        float half = LayBy.BayLength / 2f + LayBy.Taper / 2f, at = bay.Road.HalfWidth + 0.1f, up = lift + 0.01f;
        Vector3 P(float d, float offset) => bay.PointAt(d, offset) + new Vector3(0, up, 0);
        for (float d = -half; d + DashLength / 2f <= half; d += DashLength / 2f + DashGap / 3f)
            line.Ribbon([P(d, at - LineWidth / 2), P(d + DashLength / 2f, at - LineWidth / 2)],
                [P(d, at + LineWidth / 2), P(d + DashLength / 2f, at + LineWidth / 2)]);
    }

    /// <summary>A junction pad: a fan joining the ends of every road surface that meets there.</summary>
    private void BuildJunction(RoadNode n)
    {
        if (n.Roads.Count < 2 || n.Radius <= 0f) return;
        var corners = new List<(float Angle, Vector3 Point)>();
        foreach (var id in n.Roads)
        {
            var r = network.Roads[id];
            bool atFrom = r.From == n.Id;
            float along = atFrom ? n.Radius : r.Length - n.Radius;
            foreach (float side in new[] { -r.HalfWidth, r.HalfWidth })
            {
                var p = At(r, along, side, Lift);
                corners.Add((MathF.Atan2(p.Z - n.Position.Z, p.X - n.Position.X), p));
            }
        }
        corners.Sort((a, b) => a.Angle.CompareTo(b.Angle));
        var mesh = batches.At(n.Position, SurfaceOf(network.Roads[n.Roads[0]]));
        var c = n.Position + new Vector3(0, Lift, 0);
        int ci = mesh.Vertex(c, Vector3.UnitY);
        int first = -1, prev = -1;
        for (int i = 0; i <= corners.Count; i++)
        {
            int v = i == corners.Count ? first : mesh.Vertex(corners[i].Point, Vector3.UnitY);
            if (i == 0) first = v;
            else mesh.Triangle(ci, v, prev);
            prev = v;
        }
    }
}
