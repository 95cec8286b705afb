using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Game.Content.World;
using Busway.Game.Scenes;

namespace Busway.Game.mission;

/// <summary>
/// Keeps a world's traffic from driving through itself or into the bus: each vehicle keeps its distance to the one
/// ahead on its loop and to the bus ahead in its lane, slows through junctions, and enters a junction only once no
/// other vehicle is in it and there is room beyond it. All of that works through speed; only a vehicle's own
/// detection volume pauses it, when the bus cuts in or stands in its way.
/// </summary>
/// <remarks>
/// Nothing waits on the bus for ever. A vehicle that stands for the bus gives up its turn at a junction it has not
/// entered, so no one the bus waits for waits on it. One that the bus, standing itself, has held for
/// <see cref="GiveWayAfter"/> seconds gives way: it drives on if its volume holds it for a bus that is not in its
/// lane; it backs out of its detection volume's reach if the bus stands in it; it drives round the bus in the next
/// lane once that lane is clear and on the road; and where it cannot, it turns back and takes another way through
/// the network (see the other half of this class). Those queued behind it, held as long, do the same.
/// </remarks>
public sealed partial class TrafficFlow : Component, IUpdatable
{
    private const float Accel = 2.5f, Brake = 6f, CornerSpeed = 4.5f, Gap = 5f;
    /// <summary>From a vehicle's nose to the bus when it follows or stops behind it: beyond the 9 m its detection volume reaches.</summary>
    public const float BusGap = 12f;
    /// <summary>Seconds a standing bus holds a vehicle before the vehicle gives way.</summary>
    public const float GiveWayAfter = 10f;
    /// <summary>Seconds a vehicle stands before the trace hears of it.</summary>
    public const float StandAfter = 1f;
    /// <summary>How far a waiting vehicle backs off, at most, to let a bus that has run up against it get by.</summary>
    public const float MaxBackOff = 6f;
    /// <summary>How far it backs off, at most, when it gives way to a bus that stands in its detection volume.</summary>
    public const float MaxGiveWayBackOff = 12f;
    public const int HeldByNothing = -1, HeldByBus = -2;
    /// <summary>How far a waiting vehicle edges over toward its kerb when it can back off no further and the bus still presses it.</summary>
    public const float MaxEdgeOver = 1.5f;

    private const float Look = 45f, Probe = 1.5f, PassSpeed = 4f, StandSpeed = 0.3f;
    // Slower than this the bus is crept past at a junction as a standing one is, not waited for.
    private const float ComingSpeed = 1f, ComingHoldBack = 5f;
    // Out into the next lane on the left, and how quickly a vehicle swings across (metres sideways per metre driven).
    private const float PassSide = -Road.LaneWidth, Swing = 0.4f;

    public TrafficLoop[] Loops = [];
    /// <summary>The world's roads, for a vehicle that must find another way round a bus that blocks its own.</summary>
    public RoadNetwork? Network;
    public readonly List<TrafficCar> Cars = new();
    private int[] _owner = [];
    /// <summary>For each loop, the slot in <see cref="_owner"/> of each of its junction windows.</summary>
    private int[][] _slots = [];
    private Collider? _hull;
    private Vector3? _busLast;

    public override void Start()
    {
        var index = new Dictionary<int, int>();
        _slots = new int[Loops.Length][];
        for (int l = 0; l < Loops.Length; l++)
        {
            var windows = Loops[l].Junctions;
            _slots[l] = new int[windows.Length];
            for (int w = 0; w < windows.Length; w++)
            {
                if (!index.TryGetValue(windows[w].Junction, out int slot)) index[windows[w].Junction] = slot = index.Count;
                _slots[l][w] = slot;
            }
        }
        _owner = new int[index.Count];
        Array.Fill(_owner, -1);
    }

    public void Update()
    {
        float dt = Engine.DeltaTime;
        if (dt <= 0f) return;
        if (_hull == null || !_hull.IsActiveAndEnabled) FindBus();
        var bus = _hull is { IsActiveAndEnabled: true } ? _hull.WorldBox : (Obb?)null;
        GatherParts(bus != null);
        // From how far it went since the last frame, whatever moved it: its own wheels, a stop's hold, a script.
        var busVelocity = bus is { } b && _busLast is { } last ? (b.Center - last) / dt : Vector3.Zero;
        _busLast = bus?.Center;
        bool busStands = Flat(busVelocity).Length() < StandSpeed;

        for (int c = 0; c < Cars.Count; c++)
        {
            var car = Cars[c];
            var f = car.Follower!;
            float pathLength = f.PathLength;
            if (pathLength <= 0f || !car.IsActiveAndEnabled) continue;
            Stand(car, dt);
            if (car.Unseeing) SeeAgain(car);
            if (car.Detouring)
            {
                DriveDetour(c, car, dt);
                continue;
            }
            var loop = Loops[car.Loop];
            // Junction windows are measured along the loop's points; the follower's curve is a little shorter.
            float k = pathLength / loop.Length;
            float s = f.Distance;
            float target = car.Cruise;
            int heldBy = HeldByNothing;

            void Limit(float speed, int by)
            {
                if (speed >= target) return;
                target = speed;
                heldBy = by;
            }

            var (ahead, gapAhead) = Ahead(c, car, pathLength);
            float room = gapAhead - Gap;
            if (ahead >= 0) Limit(StopWithin(room), ahead);

            for (int w = 0; w < loop.Junctions.Length; w++)
            {
                var win = loop.Junctions[w];
                int j = _slots[car.Loop][w];
                float start = win.Start * k, len = (win.End - win.Start) * k;
                float into = Mod(s + car.HalfLength - start, pathLength);
                bool inside = into < len + 2f * car.HalfLength;
                if (inside)
                {
                    if (_owner[j] == -1) _owner[j] = c;
                    Limit(CornerSpeed, HeldByNothing);
                    continue;
                }
                // One that stands for the bus leaves its turn to the others, or they would wait on the bus through it.
                if (_owner[j] == c) _owner[j] = -1;
                float toStart = pathLength - into;
                if (toStart > 30f) continue;
                // Room for the whole vehicle beyond the junction, or it would stand in it and block the others.
                bool roomBeyond = ahead < 0 || gapAhead > toStart + len + 2f * car.HalfLength + Gap;
                // Nor does it pull out in front of the bus: it would stand in the bus's way once the bus was upon it.
                bool busComing = bus is { } coming && !car.GoingRound && BusComing(car, coming, busVelocity, toStart, len);
                if (busComing && _owner[j] == c) _owner[j] = -1;
                if (_owner[j] == -1 && roomBeyond && toStart < 8f && !car.WaitsOnBus && !busComing) _owner[j] = c;
                // Held for the bus, it waits far enough back that the bus going by is not in its detection volume's reach.
                if (busComing) Limit(StopWithin(toStart - ComingHoldBack), HeldByBus);
                else if (_owner[j] != c) Limit(StopWithin(toStart - 1f), _owner[j] >= 0 ? _owner[j] : ahead);
                else Limit(MathF.Sqrt(CornerSpeed * CornerSpeed + 2f * Brake * 0.5f * toStart), HeldByNothing);
            }

            // The bus in its lane ahead, and any vehicle driving round the bus across it.
            float side = car.GoingRound ? PassSide : 0f;
            if (bus != null && MeetsBus(car, side, car.HalfWidth + 0.3f, out float busAt, out var tangent))
            {
                float lead = MathF.Max(0f, Vector3.Dot(Flat(busVelocity), tangent));
                Limit(Follow(busAt - BusGap, lead), HeldByBus);
            }
            for (int o = 0; o < Cars.Count; o++)
            {
                var other = Cars[o];
                if (o == c || !(other.GoingRound || other.Detouring) || !other.IsActiveAndEnabled || other.Solid == null) continue;
                if (LaneMeets(car, other.Detouring ? DetourBox(other) : PassingBox(other), side, car.HalfWidth + 0.3f, out float at, out _))
                    Limit(StopWithin(at - Gap), o);
            }

            if (car.GoingRound) Limit(PassSpeed, HeldByNothing);
            if (car.WaitsForBus)
            {
                target = 0f;
                heldBy = HeldByBus;
                BackOffFromBus(car, dt);
            }
            else car.BackedOff = 0f;

            // Backing off for the bus, it does not creep up on it again while the bus stands.
            if (!busStands) car.BackedOffForBus = 0f;
            else if (car.BackedOffForBus > 0f)
            {
                target = 0f;
                heldBy = HeldByBus;
            }
            car.HeldBy = target <= StandSpeed ? heldBy : HeldByNothing;
            car.HeldByStandingBus = car.HeldBy == HeldByBus && busStands ? car.HeldByStandingBus + dt : 0f;
            // Queued behind one the bus holds, it counts the wait too: it may have to find another way as well.
            car.WaitedOnStandingBus = car.WaitsOnBus && busStands && target <= StandSpeed ? car.WaitedOnStandingBus + dt : 0f;
            // Once it has begun backing out of the way it goes on until it is out of reach, even if the bus creeps
            // up meanwhile: else each inch the bus gains would start its ten seconds again.
            if (!car.WaitsForBus) car.GivingWay = false;
            if (bus != null && (car.HeldByStandingBus > GiveWayAfter || car.WaitedOnStandingBus > GiveWayAfter || car.GivingWay))
            {
                car.GivingWay = car.WaitsForBus;
                GiveWay(c, car);
            }

            float v = car.Speed;
            v = target > v ? MathF.Min(target, v + Accel * dt) : MathF.Max(target, v - Brake * dt);
            car.Speed = v;
            f.Speed = v;
            if (car.GoingRound) Swerve(car, v * dt);
            // Back into the middle of its lane as it drives on after edging over for the bus.
            else if (f.Sideways != 0f && v > 0f) f.Sideways = MathF.Max(0f, f.Sideways - Swing * v * dt);
        }

        for (int c = 0; c < Cars.Count; c++) Cars[c].WaitsOnBus = WaitsOnBus(c);
    }

    /// <summary>Whether a vehicle's chain of holds, through the vehicles that stop it, ends at the bus.</summary>
    private bool WaitsOnBus(int c)
    {
        for (int hops = 0; hops < 8 && c >= 0; hops++)
        {
            int by = Cars[c].HeldBy;
            if (by == HeldByBus) return true;
            c = by;
        }
        return false;
    }

    /// <summary>
    /// Where the vehicle's lane ahead (shifted <paramref name="side"/> metres to the right) first comes within
    /// <paramref name="margin"/> of a box, in metres from its nose, and the lane's heading there.
    /// </summary>
    private static bool LaneMeets(TrafficCar car, in Obb box, float side, float margin, out float at, out Vector3 tangent)
    {
        at = 0f;
        tangent = Vector3.Zero;
        var f = car.Follower!;
        float reach = Look + box.Half.X + box.Half.Z + car.HalfLength;
        if (Flat(box.Center - car.Transform.Position).LengthSquared() > reach * reach) return false;
        float nose = f.Distance + car.HalfLength;
        int hint = 0;
        for (float d = -car.HalfLength; d <= Look; d += Probe)
        {
            var p = f.PointAt(nose + d, ref hint, out tangent);
            if (side != 0f) p += Vector3.Normalize(new Vector3(tangent.Z, 0f, -tangent.X)) * side;
            if (!Within(box, p, margin)) continue;
            at = MathF.Max(0f, d);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Whether the moving bus, held to its course, would reach the vehicle's way through a junction (from
    /// <paramref name="from"/> to <paramref name="length"/> beyond, in metres from its nose) before the vehicle,
    /// taking the junction at its corner speed, had its tail clear of each point. A vehicle ahead of the bus on
    /// that course is one the bus follows, not one it would cross.
    /// </summary>
    private static bool BusComing(TrafficCar car, in Obb bus, Vector3 busVelocity, float from, float length)
    {
        float speed = Vector3.Dot(Flat(busVelocity), Flat(bus.AxisZ));
        if (MathF.Abs(speed) < ComingSpeed) return false;
        var f = car.Follower!;
        float nose = f.Distance + car.HalfLength;
        float Clear(float d) => (MathF.Max(0f, d) + 2f * car.HalfLength) / CornerSpeed + 1f;
        var farthest = Sweep(bus, speed * Clear(from + length));
        if (Within(farthest, car.Transform.Position, car.HalfWidth)) return false;
        // Most junctions lie far from the bus's way. Every point the walk below looks at lies within about its length
        // of the first one (5 m more for the path's sampling), and each stretched box it tests lies inside the
        // farthest one, whose footprint lies within its reach of its middle: beyond both, the walk finds nothing.
        int first = 0;
        var start = f.PointAt(nose + from, ref first, out _);
        if (Reach(farthest, car.HalfWidth + 0.3f) is { } reach && Flat(start - farthest.Center).Length() > length + reach + 5f) return false;
        int hint = 0;
        for (float d = from; d <= from + length; d += Probe)
            if (Within(Sweep(bus, speed * Clear(d)), f.PointAt(nose + d, ref hint, out _), car.HalfWidth + 0.3f)) return true;
        return false;
    }

    /// <summary>
    /// How far from a box's middle a point can lie and still be <see cref="Within"/> it: its footprint grown by the
    /// margin is a parallelogram on the ground (a leaning box's axes, laid flat, are neither unit nor square), and
    /// each corner lies within the grown half sizes times the inverse of the flat axes. Null for a box leaning so far
    /// that the bound would say little.
    /// </summary>
    private static float? Reach(in Obb box, float margin)
    {
        var u = Flat(box.AxisX);
        var v = Flat(box.AxisZ);
        float det = u.X * v.Z - u.Z * v.X;
        if (MathF.Abs(det) < 0.5f) return null;
        float a = box.Half.X + margin, b = box.Half.Z + margin;
        // The Frobenius norm of a 2 x 2 inverse is the matrix's own over its determinant, and it bounds the stretch.
        return MathF.Sqrt((u.LengthSquared() + v.LengthSquared()) * (a * a + b * b)) / MathF.Abs(det);
    }

    /// <summary>A box stretched along its own length over the way it goes in the next while (backwards when the distance is negative).</summary>
    private static Obb Sweep(in Obb box, float distance)
    {
        var swept = box;
        swept.Center += Flat(box.AxisZ) * (distance / 2f);
        swept.Half.Z += MathF.Abs(distance) / 2f;
        return swept;
    }

    /// <summary>Whether a point lies over a box's footprint grown by a margin on every side.</summary>
    private static bool Within(in Obb box, Vector3 p, float margin)
    {
        var rel = Flat(p - box.Center);
        return MathF.Abs(Vector3.Dot(rel, Flat(box.AxisX))) <= box.Half.X + margin
               && MathF.Abs(Vector3.Dot(rel, Flat(box.AxisZ))) <= box.Half.Z + margin;
    }

    /// <summary>
    /// A vehicle the standing bus has held too long: out of its detection volume's reach first, then round the bus
    /// in the next lane, once nothing stands or comes along that lane.
    /// </summary>
    private void GiveWay(int c, TrafficCar car)
    {
        if (car.WaitsForBus)
        {
            // Its volume holds it, but the bus is not in its lane (it stands beside the way a turn takes): it drives on.
            if (!MeetsBus(car, 0f, car.HalfWidth + 0.3f, out _, out _))
            {
                Unsee(car);
                return;
            }
            float back = Reverse(car, MathF.Min(1.5f * Engine.DeltaTime, MaxGiveWayBackOff - car.BackedOff), 0);
            car.BackedOff += back;
            // Backed off as far as it may and still in the bus's way: it turns back instead.
            if (back <= 0f) TryDetour(c, car);
            return;
        }
        if (car.GoingRound) return;
        var f = car.Follower!;
        if (car.HeldByStandingBus > GiveWayAfter && MeetsBus(car, 0f, car.HalfWidth + 0.3f, out float from, out _))
        {
            // Far enough out to pass the bus, and back in beyond it with the whole vehicle.
            float past = from;
            while (past < Look + 20f && WithinBus(f.PointAt(f.Distance + car.HalfLength + past), car.HalfWidth + 0.3f)) past += Probe;
            float pass = past + 2f * car.HalfLength + 4f;
            // Room to swing back in beyond the bus, or it would be left standing out in the other lane; clear far
            // enough on that an oncoming vehicle can still stop short of the whole pass.
            var (ahead, gapAhead) = Ahead(c, car, f.PathLength);
            if (!WithinBus(f.PointAt(f.Distance + car.HalfLength + past), car.HalfWidth + 0.3f)
                && (ahead < 0 || gapAhead >= pass + Gap) && OnRoad(car, pass) && LaneClear(car, pass + Road.LaneWidth / Swing + 30f))
            {
                car.GoingRound = true;
                car.PassLeft = pass;
                car.HeldByStandingBus = 0f;
                // Swinging out past the bus's side its volume would catch the bus and stop it halfway round.
                Unsee(car);
                return;
            }
        }
        // No way by in the next lane for a while: it turns back and finds another way round; with none, it backs
        // off along its lane to leave the bus room, as far as one that gives way to a bus in its volume does.
        if (car.HeldByStandingBus <= GiveWayAfter + 2f && car.WaitedOnStandingBus <= GiveWayAfter + 2f) return;
        TryDetour(c, car);
        if (!car.Detouring) car.BackedOffForBus += Reverse(car, MathF.Min(1.5f * Engine.DeltaTime, MaxGiveWayBackOff - car.BackedOffForBus), 0);
    }

    /// <summary>
    /// A vehicle driving round the bus as the others must see it: its own box stretched on over the rest of its pass
    /// and its swing back in, so oncoming traffic stops short of all of it, not in front of its bonnet.
    /// </summary>
    private static Obb PassingBox(TrafficCar car)
    {
        var box = car.Solid!.WorldBox;
        float stretch = MathF.Max(0f, car.PassLeft) + Road.LaneWidth / Swing;
        box.Center += Flat(box.AxisZ) * (stretch / 2f);
        box.Half.Z += stretch / 2f;
        return box;
    }

    /// <summary>Whether the next lane on the left is free of the bus and of every other vehicle, from its tail to <paramref name="length"/> ahead.</summary>
    private bool LaneClear(TrafficCar car, float length)
    {
        var f = car.Follower!;
        float nose = f.Distance + car.HalfLength;
        int hint = 0;
        for (float d = -2f * car.HalfLength - 3f; d <= length; d += Probe)
        {
            var p = f.PointAt(nose + d, ref hint, out var t);
            p += Vector3.Normalize(new Vector3(t.Z, 0f, -t.X)) * PassSide;
            if (WithinBus(p, car.HalfWidth + 0.6f)) return false;
            for (int o = 0; o < Cars.Count; o++)
            {
                var other = Cars[o];
                if (other == car || !other.IsActiveAndEnabled || other.Solid == null) continue;
                if (Flat(other.Transform.Position - p).LengthSquared() > 400f) continue;
                if (Within(other.Solid.WorldBox, p, car.HalfWidth + 0.6f)) return false;
            }
        }
        return true;
    }

    /// <summary>Out into the next lane and, once past the bus, back into its own, as it drives.</summary>
    private static void Swerve(TrafficCar car, float driven)
    {
        var f = car.Follower!;
        car.PassLeft -= driven;
        float goal = car.PassLeft > 0f ? PassSide : 0f;
        float swing = Swing * driven;
        f.Sideways = f.Sideways > goal ? MathF.Max(goal, f.Sideways - swing) : MathF.Min(goal, f.Sideways + swing);
        if (goal == 0f && f.Sideways == 0f) car.GoingRound = false;
    }

    /// <summary>Notes how long a vehicle has stood still, and tells the trace when a stand begins and ends.</summary>
    private void Stand(TrafficCar car, float dt)
    {
        float d = car.Follower!.Distance;
        bool moved = d != car.LastDistance;
        car.LastDistance = d;
        if (moved)
        {
            car.StillFor = 0f;
            if (!car.Standing) return;
            car.Standing = false;
            Scene.Context?.Trace.Stand(car.GameObject, false);
            return;
        }
        car.StillFor += dt;
        if (car.Standing || car.StillFor < StandAfter) return;
        car.Standing = true;
        Scene.Context?.Trace.Stand(car.GameObject, true);
    }

    /// <summary>
    /// A vehicle stopped for the bus that the bus still presses against (a long bus swinging wide through a turn)
    /// edges back along its lane, or the two would stand nose to nose for good.
    /// </summary>
    private void BackOffFromBus(TrafficCar car, float dt)
    {
        if (_partCount == 0 || car.Solid == null) return;
        var mine = car.Solid.WorldBox;
        mine.Half += new Vector3(0.6f, 0f, 0.6f);
        if (!OverlapsBus(mine)) return;
        float back = Reverse(car, MathF.Min(1.5f * dt, MaxBackOff - car.BackedOff), 0);
        car.BackedOff += back;
        // With no more room behind, it edges over toward its kerb, so the bus can steer by.
        if (back <= 0f) car.Follower!.Sideways = MathF.Min(MaxEdgeOver, car.Follower.Sideways + 0.5f * dt);
    }

    /// <summary>
    /// Moves a vehicle back along its lane by up to <paramref name="metres"/>, first easing back the standing ones
    /// close behind it (a short queue backs up together), never into the one behind. Returns how far it went.
    /// </summary>
    private float Reverse(TrafficCar car, float metres, int depth)
    {
        if (metres <= 0f) return 0f;
        var (behind, room) = Behind(car);
        room -= 1.5f;
        if (room < metres && behind >= 0 && depth < 3 && Cars[behind].Speed <= StandSpeed && !Cars[behind].GoingRound)
            room += Reverse(Cars[behind], metres - MathF.Max(0f, room), depth + 1);
        float step = MathF.Min(metres, room);
        if (step <= 0f) return 0f;
        car.Follower!.MoveBy(-step);
        return step;
    }

    /// <summary>The next vehicle back on its loop and the free road to its nose.</summary>
    private (int Index, float Room) Behind(TrafficCar car)
    {
        var f = car.Follower!;
        float best = float.MaxValue;
        int index = -1;
        for (int i = 0; i < Cars.Count; i++)
        {
            var o = Cars[i];
            if (o == car || o.Loop != car.Loop || !o.IsActiveAndEnabled || o.Detouring) continue;
            float d = Mod(f.Distance - o.Follower!.Distance, f.PathLength);
            if (d > 0f && d - o.HalfLength - car.HalfLength < best)
            {
                best = d - o.HalfLength - car.HalfLength;
                index = i;
            }
        }
        return (index, best);
    }

    /// <summary>The vehicle next ahead on the same loop and the free road to its tail.</summary>
    private (int Index, float Gap) Ahead(int me, TrafficCar car, float pathLength)
    {
        int best = -1;
        float bestGap = float.MaxValue;
        float s = car.Follower!.Distance;
        for (int i = 0; i < Cars.Count; i++)
        {
            if (i == me) continue;
            var o = Cars[i];
            if (o.Loop != car.Loop || !o.IsActiveAndEnabled || o.Detouring) continue;
            float d = Mod(o.Follower!.Distance - s, pathLength);
            if (d <= 0f) continue;
            float gap = d - o.HalfLength - car.HalfLength;
            if (gap < bestGap) { bestGap = gap; best = i; }
        }
        return (best, bestGap);
    }

    private static float StopWithin(float distance) => distance <= 0f ? 0f : MathF.Sqrt(2f * Brake * 0.6f * distance);

    /// <summary>The speed that keeps a gap to something ahead moving at <paramref name="lead"/>: its speed at the gap, less when closer.</summary>
    private static float Follow(float room, float lead) =>
        room >= 0f ? MathF.Sqrt(lead * lead + 2f * Brake * 0.6f * room) : MathF.Max(0f, lead + 0.8f * room);

    /// <summary>
    /// <paramref name="a"/> wrapped into [0, m): the same as ((a % m) + m) % m to the last bit, without the library's
    /// remainder in the common case. That case is a gap or an offset along one loop, within a loop's length either
    /// way, and each car works out dozens of them a frame. There a % m is a itself, and the sum lies within twice m,
    /// where taking m away once or twice is exact.
    /// </summary>
    private static float Mod(float a, float m)
    {
        float t = (MathF.Abs(a) < m ? a : a % m) + m;
        if (t >= m)
        {
            t -= m;
            if (t >= m) t -= m;
        }
        return t;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
