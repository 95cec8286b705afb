using System.Numerics;

namespace Busway.Game.Content.World;

/// <summary>
/// The roads of one environment: nodes and two-way (or one-way) roads between them. Road meshes, traffic loops,
/// mission routes and guidance all read it, so what is drawn and what is driven never disagree. Routes keep to
/// the right-hand kerb lane and never turn back on a road except at a dead end.
/// </summary>
public sealed class RoadNetwork
{
    /// <summary>Longest gap between consecutive points of a centre line or a route.</summary>
    public const float MaxPointSpacing = 8f;
    /// <summary>What passing a junction costs a route, in metres: fewer turns win between near-equal routes.</summary>
    private const float JunctionCost = 6f;

    private readonly List<RoadNode> _nodes = new();
    private readonly List<Road> _roads = new();
    private readonly Func<float, float, float>? _ground;
    private bool _finished;

    /// <param name="ground">Ground height under a point; points of roads and routes sit on it. Flat at 0 when absent.</param>
    public RoadNetwork(Func<float, float, float>? ground = null) => _ground = ground;

    public IReadOnlyList<RoadNode> Nodes => _nodes;
    public IReadOnlyList<Road> Roads => _roads;

    public float GroundAt(float x, float z) => _ground?.Invoke(x, z) ?? 0f;

    public int AddNode(float x, float z)
    {
        if (_finished) throw new InvalidOperationException("the network is finished");
        _nodes.Add(new RoadNode(_nodes.Count, new Vector3(x, GroundAt(x, z), z)));
        return _nodes.Count - 1;
    }

    /// <summary>Adds a road along From, <paramref name="via"/> (horizontal points) and To; the line is densified onto the ground.</summary>
    public int AddRoad(int from, int to, float width, int lanes, RoadSurface surface = RoadSurface.Asphalt,
        bool oneWay = false, IEnumerable<Vector2>? via = null)
    {
        if (_finished) throw new InvalidOperationException("the network is finished");
        if (from == to) throw new ArgumentException("a road needs two different nodes");
        var raw = new List<Vector2> { Xz(_nodes[from].Position) };
        if (via != null) raw.AddRange(via);
        raw.Add(Xz(_nodes[to].Position));
        var pts = new List<Vector3>();
        for (int i = 0; i + 1 < raw.Count; i++)
        {
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(raw[i], raw[i + 1]) / MaxPointSpacing));
            for (int s = 0; s < steps; s++) pts.Add(OnGround(Vector2.Lerp(raw[i], raw[i + 1], s / (float)steps)));
        }
        pts.Add(_nodes[to].Position);
        var road = new Road(_roads.Count, from, to, pts.ToArray(), width, lanes, oneWay, surface);
        _roads.Add(road);
        _nodes[from].RoadList.Add(road.Id);
        _nodes[to].RoadList.Add(road.Id);
        return road.Id;
    }

    /// <summary>Sizes the junctions; the network takes no more nodes or roads afterwards.</summary>
    public RoadNetwork Finish()
    {
        foreach (var n in _nodes)
        {
            float hw = 0f;
            foreach (var r in n.RoadList) hw = MathF.Max(hw, _roads[r].HalfWidth);
            float r0 = hw + 1f;
            // Roads meeting at a sharp angle overlap further out; the junction must cover that.
            for (int i = 0; i < n.RoadList.Count; i++)
                for (int j = i + 1; j < n.RoadList.Count; j++)
                {
                    var a = Leaving(n.Id, n.RoadList[i]);
                    var b = Leaving(n.Id, n.RoadList[j]);
                    float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
                    if (angle < MathF.PI * 0.75f) r0 = MathF.Max(r0, hw / MathF.Tan(angle / 2f) + 1f);
                }
            float shortest = float.MaxValue;
            foreach (var r in n.RoadList) shortest = MathF.Min(shortest, _roads[r].Length);
            n.Radius = n.RoadList.Count <= 1 ? 0f : MathF.Min(r0, shortest * 0.45f);
        }
        _finished = true;
        return this;
    }

    /// <summary>Unit direction in which a road leaves a node.</summary>
    public Vector3 Leaving(int node, int road)
    {
        var r = _roads[road];
        return r.From == node ? r.DirectionAt(0.5f) : -r.DirectionAt(r.Length - 0.5f);
    }

    /// <summary>The road joining two nodes, and whether a → b runs along it From → To.</summary>
    public (int Road, bool Forward) Between(int a, int b) =>
        TryBetween(a, b, out int road, out bool fwd) ? (road, fwd) : throw new ArgumentException($"no road between nodes {a} and {b}");

    /// <summary>A place <paramref name="fraction"/> of the way from node a to node b, travelling a → b.</summary>
    public RoadPosition PositionBetween(int a, int b, float fraction)
    {
        var (id, fwd) = Between(a, b);
        float len = _roads[id].Length;
        return new RoadPosition(id, fwd ? fraction * len : (1 - fraction) * len, fwd);
    }

    /// <summary>The centre of the kerb-side lane at a position, on the ground.</summary>
    public Vector3 LanePoint(RoadPosition p) => LanePoint(p, _roads[p.Road].KerbLaneOffset);

    public Vector3 LanePoint(RoadPosition p, float offset)
    {
        var q = _roads[p.Road].OffsetPoint(p.Along, p.Forward ? offset : -offset);
        return OnGround(Xz(q));
    }

    /// <summary>Unit horizontal direction of travel at a position.</summary>
    public Vector3 TravelDirection(RoadPosition p)
    {
        var d = _roads[p.Road].DirectionAt(p.Along);
        return p.Forward ? d : -d;
    }

    public int NearestNode(Vector3 p)
    {
        int best = -1;
        float bestD = float.MaxValue;
        foreach (var n in _nodes)
        {
            float d = Vector2.DistanceSquared(Xz(n.Position), Xz(p));
            if (d < bestD) { bestD = d; best = n.Id; }
        }
        return best;
    }

    /// <summary>The nearest point on any centre line, as a position travelling From → To.</summary>
    public RoadPosition NearestPosition(Vector3 p, out float distance)
    {
        distance = float.MaxValue;
        var best = new RoadPosition(-1, 0, true);
        foreach (var r in _roads)
        {
            float d = r.DistanceTo(p, out float along);
            if (d < distance) { distance = d; best = new RoadPosition(r.Id, along, true); }
        }
        return best;
    }

    /// <summary>How far a point lies outside the paved area (negative inside a road or a junction).</summary>
    public float DistanceOutsideRoad(Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var r in _roads) best = MathF.Min(best, r.DistanceTo(p, out _) - r.HalfWidth);
        foreach (var n in _nodes) best = MathF.Min(best, Vector2.Distance(Xz(n.Position), Xz(p)) - n.Radius);
        return best;
    }

    /// <summary>Shortest drive between two positions, start and end included, along kerb lanes and through junctions.</summary>
    public List<Vector3> Route(RoadPosition from, RoadPosition to)
    {
        int start = Edge(from.Road, from.Forward), target = Edge(to.Road, to.Forward);
        float fromU = EdgeU(from), toU = EdgeU(to);
        var path = new List<Vector3>();
        if (start == target && toU >= fromU)
        {
            AppendLane(path, start, fromU, toU);
            return path;
        }
        var edges = ShortestEdges([start], target, fromU) ?? throw new InvalidOperationException("no route between the positions");
        AppendEdges(path, edges, fromU, toU);
        return path;
    }

    /// <summary>
    /// Shortest drive between two positions that keeps off some roads and through no node of a set (a bus standing
    /// there), or null when there is none. The first road is driven whatever the set says: the drive starts on it.
    /// </summary>
    public List<Vector3>? RouteAvoiding(RoadPosition from, RoadPosition to, IReadOnlySet<int> roads, IReadOnlySet<int> nodes)
    {
        int start = Edge(from.Road, from.Forward), target = Edge(to.Road, to.Forward);
        float fromU = EdgeU(from), toU = EdgeU(to);
        var path = new List<Vector3>();
        if (start == target && toU >= fromU)
        {
            AppendLane(path, start, fromU, toU);
            return path;
        }
        if (roads.Contains(to.Road) || nodes.Contains(EdgeEnd(start))) return null;
        var edges = ShortestEdges([start], target, fromU, e => roads.Contains(e / 2) || nodes.Contains(EdgeStart(e)));
        if (edges == null) return null;
        AppendEdges(path, edges, fromU, toU);
        return path;
    }

    /// <summary>Shortest drive from one node to another, from the lane start of the first road to the lane end of the last.</summary>
    public List<Vector3> Route(int fromNode, int toNode)
    {
        if (fromNode == toNode) return new List<Vector3> { _nodes[fromNode].Position };
        var edges = RouteEdges(fromNode, toNode);
        var path = new List<Vector3>();
        AppendEdges(path, edges, Trim(edges[0], atStart: true), EdgeLength(edges[^1]) - Trim(edges[^1], atStart: false));
        return path;
    }

    /// <summary>
    /// A closed lane path through the nodes in order and back to the first, for traffic that circles forever; nodes
    /// next to each other in the list are best joined by a road, others are linked by the shortest drive. The last
    /// point is the first again.
    /// </summary>
    public List<Vector3> Loop(IReadOnlyList<int> nodes)
    {
        if (nodes.Count < 2) throw new ArgumentException("a loop needs at least two nodes");
        var all = new List<int>();
        for (int i = 0; i < nodes.Count; i++)
        {
            int a = nodes[i], b = nodes[(i + 1) % nodes.Count];
            if (TryBetween(a, b, out var road, out bool fwd) && (fwd || !_roads[road].OneWay)) all.Add(Edge(road, fwd));
            else all.AddRange(RouteEdges(a, b));
        }
        var path = new List<Vector3>();
        AppendEdges(path, all, Trim(all[0], atStart: true), EdgeLength(all[^1]) - Trim(all[^1], atStart: false));
        Junction(path, path[^1], EdgeDirection(all[^1], EdgeLength(all[^1])), path[0], EdgeDirection(all[0], 0), _nodes[EdgeStart(all[0])].Position);
        path.Add(path[0]);
        return path;
    }

    private List<int> RouteEdges(int fromNode, int toNode)
    {
        var sources = new List<int>(OutgoingEdges(fromNode));
        List<int>? best = null;
        float bestCost = float.MaxValue;
        foreach (var e in IncomingEdges(toNode))
        {
            var edges = sources.Contains(e) ? new List<int> { e } : ShortestEdges(sources, e, 0f);
            if (edges == null) continue;
            float cost = 0;
            foreach (var x in edges) cost += EdgeLength(x) + JunctionCost;
            if (cost < bestCost) { bestCost = cost; best = edges; }
        }
        return best ?? throw new InvalidOperationException($"no route from node {fromNode} to node {toNode}");
    }

    private bool TryBetween(int a, int b, out int road, out bool forward)
    {
        foreach (var id in _nodes[a].RoadList)
        {
            var r = _roads[id];
            if (r.From == a && r.To == b) { road = id; forward = true; return true; }
            if (r.To == a && r.From == b) { road = id; forward = false; return true; }
        }
        road = -1;
        forward = false;
        return false;
    }

    // ---- directed edges: road * 2 for From → To, road * 2 + 1 for To → From ----

    private static int Edge(int road, bool forward) => road * 2 + (forward ? 0 : 1);
    private static bool EdgeForward(int e) => (e & 1) == 0;
    private int EdgeStart(int e) => EdgeForward(e) ? _roads[e / 2].From : _roads[e / 2].To;
    private int EdgeEnd(int e) => EdgeForward(e) ? _roads[e / 2].To : _roads[e / 2].From;
    private float EdgeLength(int e) => _roads[e / 2].Length;
    private float EdgeU(RoadPosition p) => p.Forward ? p.Along : _roads[p.Road].Length - p.Along;

    private float Trim(int e, bool atStart) => _nodes[atStart ? EdgeStart(e) : EdgeEnd(e)].Radius;

    private IEnumerable<int> OutgoingEdges(int node)
    {
        foreach (var id in _nodes[node].RoadList)
        {
            var r = _roads[id];
            if (r.From == node) yield return Edge(id, true);
            if (r.To == node && !r.OneWay) yield return Edge(id, false);
        }
    }

    private IEnumerable<int> IncomingEdges(int node)
    {
        foreach (var id in _nodes[node].RoadList)
        {
            var r = _roads[id];
            if (r.To == node) yield return Edge(id, true);
            if (r.From == node && !r.OneWay) yield return Edge(id, false);
        }
    }

    /// <summary>Edge-by-edge Dijkstra: the cheapest chain from one of the sources to the target edge, both included.</summary>
    private List<int>? ShortestEdges(IReadOnlyList<int> sources, int target, float startU, Func<int, bool>? closed = null)
    {
        int count = _roads.Count * 2;
        var cost = new float[count];
        var prev = new int[count];
        Array.Fill(cost, float.MaxValue);
        Array.Fill(prev, -1);
        var queue = new PriorityQueue<int, float>();
        foreach (var s in sources)
        {
            cost[s] = EdgeLength(s) - startU;
            queue.Enqueue(s, cost[s]);
        }
        float bestInto = float.MaxValue;
        int bestPrev = -1;
        while (queue.TryDequeue(out int e, out float c))
        {
            if (c > cost[e] || c >= bestInto) continue;
            int node = EdgeEnd(e);
            bool deadEnd = _nodes[node].RoadList.Count == 1;
            foreach (var f in OutgoingEdges(node))
            {
                if (f == (e ^ 1) && !deadEnd) continue;
                if (closed != null && closed(f)) continue;
                if (f == target && c + JunctionCost < bestInto) { bestInto = c + JunctionCost; bestPrev = e; }
                float nc = c + JunctionCost + EdgeLength(f);
                if (nc < cost[f]) { cost[f] = nc; prev[f] = e; queue.Enqueue(f, nc); }
            }
        }
        if (bestPrev < 0) return null;
        var chain = new List<int> { target };
        var seen = new HashSet<int>();
        for (int e = bestPrev; e >= 0 && seen.Add(e); e = prev[e]) chain.Add(e);
        chain.Reverse();
        return chain;
    }

    private void AppendEdges(List<Vector3> path, List<int> edges, float firstU, float lastU)
    {
        for (int i = 0; i < edges.Count; i++)
        {
            int e = edges[i];
            float u0 = i == 0 ? firstU : Trim(e, atStart: true);
            float u1 = i == edges.Count - 1 ? lastU : EdgeLength(e) - Trim(e, atStart: false);
            if (i > 0)
            {
                var a = path[^1];
                var b = EdgeLanePoint(e, u0);
                Junction(path, a, EdgeDirection(edges[i - 1], EdgeLength(edges[i - 1])), b, EdgeDirection(e, u0), _nodes[EdgeStart(e)].Position);
            }
            AppendLane(path, e, u0, u1);
        }
    }

    /// <summary>Lane points of one directed edge between two distances, no further apart than the spacing limit.</summary>
    private void AppendLane(List<Vector3> path, int e, float u0, float u1)
    {
        var r = _roads[e / 2];
        bool fwd = EdgeForward(e);
        float len = r.Length;
        var us = new List<float> { u0 };
        // Centre-line points between, in travel order.
        for (int i = 1; i < r.Points.Count - 1; i++)
        {
            float along = r.DistanceOf(i);
            float u = fwd ? along : len - along;
            if (u > u0 + 0.5f && u < u1 - 0.5f) us.Add(u);
        }
        us.Sort();
        us.Add(u1);
        for (int i = 0; i < us.Count; i++)
        {
            if (i > 0)
            {
                int steps = (int)MathF.Ceiling((us[i] - us[i - 1]) / MaxPointSpacing);
                for (int s = 1; s < steps; s++) path.Add(EdgeLanePoint(e, us[i - 1] + (us[i] - us[i - 1]) * s / steps));
            }
            if (i == 0 && path.Count > 0 && Vector3.Distance(path[^1], EdgeLanePoint(e, us[0])) < 0.05f) continue;
            path.Add(EdgeLanePoint(e, us[i]));
        }
    }

    private Vector3 EdgeLanePoint(int e, float u)
    {
        var r = _roads[e / 2];
        bool fwd = EdgeForward(e);
        return LanePoint(new RoadPosition(e / 2, fwd ? u : r.Length - u, fwd));
    }

    private Vector3 EdgeDirection(int e, float u)
    {
        var r = _roads[e / 2];
        return EdgeForward(e) ? r.DirectionAt(u) : -r.DirectionAt(r.Length - u);
    }

    /// <summary>Curve across a junction from the end of one lane to the start of the next (both ends excluded).</summary>
    private void Junction(List<Vector3> path, Vector3 a, Vector3 da, Vector3 b, Vector3 db, Vector3 node)
    {
        var a2 = Xz(a);
        var b2 = Xz(b);
        var d1 = Vector2.Normalize(Xz(da));
        var d2 = Vector2.Normalize(Xz(db));
        float gap = Vector2.Distance(a2, b2);
        if (gap < 0.5f) return;
        Vector2 c = (a2 + b2) / 2f;
        float cross = d1.X * d2.Y - d1.Y * d2.X;
        if (MathF.Abs(cross) > 0.2f)
        {
            // Where the two lane lines meet is the control point of the turn.
            var w = b2 - a2;
            float s = (w.X * d2.Y - w.Y * d2.X) / cross;
            var meet = a2 + d1 * s;
            if (s > 0 && Vector2.Dot(meet - b2, d2) < 0 && Vector2.Distance(meet, a2) < gap * 2f) c = meet;
        }
        else if (Vector2.Dot(d1, d2) < 0)
        {
            c = Xz(node) + d1 * gap; // turning back at a dead end swings round the end of the road
        }
        int steps = Math.Max(2, (int)MathF.Ceiling(gap / 4f));
        for (int i = 1; i < steps; i++)
        {
            float t = i / (float)steps;
            var q = (1 - t) * (1 - t) * a2 + 2 * (1 - t) * t * c + t * t * b2;
            path.Add(OnGround(q));
        }
    }

    private Vector3 OnGround(Vector2 p) => new(p.X, GroundAt(p.X, p.Y), p.Y);

    private static Vector2 Xz(Vector3 v) => new(v.X, v.Z);
}
