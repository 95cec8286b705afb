using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Vehicles;
using Busway.Game.Content.World;
using Busway.Game.mission;
using Busway.Game.Scenes;

namespace Busway.Game.vehicle;

/// <summary>
/// Drives the player's bus along the mission route to the next stop through the same pedal and steering inputs
/// a player uses, and stops it inside the stop's volume. Tests, the benchmark and curious players use it
/// (the script command "autopilot on|off|novice"). How it drives (speeds, braking, stops of its own) is its
/// <see cref="Driver"/>'s.
/// </summary>
public sealed class Autopilot : Component, IUpdatable
{
    private const float MaxSteerDegrees = 32f;
    private const float TrafficDeceleration = 3f;
    // From the bus's middle to a traffic vehicle's tail when it stops behind one: the longest bus's half length and a gap.
    private const float TrafficClearance = 13f;
    // How far ahead, in seconds and at most in metres, a moving vehicle's own lane is looked along for where it crosses the route.
    private const float CrossingHorizon = 2.5f, CrossingReach = 15f;
    // How far on, and for how many seconds at its speed, the bus's swing is looked at; how much wider it is taken.
    private const float SweepAhead = 1.5f, SweepSeconds = 0.8f, SweepSide = 0.3f, SweepRestart = 2.5f;
    // What the tyres are asked to hold through a bend (m/s² sideways), and how far ahead bends are braked for.
    private const float BendGrip = 2.5f, BendLookahead = 60f;

    private readonly List<Vector3[]> _legs = new();
    private int _leg;
    private int _cursor;
    private bool _arrived;
    private bool _sawFreeze;
    private TrafficFlow? _traffic;
    private CarefulDriving? _care;
    private RouteLine? _careLine;
    private DriverProfile _driver = DriverProfile.Normal;

    public bool Engaged { get; set; }

    /// <summary>Who drives: the usual driver or the novice. A change takes effect from where the bus is.</summary>
    public DriverProfile Driver
    {
        get => _driver;
        set { _driver = value; _care = null; }
    }

    /// <summary>Where roads meet on the mission's network, with the radius of each crossing: the novice stops before them.</summary>
    public IReadOnlyList<(Vector3 Position, float Radius)> Junctions { get; set; } = [];

    /// <summary>The legs of the route, each ending at a stop; the bus moves on to the next leg once a stop has held and released it.</summary>
    public void SetRoute(IEnumerable<Vector3[]> legs)
    {
        _legs.Clear();
        _legs.AddRange(legs.Where(l => l.Length > 0));
        _leg = 0;
        _cursor = 0;
        _arrived = false;
        _sawFreeze = false;
        _care = null;
    }

    public int CurrentLeg => _leg;
    public bool Arrived => _arrived;

    public void Update()
    {
        if (!Engaged || _leg >= _legs.Count) return;
        var bus = FindWithTag("bus");
        var controller = bus?.GetComponent<VehicleController>();
        if (bus == null || controller == null) return;
        var body = bus.GetComponent<Rigidbody>();

        // A stop takes the bus by freezing it while passengers move, then lets it go: that is the cue for the next
        // leg. A loading point also switches the controls off while it holds the bus.
        if (body is { IsKinematic: true })
        {
            _sawFreeze = true;
            HoldStill(controller);
            return;
        }
        if (!controller.Enabled) return;
        if (_sawFreeze)
        {
            _sawFreeze = false;
            _arrived = false;
            _cursor = 0;
            _leg++;
            _care = null;
            if (_leg >= _legs.Count) { HoldStill(controller); return; }
        }
        if (_arrived)
        {
            HoldStill(controller);
            return;
        }

        var route = _legs[_leg];
        var t = bus.Transform;
        var pos = t.Position;
        float speed = controller.SpeedKmh / 3.6f;
        AdvanceCursor(route, pos);

        float toGoal = RemainingLength(route, pos);
        if (toGoal < 1.2f || PassedGoal(route, pos, t.Forward))
        {
            _arrived = true;
            HoldStill(controller);
            return;
        }

        float lookahead = Math.Clamp(6f + MathF.Abs(speed) * 0.9f, 6f, 22f);
        var aim = PointAhead(route, pos, lookahead);
        var toAim = aim - pos;
        float localX = Vector3.Dot(toAim, t.Right);
        float localZ = Vector3.Dot(toAim, t.Forward);
        float angle = MathF.Atan2(localX, MathF.Max(0.1f, localZ)) * 180f / MathF.PI;
        controller.Steer = Math.Clamp(angle * 1.4f / MaxSteerDegrees, -1f, 1f);

        float corner = CornerSharpness(route, pos);
        float target = MathUtil.Lerp(_driver.CruiseKmh, _driver.CornerKmh, corner) / 3.6f;
        target = MathF.Min(target, MathF.Sqrt(2f * _driver.Deceleration * MathF.Max(0f, toGoal - 1f)) + 0.8f);
        target = MathF.Min(target, CareLimit(bus, route, pos, speed));
        target = MathF.Min(target, BendLimit(route, pos));
        if (MathF.Abs(angle) > 60f) target = MathF.Min(target, 3f);
        // Traffic on the road ahead: follow it, and wait for what crosses in front at a junction.
        if (TrafficAhead(route, pos, MathF.Max(25f, speed * speed / (2f * TrafficDeceleration) + 25f)) is { } obstacle)
            target = MathF.Min(target, obstacle <= 0f ? 0f : MathF.Sqrt(2f * TrafficDeceleration * obstacle));
        if (target < 0.3f && speed < 0.6f)
        {
            HoldStill(controller);
            return;
        }

        float error = target - speed;
        if (error > 0.3f)
        {
            controller.Throttle = Math.Clamp(error / 3f, 0.25f, 1f);
            controller.Brake = 0f;
        }
        else if (error < -0.4f)
        {
            controller.Throttle = 0f;
            controller.Brake = Math.Clamp(-error / _driver.BrakeResponse, 0.15f, _driver.MaxBrake);
        }
        else
        {
            // Holding the speed: a touch of throttle, unless already a little fast (downhill), when it coasts.
            controller.Throttle = error > -0.1f ? 0.15f : 0f;
            controller.Brake = 0f;
        }
    }

    /// <summary>The careful driver's limit for this leg, or no limit for a driver who makes no stops of its own.</summary>
    private float CareLimit(GameObject bus, Vector3[] route, Vector3 pos, float speed)
    {
        if (_driver.TurnKmh == null && _driver.HaltSeconds <= 0f) return float.PositiveInfinity;
        if (_care == null)
        {
            var hull = bus.FindChild(BusHull.Name)?.GetComponent<BoxCollider>();
            float nose = hull != null ? hull.Center.Z + hull.Size.Z / 2f : 6f;
            _careLine = new RouteLine(route);
            _care = new CarefulDriving(_driver, _careLine, Junctions, nose);
        }
        var (along, _, _) = _careLine!.Project(pos, Math.Max(0, _cursor - 1), _cursor + 1);
        return _care.Limit(along, speed, Engine.Clock.DeltaTime);
    }

    public void Disengage(VehicleController? controller)
    {
        Engaged = false;
        if (controller == null) return;
        controller.Throttle = 0f;
        controller.Brake = 0f;
        controller.Steer = 0f;
    }

    private void HoldStill(VehicleController c)
    {
        c.Throttle = 0f;
        c.Steer = 0f;
        // A brake held at standstill would turn into reverse; let go once stopped.
        c.Brake = MathF.Abs(c.SpeedKmh) > 0.4f ? _driver.MaxBrake : 0f;
    }

    /// <summary>
    /// Free road, in metres, to the nearest traffic vehicle on the route ahead (within the width of a lane), or null
    /// when the road is clear. Vehicles that stand waiting for the bus are not in its way: they wait for it to go;
    /// nor are those standing across the route. One ahead that is about to drive across the route counts from
    /// where it will cross, so the bus does not set off or drive on into its side.
    /// </summary>
    private float? TrafficAhead(Vector3[] route, Vector3 pos, float reach)
    {
        if (_traffic == null || !_traffic.IsActiveAndEnabled) _traffic = FindObjectOfType<TrafficFlow>();
        if (_traffic == null) return null;
        float? nearest = null;
        var cars = _traffic.Cars;
        var busObject = FindWithTag("bus")!;
        var forward = busObject.Transform.Forward;
        var hull = busObject.FindChild(BusHull.Name)?.GetComponent<BoxCollider>();
        var controller = busObject.GetComponent<VehicleController>();
        for (int c = 0; c < cars.Count; c++)
        {
            var car = cars[c];
            if (!car.IsActiveAndEnabled) continue;
            var at = car.Transform.Position;
            if (Flat(at - pos).LengthSquared() > (reach + 10f) * (reach + 10f)) continue;
            if (hull != null && controller != null && car.Solid != null && Strikes(busObject, hull, controller, car.Solid.WorldBox)) nearest = 0f;
            if (car.WaitsOnBus) continue;
            if (OnRoute(route, pos, reach, car, at) is { } free && (nearest == null || free < nearest)) nearest = free;
            // Where it is going in the next moments, if it is ahead of the bus (one behind follows the bus, it does not cross).
            if (car.Speed <= 0.5f || car.Follower is not { } f || Vector3.Dot(Flat(at - pos), Flat(forward)) <= 0f) continue;
            float nose = f.Distance + car.HalfLength;
            int hint = 0;
            for (float d = 0f; d <= MathF.Min(car.Speed * CrossingHorizon, CrossingReach); d += 1.5f)
                if (OnRoute(route, pos, reach, car, f.PointAt(nose + d, ref hint, out _)) is { } crossing)
                {
                    if (nearest == null || crossing < nearest) nearest = crossing;
                    break;
                }
        }
        return nearest;
    }

    /// <summary>
    /// Whether the bus, driven on as it is steered now for the next moment's worth of road, would sweep its hull
    /// (a little wider and longer) through a vehicle's box: through a tight turn its front swings wide of the route,
    /// across a lane where a vehicle may wait.
    /// </summary>
    private static bool Strikes(GameObject bus, BoxCollider hull, VehicleController controller, in Obb other)
    {
        var t = bus.Transform;
        var pos = t.Position;
        var fwd = Flat(t.Forward);
        if (fwd.LengthSquared() < 1e-6f) return false;
        fwd = Vector3.Normalize(fwd);
        var box = hull.WorldBox;
        if (Flat(other.Center - box.Center).Length() > box.Half.Z + SweepAhead + SweepRestart + 15f) return false;
        float speed = MathF.Max(0f, controller.SpeedKmh / 3.6f);
        // Once stopped for one, it waits for a clear couple of metres more before moving off, or it would creep
        // up on a vehicle backing away inch by inch and never let it be.
        float reach = (speed < 0.5f ? SweepAhead + SweepRestart : SweepAhead) + speed * SweepSeconds;
        float hullZ = Vector3.Dot(Flat(box.Center - pos), fwd);
        var axle = pos + fwd * controller.RearAxleZ;
        float heading = MathF.Atan2(fwd.X, fwd.Z);
        float yawPerMetre = MathF.Tan(controller.Steer * controller.MaxSteerAngle * MathF.PI / 180f) / MathF.Max(1f, controller.Wheelbase);
        for (float d = 0f; d <= reach; d += 0.5f)
        {
            float h = heading + yawPerMetre * d;
            var dir = new Vector3(MathF.Sin(h), 0f, MathF.Cos(h));
            var at = axle;
            // The rear axle runs along the arc its heading sweeps.
            if (MathF.Abs(yawPerMetre) > 1e-5f)
                at += new Vector3(MathF.Cos(heading) - MathF.Cos(h), 0f, MathF.Sin(h) - MathF.Sin(heading)) / yawPerMetre;
            else at += dir * d;
            var swept = box;
            swept.Center = at + dir * (hullZ - controller.RearAxleZ);
            swept.Center.Y = box.Center.Y;
            swept.AxisZ = dir;
            swept.AxisX = new Vector3(dir.Z, 0f, -dir.X);
            swept.AxisY = Vector3.UnitY;
            swept.Half = box.Half + new Vector3(SweepSide, 0f, SweepSide);
            if (Obb.Overlaps(swept, other)) return true;
        }
        return false;
    }

    /// <summary>How far along the route ahead a point of a vehicle lies in the lane, less the vehicle's half length and the bus's clearance; null if it lies off the route.</summary>
    private float? OnRoute(Vector3[] route, Vector3 pos, float reach, TrafficCar car, Vector3 at)
    {
        // Walk the route ahead from the bus, measuring how far along it the point lies and how far off it.
        var from = pos;
        float along = 0f;
        for (int i = Math.Min(_cursor + 1, route.Length - 1); i < route.Length && along < reach; i++)
        {
            var seg = Flat(route[i] - from);
            float len = seg.Length();
            if (len < 1e-3f) { from = route[i]; continue; }
            var dir = seg / len;
            var rel = Flat(at - from);
            float t = Vector3.Dot(rel, dir);
            if (t >= 0f && t <= len)
            {
                float off = (rel - dir * t).Length();
                // A vehicle standing across the way, not along it, is waiting its turn or waiting for a queue
                // that waits for the bus: going on is what lets it move.
                bool sameWay = Vector3.Dot(Flat(car.Transform.Forward), dir) > 0.7f;
                if (off < car.HalfWidth + 1.6f && (sameWay || car.Speed > 0.5f))
                    return along + t - car.HalfLength - TrafficClearance;
            }
            along += len;
            from = route[i];
        }
        return null;
    }

    private void AdvanceCursor(Vector3[] route, Vector3 pos)
    {
        // Only look forward along the route, so a loop passing near itself does not confuse the cursor.
        float best = Flat(route[_cursor] - pos).LengthSquared();
        for (int i = _cursor + 1; i < route.Length && i < _cursor + 12; i++)
        {
            float d = Flat(route[i] - pos).LengthSquared();
            if (d < best) { best = d; _cursor = i; }
        }
    }

    private float RemainingLength(Vector3[] route, Vector3 pos)
    {
        int next = Math.Min(_cursor + 1, route.Length - 1);
        float sum = Flat(route[next] - pos).Length();
        for (int i = next; i < route.Length - 1; i++) sum += Flat(route[i + 1] - route[i]).Length();
        return sum;
    }

    private bool PassedGoal(Vector3[] route, Vector3 pos, Vector3 forward)
    {
        if (_cursor < route.Length - 2) return false;
        var goal = route[^1];
        var dir = route.Length > 1 ? Flat(goal - route[^2]) : Flat(forward);
        return dir.LengthSquared() > 0 && Vector3.Dot(Flat(pos - goal), Vector3.Normalize(dir)) > 0f && Flat(pos - goal).Length() < 6f;
    }

    private Vector3 PointAhead(Vector3[] route, Vector3 pos, float distance)
    {
        var from = pos;
        for (int i = Math.Min(_cursor + 1, route.Length - 1); i < route.Length; i++)
        {
            float seg = Flat(route[i] - from).Length();
            if (seg >= distance) return from + (route[i] - from) * (distance / seg);
            distance -= seg;
            from = route[i];
        }
        return route[^1];
    }

    /// <summary>
    /// The speed from which every bend of the route ahead can still be braked down to what it allows: a bus taken
    /// round a tight corner faster than its tyres hold swings wide into the other lane, where traffic waits.
    /// </summary>
    private float BendLimit(Vector3[] route, Vector3 pos)
    {
        float limit = float.PositiveInfinity;
        float floor = _driver.CornerKmh / 3.6f;
        int first = Math.Min(_cursor + 1, route.Length - 1);
        float ahead = Flat(route[first] - pos).Length();
        for (int i = first; i + 1 < route.Length && ahead < BendLookahead; i++)
        {
            var a = Flat(route[i] - route[i - 1 < 0 ? 0 : i - 1]);
            var b = Flat(route[i + 1] - route[i]);
            float la = a.Length(), lb = b.Length();
            if (la > 1e-3f && lb > 1e-3f)
            {
                float turn = MathF.Acos(Math.Clamp(Vector3.Dot(a / la, b / lb), -1f, 1f));
                if (turn > 1e-3f)
                {
                    float radius = (la + lb) / 2f / turn;
                    float bend = MathF.Max(floor, MathF.Sqrt(BendGrip * radius));
                    limit = MathF.Min(limit, MathF.Sqrt(bend * bend + 2f * _driver.Deceleration * ahead));
                }
            }
            ahead += lb;
        }
        return limit;
    }

    /// <summary>0 on a straight, 1 where the route turns by 60° or more within the next stretch.</summary>
    private float CornerSharpness(Vector3[] route, Vector3 pos)
    {
        int a = Math.Min(_cursor, route.Length - 1);
        int b = a;
        float run = 0f;
        while (b < route.Length - 1 && run < 30f) { run += Flat(route[b + 1] - route[b]).Length(); b++; }
        int c = b;
        run = 0f;
        while (c < route.Length - 1 && run < 15f) { run += Flat(route[c + 1] - route[c]).Length(); c++; }
        var d1 = Flat(route[b] - route[a]);
        var d2 = Flat(route[c] - route[b]);
        if (d1.LengthSquared() < 1f || d2.LengthSquared() < 1f) return 0f;
        float cos = Vector3.Dot(Vector3.Normalize(d1), Vector3.Normalize(d2));
        float turn = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
        return Math.Clamp(turn / 60f, 0f, 1f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
