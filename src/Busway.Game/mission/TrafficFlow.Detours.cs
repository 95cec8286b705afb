using System.Numerics;
using Busway.Engine.Physics;
using Busway.Game.Content.World;
using Busway.Game.Scenes;

namespace Busway.Game.mission;

/// <summary>
/// The bus as traffic sees it, every solid part of it (both halves of the articulated bus, as it swings), and the
/// way a vehicle finds round a bus that blocks its road for good: it turns back across the road and takes the
/// shortest drive through the network that keeps off the roads and crossings the bus stands on, back to its own
/// loop beyond the bus.
/// </summary>
public sealed partial class TrafficFlow
{
    // Longer than this, a way round is no way round: the vehicle waits for the bus instead.
    private const float MaxDetour = 1500f;
    // How far a turning vehicle swings out ahead of itself as it turns back, at most.
    private const float TurnReach = 5f;
    private const float TurnSpeed = 2.5f, DetourRetry = 5f;

    private readonly List<BoxCollider> _solids = new();
    private readonly List<BoxCollider> _scratch = new();
    private Obb[] _parts = new Obb[4];
    private int _partCount;
    private readonly Dictionary<int, int> _slotOfNode = new();

    /// <summary>Finds the bus's hull that stops and volumes hear, and the solid parts the bus is made of.</summary>
    private void FindBus()
    {
        _hull = FindWithTag(BusHull.Tag)?.GetComponent<Collider>();
        _solids.Clear();
        var root = _hull?.GameObject.Parent ?? _hull?.GameObject;
        if (root == null) return;
        _scratch.Clear();
        root.GetComponentsInChildren(_scratch);
        foreach (var c in _scratch)
            if (!c.IsTrigger) _solids.Add(c);
    }

    /// <summary>This frame's boxes of the bus's solid parts; the hull itself when it has none of its own.</summary>
    private void GatherParts(bool any)
    {
        _partCount = 0;
        if (!any) return;
        foreach (var c in _solids)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (_partCount == _parts.Length) Array.Resize(ref _parts, _partCount * 2);
            _parts[_partCount++] = c.WorldBox;
        }
        if (_partCount == 0 && _hull != null) _parts[_partCount++] = _hull.WorldBox;
    }

    /// <summary>Where the vehicle's lane ahead first meets any part of the bus, as <see cref="LaneMeets"/> does for one box.</summary>
    private bool MeetsBus(TrafficCar car, float side, float margin, out float at, out Vector3 tangent)
    {
        at = float.MaxValue;
        tangent = Vector3.Zero;
        bool met = false;
        for (int i = 0; i < _partCount; i++)
            if (LaneMeets(car, _parts[i], side, margin, out float a, out var t) && a < at)
            {
                at = a;
                tangent = t;
                met = true;
            }
        if (!met) at = 0f;
        return met;
    }

    private bool WithinBus(Vector3 p, float margin)
    {
        for (int i = 0; i < _partCount; i++)
            if (Within(_parts[i], p, margin)) return true;
        return false;
    }

    private bool OverlapsBus(in Obb box)
    {
        for (int i = 0; i < _partCount; i++)
            if (Obb.Overlaps(box, _parts[i])) return true;
        return false;
    }

    /// <summary>Whether the way out into the next lane, for <paramref name="length"/> metres, keeps the whole vehicle on the road.</summary>
    private bool OnRoad(TrafficCar car, float length)
    {
        if (Network == null) return true;
        var f = car.Follower!;
        float nose = f.Distance + car.HalfLength;
        int hint = 0;
        for (float d = 0f; d <= length; d += 3f)
        {
            var p = f.PointAt(nose + d, ref hint, out var t);
            var left = Vector3.Normalize(new Vector3(t.Z, 0f, -t.X)) * PassSide;
            if (Network.DistanceOutsideRoad(p + left * (1f + car.HalfWidth / Road.LaneWidth)) > 0f) return false;
        }
        return true;
    }

    /// <summary>A vehicle on its way round as the others must see it: its box and a little of the road just ahead of it.</summary>
    private static Obb DetourBox(TrafficCar car)
    {
        var box = car.Solid!.WorldBox;
        box.Center += Flat(box.AxisZ) * 1.5f;
        box.Half.Z += 1.5f;
        return box;
    }

    /// <summary>
    /// Sends a vehicle that the standing bus blocks for good another way: across the road to the other lane, then
    /// the shortest drive that keeps off what the bus stands on, to a place on its loop beyond the bus. Nothing
    /// happens where there is no such way (a one-way road, no drive round); it tries again a little later.
    /// </summary>
    private void TryDetour(int c, TrafficCar car)
    {
        if (Network == null || car.Detouring || Engine.Time < car.NextDetourTry) return;
        car.NextDetourTry = Engine.Time + DetourRetry;
        var f = car.Follower!;
        var net = Network;
        var at = car.Transform.Position;
        var heading = Flat(car.Transform.Forward);
        if (heading.LengthSquared() < 1e-4f) return;
        heading = Vector3.Normalize(heading);
        foreach (var node in net.Nodes)
            if (Flat(node.Position - at).Length() < node.Radius) return;
        var here = net.NearestPosition(at, out _);
        var road = net.Roads[here.Road];
        if (road.OneWay) return;
        bool forward = Vector3.Dot(net.TravelDirection(here), heading) > 0f;
        var back = here with { Forward = !forward };

        var (roads, nodes) = Blocked(net);
        // Beyond the bus on its own loop, out of any crossing and off what the bus stands on.
        float nose = f.Distance + car.HalfLength;
        float d = nose;
        bool passedBus = false;
        for (; d < nose + 400f; d += 2f)
        {
            bool inBus = WithinBus(f.PointAt(d), car.HalfWidth + 1f);
            if (inBus) passedBus = true;
            else if (passedBus || d > nose + Look) break;
        }
        float rejoin = -1f;
        for (float e = d + 2f * car.HalfLength + 10f; e < d + 300f; e += 4f)
        {
            var p = f.PointAt(e);
            if (InJunction(car, e) || net.Nodes.Any(n => Flat(n.Position - p).Length() < n.Radius + 6f)) continue;
            var pos = net.NearestPosition(p, out float off);
            if (off > net.Roads[pos.Road].HalfWidth || roads.Contains(pos.Road)) continue;
            rejoin = e;
            break;
        }
        if (rejoin < 0f) return;
        var joinPoint = f.PointAt(rejoin);
        var join = net.NearestPosition(joinPoint, out _);
        join = join with { Forward = Vector3.Dot(net.TravelDirection(join), Flat(f.TangentAt(rejoin))) > 0f };
        var route = net.RouteAvoiding(back, join, roads, nodes);
        if (route == null || route.Count < 2) return;

        // Back across the road: a tight half turn into the other lane, swinging out ahead no further than the bus allows.
        var points = new List<Vector3>();
        var other = route[0];
        var mid = (at + other) / 2f;
        float reach = TurnReach;
        if (MeetsBus(car, 0f, car.HalfWidth + 0.3f, out float busAt, out _)) reach = Math.Clamp(busAt - 1f, 1f, TurnReach);
        for (int i = 0; i <= 8; i++)
        {
            float th = MathF.PI * i / 8f;
            var p = mid + (at - mid) * MathF.Cos(th) + heading * (reach * MathF.Sin(th));
            p.Y = at.Y;
            points.Add(p);
        }
        float length = 0f;
        for (int i = 1; i < route.Count; i++) length += Vector3.Distance(route[i - 1], route[i]);
        if (length > MaxDetour) return;
        points.AddRange(route.Skip(1));

        for (int j = 0; j < _owner.Length; j++)
            if (_owner[j] == c) _owner[j] = -1;
        car.LoopPath = f.Path;
        car.RejoinAt = Mod(rejoin, f.PathLength);
        car.Detouring = true;
        car.DetourSpeeds = null;
        car.DetourWindows.Clear();
        car.GoingRound = false;
        car.HeldByStandingBus = car.WaitedOnStandingBus = 0f;
        car.BackedOff = 0f;
        f.Path = null;
        f.Points = points.ToArray();
        f.Loop = false;
        f.Sideways = 0f;
        f.StartDistance = 0f;
        f.Restart();
        // Its lane checks keep it off the bus now; its volume would stop it halfway round at the bus's side.
        Unsee(car);
    }

    /// <summary>
    /// Switches off a vehicle's detection volume while it gets by a standing bus that the volume would hold it for
    /// though the bus is not in its way; its lane checks keep it clear of the bus meanwhile.
    /// </summary>
    private static void Unsee(TrafficCar car)
    {
        if (car.Detector is not { } eyes) return;
        if (eyes.GetComponent<Collider>() is { } volume) volume.Enabled = false;
        car.Unseeing = true;
        eyes.walk = true;
        car.Follower!.Resume();
    }

    /// <summary>The volume back on once it is clear of the bus (so coming back on does not stop the vehicle again), and it is on its loop.</summary>
    private void SeeAgain(TrafficCar car)
    {
        if (car.Detouring || car.GoingRound || car.Detector?.GetComponent<Collider>() is not { } volume) return;
        if (OverlapsBus(volume.WorldBox)) return;
        volume.Enabled = true;
        car.Unseeing = false;
    }

    /// <summary>The roads and crossings that some part of the bus stands on.</summary>
    private (HashSet<int> Roads, HashSet<int> Nodes) Blocked(RoadNetwork net)
    {
        var roads = new HashSet<int>();
        var nodes = new HashSet<int>();
        Span<Vector3> samples = stackalloc Vector3[7];
        for (int i = 0; i < _partCount; i++)
        {
            var box = _parts[i];
            for (int k = 0; k < 4; k++) samples[k] = box.FootprintCorner(k);
            samples[4] = box.Center;
            samples[5] = box.Center + Flat(box.AxisZ) * box.Half.Z;
            samples[6] = box.Center - Flat(box.AxisZ) * box.Half.Z;
            foreach (var p in samples)
            {
                foreach (var n in net.Nodes)
                    if (Flat(n.Position - p).Length() < n.Radius + 1f) nodes.Add(n.Id);
                foreach (var r in net.Roads)
                    if (r.DistanceTo(p, out float along) < r.HalfWidth + 0.5f
                        && along > net.Nodes[r.From].Radius && along < r.Length - net.Nodes[r.To].Radius)
                        roads.Add(r.Id);
            }
        }
        return (roads, nodes);
    }

    private bool InJunction(TrafficCar car, float distance)
    {
        var loop = Loops[car.Loop];
        float k = car.Follower!.PathLength / loop.Length;
        float s = Mod(distance, car.Follower.PathLength);
        foreach (var w in loop.Junctions)
            if (Mod(s - w.Start * k + car.HalfLength + 4f, car.Follower.PathLength) < (w.End - w.Start) * k + 2f * car.HalfLength + 8f) return true;
        return false;
    }

    /// <summary>
    /// One frame of a vehicle on its way round: at its own speed through the turns, stopping short of any vehicle
    /// and of the bus in its way, taking crossings one vehicle at a time as the loops do, and back onto its loop at
    /// the end once there is room there.
    /// </summary>
    private void DriveDetour(int c, TrafficCar car, float dt)
    {
        var f = car.Follower!;
        float length = f.PathLength;
        if (car.DetourSpeeds == null) PlanDetour(car);
        float target = car.Cruise;
        int heldBy = HeldByNothing;
        void Limit(float speed, int by)
        {
            if (speed >= target) return;
            target = speed;
            heldBy = by;
        }

        int m = Math.Clamp((int)f.Distance, 0, car.DetourSpeeds!.Length - 1);
        Limit(car.DetourSpeeds[m], HeldByNothing);
        float nose = f.Distance + car.HalfLength;
        foreach (var (slot, start, end) in car.DetourWindows)
        {
            if (nose >= start && f.Distance - car.HalfLength <= end)
            {
                if (_owner[slot] == -1) _owner[slot] = c;
                continue;
            }
            if (_owner[slot] == c) _owner[slot] = -1;
            float to = start - nose;
            if (to < 0f || to > 30f) continue;
            if (_owner[slot] == -1 && to < 8f) _owner[slot] = c;
            if (_owner[slot] != c) Limit(StopWithin(to - 1f), _owner[slot] >= 0 ? _owner[slot] : HeldByNothing);
        }
        for (int o = 0; o < Cars.Count; o++)
        {
            var other = Cars[o];
            if (o == c || !other.IsActiveAndEnabled || other.Solid == null) continue;
            if (Flat(other.Transform.Position - car.Transform.Position).LengthSquared() > 60f * 60f) continue;
            var box = other.Detouring ? DetourBox(other) : other.GoingRound ? PassingBox(other) : other.Solid.WorldBox;
            if (LaneMeets(car, box, 0f, car.HalfWidth + 0.3f, out float at, out _)) Limit(StopWithin(at - Gap), o);
        }
        if (MeetsBus(car, 0f, car.HalfWidth + 0.3f, out float busAt, out _)) Limit(StopWithin(busAt - Gap), HeldByBus);

        bool atEnd = f.Finished || f.Distance >= length - 0.05f;
        if (atEnd && Rejoin(c, car)) return;

        car.HeldBy = target <= StandSpeed ? heldBy : HeldByNothing;
        float v = car.Speed;
        v = target > v ? MathF.Min(target, v + Accel * dt) : MathF.Max(target, v - Brake * dt);
        car.Speed = v;
        f.Speed = v;
    }

    /// <summary>Speeds along the way round (what its turns allow, braked for in time) and the crossings on it.</summary>
    private void PlanDetour(TrafficCar car)
    {
        var f = car.Follower!;
        int n = Math.Max(1, (int)f.PathLength + 1);
        var speeds = new float[n];
        for (int i = 0; i < n; i++)
        {
            var a = f.TangentAt(i - 2f);
            var b = f.TangentAt(i + 2f);
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(Flat(a)), Vector3.Normalize(Flat(b))), -1f, 1f));
            // Lateral pull kept gentle: radius is 4 m over the angle turned.
            float radius = turn > 1e-3f ? 4f / turn : float.MaxValue;
            speeds[i] = MathF.Max(TurnSpeed, MathF.Min(car.Cruise, MathF.Sqrt(2.5f * radius)));
        }
        for (int i = n - 2; i >= 0; i--) speeds[i] = MathF.Min(speeds[i], MathF.Sqrt(speeds[i + 1] * speeds[i + 1] + 2f * Brake * 0.5f));
        car.DetourSpeeds = speeds;
        if (_slotOfNode.Count == 0)
            for (int l = 0; l < Loops.Length; l++)
                for (int w = 0; w < Loops[l].Junctions.Length; w++) _slotOfNode[Loops[l].Junctions[w].Junction] = _slots[l][w];
        if (Network == null) return;
        foreach (var (node, slot) in _slotOfNode)
        {
            var centre = Network.Nodes[node].Position;
            float reach = Network.Nodes[node].Radius + 4f, start = -1f, end = -1f;
            for (float d = 0f; d <= f.PathLength; d += 1f)
            {
                if (Flat(f.PointAt(d) - centre).Length() > reach) continue;
                if (start < 0f) start = d;
                end = d;
            }
            if (start >= 0f) car.DetourWindows.Add((slot, start, end));
        }
    }

    /// <summary>Back onto its loop at the end of the way round, once the loop there is clear of traffic.</summary>
    private bool Rejoin(int c, TrafficCar car)
    {
        var f = car.Follower!;
        var loopPath = car.LoopPath;
        if (loopPath == null) return false;
        float pathLength = -1f;
        for (int i = 0; i < Cars.Count; i++)
        {
            var o = Cars[i];
            if (i == c || o.Loop != car.Loop || o.Detouring || !o.IsActiveAndEnabled) continue;
            pathLength = o.Follower!.PathLength;
            float gap = MathF.Abs(Mod(o.Follower.Distance - car.RejoinAt + pathLength / 2f, pathLength) - pathLength / 2f);
            if (gap < o.HalfLength + car.HalfLength + Gap)
            {
                car.Speed = 0f;
                f.Speed = 0f;
                car.HeldBy = i;
                return true;
            }
        }
        for (int j = 0; j < _owner.Length; j++)
            if (_owner[j] == c) _owner[j] = -1;
        car.Detouring = false;
        car.DetourSpeeds = null;
        car.DetourWindows.Clear();
        f.Points = [];
        f.Path = loopPath;
        f.Loop = true;
        f.StartDistance = car.RejoinAt;
        f.Restart();
        car.LastDistance = float.NaN;
        return false;
    }
}
