using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Game.mission;

namespace Busway.Game.Tests;

/// <summary>
/// Watches a run frame by frame for what the trace cannot tell: how deep any traffic vehicle lies inside any solid
/// part of the bus (both halves of the articulated one), how often they touch, and how long a vehicle has waited
/// on the bus without a break. Call <see cref="Step"/> after each frame.
/// </summary>
internal sealed class TrafficWatch
{
    /// <summary>Deeper than this a vehicle is inside the bus, not touching it.</summary>
    public const float Inside = 0.2f;
    // Closer than this the two touch: a strike, however soft.
    private const float Touch = 0.05f;

    private readonly TrafficFlow _flow;
    private readonly List<BoxCollider> _bus = new();
    private readonly Dictionary<TrafficCar, double> _waitingSince = new();
    private readonly HashSet<TrafficCar> _touching = new();
    private readonly GameObject _busObject;

    public TrafficWatch(PlaythroughRun run)
    {
        var scene = run.Host.Scene!;
        _flow = scene.FindObjectOfType<TrafficFlow>()!;
        _busObject = scene.FindWithTag("bus")!;
        var all = new List<BoxCollider>();
        _busObject.GetComponentsInChildren(all);
        _bus.AddRange(all.Where(c => !c.IsTrigger));
        Assert.NotEmpty(_bus);
    }

    /// <summary>The deepest a vehicle lay inside the bus in any one frame, metres, and which.</summary>
    public float DeepestInside { get; private set; }
    public string? DeepestName { get; private set; }
    /// <summary>Frames in which some vehicle lay more than <see cref="Inside"/> inside the bus.</summary>
    public int FramesInside { get; private set; }
    /// <summary>Frames in which some vehicle overlapped the bus at all (by more than a couple of centimetres).</summary>
    public int FramesOverlapping { get; private set; }
    /// <summary>Times a vehicle came to touch the bus after being clear of it.</summary>
    public int Touches { get; private set; }
    /// <summary>What each of the first few touches was: when, who, how each was moving.</summary>
    public List<string> TouchLog { get; } = new();
    /// <summary>Frames in which two traffic vehicles overlapped.</summary>
    public int TrafficOverlaps { get; private set; }
    /// <summary>The longest a vehicle waited on the bus without a break, seconds, and which.</summary>
    public double LongestWait { get; private set; }
    public string? LongestWaitName { get; private set; }

    public void Step(double now)
    {
        float deepest = 0f;
        var cars = _flow.Cars;
        for (int c = 0; c < cars.Count; c++)
        {
            var car = cars[c];
            if (!car.IsActiveAndEnabled || car.Solid == null) continue;
            var box = car.Solid.WorldBox;
            bool touching = false;
            foreach (var hull in _bus)
            {
                if (!hull.IsActiveAndEnabled) continue;
                var grown = hull.WorldBox;
                grown.Half += new System.Numerics.Vector3(Touch, 0f, Touch);
                if (!Obb.Overlaps(box, grown)) continue;
                touching = true;
                var solid = hull.WorldBox;
                if (!Obb.Overlaps(box, solid) || !Obb.HorizontalPush(box, solid, out _, out float depth)) continue;
                // A body resting on another's roof is as far in as it lies deep.
                float vertical = box.Radius(System.Numerics.Vector3.UnitY) + solid.Radius(System.Numerics.Vector3.UnitY) - MathF.Abs(box.Center.Y - solid.Center.Y);
                depth = MathF.Min(depth, vertical);
                if (depth > deepest)
                {
                    deepest = depth;
                    if (depth > DeepestInside) { DeepestInside = depth; DeepestName = car.Name; }
                }
            }
            if (touching && _touching.Add(car))
            {
                Touches++;
                var rb = _busObject.GetComponent<Rigidbody>();
                if (TouchLog.Count < 6)
                    TouchLog.Add($"{now:F1} s '{car.Name}' at {car.Speed:F1} m/s (waits on the bus {car.WaitsOnBus}, for it {car.WaitsForBus}, round {car.GoingRound}, away {car.Detouring}), bus at {rb?.Velocity.Length():F1} m/s at {_busObject.Transform.Position}");
            }
            else if (!touching) _touching.Remove(car);

            for (int o = c + 1; o < cars.Count; o++)
                if (cars[o].IsActiveAndEnabled && cars[o].Solid is { } other && Obb.Overlaps(box, other.WorldBox)) TrafficOverlaps++;

            if (car.WaitsOnBus)
            {
                if (!_waitingSince.TryGetValue(car, out double since)) _waitingSince[car] = since = now;
                if (now - since > LongestWait) { LongestWait = now - since; LongestWaitName = car.Name; }
            }
            else _waitingSince.Remove(car);
        }
        if (deepest > Inside) FramesInside++;
        if (deepest > 0.02f) FramesOverlapping++;
    }

    /// <summary>Everything the watch and the trace tell, on one line for a test's output.</summary>
    public string Report(List<TraceEvent> events, double end, string bus)
    {
        var stand = TrafficTrace.LongestStand(events, end);
        var storm = TrafficTrace.WorstTenSeconds(events);
        int knocks = events.Count(e => e.Ev == "sound" && e.Field("emitter") == bus && e.Field("clip") == "impact");
        int pauses = events.Where(e => e.Ev == "path" && e.Text == "paused").GroupBy(e => e.Object).Select(g => g.Count()).DefaultIfEmpty(0).Max();
        return $"longest stand {stand.Seconds:F0} s ('{stand.Name}'), longest wait on the bus {LongestWait:F0} s ('{LongestWaitName}'), " +
               $"deepest inside {DeepestInside:F2} m ('{DeepestName}'), {FramesInside} frames over {Inside} m, {FramesOverlapping} frames overlapping, {Touches} touches, {knocks} knocks, " +
               $"{TrafficOverlaps} traffic overlaps, most horns in 10 s {storm.Count} ('{storm.Name}'), most pauses of one vehicle {pauses}";
    }

    public static int Knocks(List<TraceEvent> events, string bus) =>
        events.Count(e => e.Ev == "sound" && e.Field("emitter") == bus && e.Field("clip") == "impact");
}
