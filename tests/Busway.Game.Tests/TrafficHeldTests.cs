using System.Globalization;
using System.Numerics;
using Busway.Engine.Hosting;
using Busway.Engine.Physics;
using Busway.Engine.Vehicles;
using Busway.Game.Content.World;
using Busway.Game.mission;
using Busway.Game.vehicle;
using Xunit.Abstractions;

namespace Busway.Game.Tests;

/// <summary>
/// The bus where a clumsy driver leaves it, in the real play scene: parked for twenty minutes where traffic cannot
/// simply wait it out, the articulated bus standing, reversing and swerving among traffic, and the autopilot and
/// the novice driving whole missions under many seeds. Nothing is held for good, nothing ends up inside the bus,
/// and the drivers strike nothing.
/// </summary>
public sealed class TrafficHeldTests(ITestOutputHelper output)
{
    private const double Step = GameHost.FixedStep;

    /// <summary>A free drive (no countdown) of a mission's world, a second in, the set-up done and the bus free.</summary>
    private static PlaythroughRun FreeDrive(int mission, int seed = 7)
    {
        var run = new PlaythroughRun(seed: seed);
        managelevel.free = true;
        run.LoadMission(mission, "clear");
        run.Host.RunFor(1);
        return run;
    }

    private static void Command(PlaythroughRun run, string name, params string[] args)
    {
        Assert.True(run.Host.Commands.TryGet(name, out var command));
        command.Run(run.Host, new ScriptLine(1, name, args, name + " " + string.Join(' ', args)), new ScriptState());
    }

    private static void PlaceAt(PlaythroughRun run, Vector3 at, Vector3 facing) =>
        Command(run, "place-at", F(at.X), F(at.Z), F(MathF.Atan2(facing.X, facing.Z) * 180f / MathF.PI));

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string BusName(PlaythroughRun run) => run.Host.Scene!.FindWithTag("bus")!.Name;

    /// <summary>Where a place of each kind is on a world's roads, and the way the bus faces there.</summary>
    private static (Vector3 At, Vector3 Facing) Spot(string where)
    {
        var city = TrafficPlan.City.Value;
        switch (where)
        {
            case "city junction":
            {
                // The crossing that the most traffic loops drive through, the bus in its middle along one of them.
                var net = CityLayout.Network;
                var busiest = city.SelectMany(l => l.Junctions.Select(w => (Loop: l, Window: w)))
                    .GroupBy(x => x.Window.Junction).OrderByDescending(g => g.Count()).ThenBy(g => g.Key).First();
                var (loop, w) = busiest.First();
                var at = net.Nodes[w.Junction].Position;
                return (at, Along(loop, (w.Start + w.End) / 2f - 6f, 12f));
            }
            case "across a street":
            {
                // Halfway along the first street side of the first loop, square across the street's middle.
                var loop = city[0];
                var net = CityLayout.Network;
                float mid = (loop.Junctions[0].End + loop.Junctions[1].Start) / 2f;
                var lane = PointAlong(loop, mid);
                var pos = net.NearestPosition(lane, out _);
                var centre = net.LanePoint(pos, 0f);
                var dir = Along(loop, mid - 3f, 6f);
                return (centre, new Vector3(dir.Z, 0f, -dir.X));
            }
            case "country bend":
            {
                // The tightest bend of the country's loops, well away from their junctions, the bus in the lane along it.
                (Vector3, Vector3, float Turn) best = (default, default, 0f);
                foreach (var loop in TrafficPlan.Country.Value)
                    for (float s = 0f; s < loop.Length; s += 2f)
                    {
                        if (loop.Junctions.Any(w => s > w.Start - 40f && s < w.End + 40f)) continue;
                        var a = Along(loop, s - 12f, 4f);
                        var b = Along(loop, s + 8f, 4f);
                        float turn = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
                        if (turn > best.Turn) best = (PointAlong(loop, s), Along(loop, s - 2f, 4f), turn);
                    }
                return (best.Item1, best.Item2);
            }
        }
        throw new ArgumentException(where);
    }

    private static Vector3 PointAlong(TrafficLoop loop, float distance)
    {
        distance = ((distance % loop.Length) + loop.Length) % loop.Length;
        var p = loop.Points;
        for (int i = 1; i < p.Length; i++)
        {
            float seg = Vector3.Distance(p[i - 1], p[i]);
            if (distance <= seg && seg > 0f) return Vector3.Lerp(p[i - 1], p[i], distance / seg);
            distance -= seg;
        }
        return p[0];
    }

    private static Vector3 Along(TrafficLoop loop, float from, float length)
    {
        var d = PointAlong(loop, from + length) - PointAlong(loop, from);
        d.Y = 0f;
        return Vector3.Normalize(d);
    }

    public static TheoryData<string, int> Stands() => new()
    {
        { "city junction", 10 },
        { "across a street", 10 },
        { "country bend", 3 },
        { "city junction", 2 },
    };

    /// <summary>
    /// Twenty minutes with the bus left where traffic can neither wait it out nor always squeeze by: each vehicle it
    /// holds gives way after ten seconds and gets past it or away by another road within a minute, without a horn
    /// storm, and nothing drives into it or into another vehicle.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stands))]
    public void A_bus_left_standing_for_twenty_minutes_holds_no_vehicle_for_good(string where, int mission)
    {
        using var run = FreeDrive(mission);
        var (at, facing) = Spot(where);
        PlaceAt(run, at, facing);
        run.Host.RunFor(1);
        long from = run.Frame;
        var watch = new TrafficWatch(run);
        for (int frame = 0; frame < 20 * 60 * 60; frame++)
        {
            run.Host.Step();
            watch.Step(run.Context.Clock.GameTime);
        }
        var events = run.Events(from);
        output.WriteLine($"{where}, mission {mission}: {watch.Report(events, run.Context.Clock.GameTime, BusName(run))}");
        Assert.True(watch.LongestWait > TrafficFlow.GiveWayAfter / 2f, $"{where}: the bus held nobody, so the place shows nothing");
        AssertNothingHeldOrInside(watch, events, run.Context.Clock.GameTime, where);
    }

    private static void AssertNothingHeldOrInside(TrafficWatch watch, List<TraceEvent> events, double end, string what)
    {
        Assert.True(watch.LongestWait <= 60.0, $"{what}: '{watch.LongestWaitName}' waited on the bus for {watch.LongestWait:F0} s");
        TrafficTrace.AssertMannerly(events, end, what);
        // Held and let go over and over (paused, backed off, paused again) is a loop, not a way by.
        var pauses = events.Where(e => e.Ev == "path" && e.Text == "paused").GroupBy(e => e.Object).MaxBy(g => g.Count());
        Assert.True(pauses == null || pauses.Count() <= 3, $"{what}: '{pauses?.Key}' was stopped {pauses?.Count()} times");
        Assert.True(watch.FramesInside == 0, $"{what}: '{watch.DeepestName}' lay {watch.DeepestInside:F2} m inside the bus ({watch.FramesInside} frames)");
        Assert.True(watch.TrafficOverlaps == 0, $"{what}: traffic overlapped itself in {watch.TrafficOverlaps} frames");
    }

    /// <summary>
    /// The articulated bus put at a country vehicle's detection volume (where that vehicle used to pause, back off and
    /// pause again every ten seconds and the ones behind waited over a minute), five minutes: the vehicle and those
    /// behind get by without that loop, none inside either half. The second in which "place", putting the bus at
    /// the volume's height, drops it onto the vehicle is the place's doing and not watched.
    /// </summary>
    [Fact]
    public void The_articulated_bus_standing_in_a_country_lane_is_got_past_and_never_driven_into()
    {
        using var run = FreeDrive(3, seed: 1);
        Command(run, "place", "country traffic 3 vehicle 1 detector");
        run.Host.RunFor(1);
        long from = run.Frame;
        var watch = new TrafficWatch(run);
        for (int frame = 0; frame < 5 * 60 * 60; frame++)
        {
            run.Host.Step();
            watch.Step(run.Context.Clock.GameTime);
        }
        var events = run.Events(from);
        output.WriteLine($"standing: {watch.Report(events, run.Context.Clock.GameTime, BusName(run))}");
        AssertNothingHeldOrInside(watch, events, run.Context.Clock.GameTime, "the articulated bus standing");
    }

    /// <summary>A free drive with the engine running, the bus handed to the test's own feet and hands.</summary>
    private static (PlaythroughRun Run, VehicleController Controller) Driving(int mission, int seed = 7)
    {
        var run = FreeDrive(mission, seed);
        run.Click("start");
        run.Host.RunFor(0.6);
        return (run, run.Host.Scene!.FindWithTag("bus")!.GetComponent<VehicleController>()!);
    }

    /// <summary>
    /// The articulated bus parked in a vehicle's lane ahead of it, the vehicle waiting behind, then reversed into it
    /// for six seconds and held there: the vehicle is knocked and backs away, never inside the bus.
    /// </summary>
    [Fact]
    public void The_articulated_bus_reversed_into_a_waiting_vehicle_pushes_it_nowhere_inside()
    {
        var (run, controller) = Driving(3);
        using var _ = run;
        var flow = run.Host.Scene!.FindObjectOfType<TrafficFlow>()!;
        var car = OpenRoad(flow, 120f);
        var f = car.Follower!;
        float busHalf = 9.3f;
        float s = f.Distance + car.HalfLength + 16f + busHalf;
        PlaceAt(run, f.PointAt(s), f.TangentAt(s));
        // Wait until it stands behind the bus.
        for (int i = 0; i < 10 * 60 && car.Speed > 0.05f; i++) run.Host.Step();
        long from = run.Frame;
        var watch = new TrafficWatch(run);
        for (int frame = 0; frame < 14 * 60; frame++)
        {
            controller.Brake = frame < 9 * 60 ? 1f : 0f;
            run.Host.Step();
            watch.Step(run.Context.Clock.GameTime);
        }
        controller.Brake = 0f;
        var events = run.Events(from);
        output.WriteLine($"reversing into '{car.Name}': {watch.Report(events, run.Context.Clock.GameTime, BusName(run))}");
        Assert.True(watch.Touches > 0 || TrafficWatch.Knocks(events, BusName(run)) > 0 || watch.DeepestInside > 0f,
            $"the bus never reached '{car.Name}'");
        Assert.True(watch.FramesInside == 0, $"'{watch.DeepestName}' lay {watch.DeepestInside:F2} m inside the bus ({watch.FramesInside} frames)");
    }

    /// <summary>
    /// The articulated bus driven for a minute and a half along the country loops on the wrong side and weaving
    /// from side to side, at town speeds, into oncoming traffic: whatever it meets it knocks, but nothing ends up
    /// inside either half of it.
    /// </summary>
    [Fact]
    public void The_articulated_bus_zig_zagging_on_the_wrong_side_leaves_no_vehicle_inside_it()
    {
        var (run, controller) = Driving(3);
        using var _ = run;
        var flow = run.Host.Scene!.FindObjectOfType<TrafficFlow>()!;
        var loop = flow.Loops[0];
        var path = flow.Cars.First(c => c.Loop == 0).Follower!;
        var bus = run.Host.Scene!.FindWithTag("bus")!;
        // Against the loop's way, in its lane: its traffic comes head on.
        float s = path.Distance - 30f;
        var start = path.PointAt(s);
        PlaceAt(run, start, -path.TangentAt(s));
        float along = s;
        long from = run.Frame;
        var watch = new TrafficWatch(run);
        for (int frame = 0; frame < 90 * 60; frame++)
        {
            // Steer for a point on the lane a little ahead (back along the loop), swung from side to side.
            var pos = bus.Transform.Position;
            while (Vector3.Distance(Flat(path.PointAt(along)), Flat(pos)) < 12f) along -= 1f;
            var tangent = path.TangentAt(along);
            var side = Vector3.Normalize(new Vector3(tangent.Z, 0f, -tangent.X));
            var aim = path.PointAt(along) + side * 2.2f * MathF.Sin(frame * (float)Step * 2f * MathF.PI / 7f);
            var to = Flat(aim - pos);
            float angle = MathF.Atan2(Vector3.Dot(to, bus.Transform.Right), MathF.Max(0.1f, Vector3.Dot(to, bus.Transform.Forward)));
            controller.Steer = Math.Clamp(angle * 2.5f, -1f, 1f);
            float kmh = controller.SpeedKmh;
            controller.Throttle = kmh < 22f ? 0.6f : 0f;
            controller.Brake = 0f;
            run.Host.Step();
            watch.Step(run.Context.Clock.GameTime);
        }
        var events = run.Events(from);
        output.WriteLine($"zig-zagging: {watch.Report(events, run.Context.Clock.GameTime, BusName(run))}");
        Assert.True(watch.Touches > 0, "the bus met no traffic, so the drive shows nothing");
        Assert.True(watch.FramesInside == 0, $"'{watch.DeepestName}' lay {watch.DeepestInside:F2} m inside the bus ({watch.FramesInside} frames)");
    }

    /// <summary>The first vehicle driving on a stretch of its loop with no junction for the next <paramref name="metres"/>.</summary>
    private static TrafficCar OpenRoad(TrafficFlow flow, float metres)
    {
        foreach (var car in flow.Cars.Where(c => c.Speed > 1f))
        {
            var loop = flow.Loops[car.Loop];
            var f = car.Follower!;
            float k = f.PathLength / loop.Length;
            bool clear = loop.Junctions.All(w =>
            {
                float to = ((w.Start * k - f.Distance) % f.PathLength + f.PathLength) % f.PathLength;
                return to > metres && to < f.PathLength - (w.End - w.Start) * k - 10f;
            });
            if (clear) return car;
        }
        throw new InvalidOperationException("no vehicle on an open road");
    }

    public static TheoryData<int, string> Drives() => new()
    {
        { 7, "normal" },
        { 14, "normal" },
        { 1, "novice" }, { 2, "novice" }, { 3, "novice" }, { 4, "novice" }, { 5, "novice" },
        { 6, "novice" }, { 7, "novice" }, { 8, "novice" }, { 9, "novice" }, { 10, "novice" },
        { 11, "novice" }, { 12, "novice" }, { 13, "novice" }, { 14, "novice" }, { 15, "novice" },
    };

    /// <summary>
    /// A mission driven under thirty seeds, so the traffic meets the bus everywhere along its way: the driver never
    /// touches a vehicle (no knock, no contact at all) and reaches the level-complete panel before time runs out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drives))]
    public void The_driver_strikes_no_traffic_and_finishes_under_thirty_seeds(int mission, string who)
    {
        var driver = who == "novice" ? DriverProfile.Novice : DriverProfile.Normal;
        var faults = new List<string>();
        int touches = 0, knocks = 0;
        for (int seed = 1; seed <= 30; seed++)
        {
            using var run = new PlaythroughRun(seed: seed);
            run.LoadMission(mission, "clear");
            long from = run.Frame;
            TrafficWatch? watch = null;
            try
            {
                run.DriveToLevelComplete(driver == DriverProfile.Novice ? PlaythroughRun.MaxNoviceFrames : PlaythroughRun.MaxDriveFrames, driver,
                    eachFrame: () => (watch ??= new TrafficWatch(run)).Step(run.Context.Clock.GameTime));
            }
            catch (Xunit.Sdk.XunitException e)
            {
                faults.Add($"seed {seed}: did not finish ({e.Message.Split('\n')[0]})");
            }
            var events = run.Events(from);
            int k = TrafficWatch.Knocks(events, BusName(run));
            touches += watch?.Touches ?? 0;
            knocks += k;
            if (watch is { Touches: > 0 } || k > 0)
                faults.Add($"seed {seed}: {watch?.Touches} touches ({watch?.DeepestName}), {k} knocks; " + string.Join("; ", watch?.TouchLog ?? []));
        }
        output.WriteLine($"mission {mission}, {who}: {touches} touches and {knocks} knocks over 30 seeds; {faults.Count} faults");
        foreach (var f in faults) output.WriteLine(f);
        Assert.Empty(faults);
    }

    /// <summary>"place-at" puts the bus on the ground at the point, facing the heading; a bad number fails the line.</summary>
    [Theory]
    [InlineData(3, "country bend")]
    [InlineData(10, "across a street")]
    public void Place_at_puts_the_bus_on_the_ground_where_it_says(int mission, string where)
    {
        using var run = FreeDrive(mission);
        var (at, facing) = Spot(where);
        PlaceAt(run, at, facing);
        run.Host.RunFor(1);
        var bus = run.Host.Scene!.FindWithTag("bus")!;
        var p = bus.Transform.Position;
        Assert.True(Vector3.Distance(Flat(p), Flat(at)) < 0.3f, $"the bus stands at {p}, not at {at}");
        float ground = run.Context.Physics.GroundHeight(p.X, p.Z);
        Assert.InRange(p.Y, ground - 0.05f, ground + 0.3f);
        Assert.True(Vector3.Dot(Flat(bus.Transform.Forward), facing) > 0.999f, $"the bus faces {bus.Transform.Forward}, not {facing}");
        Assert.True(bus.GetComponent<Rigidbody>()!.Grounded, "the bus is not resting on the ground");
    }

    [Theory]
    [InlineData("ten", "0", "90")]
    [InlineData("0", "NaN", "90")]
    [InlineData("0", "0", "1e9")]
    [InlineData("1,5", "0", "0")]
    public void Place_at_refuses_what_is_not_a_number(string x, string z, string heading)
    {
        using var run = FreeDrive(2);
        var before = run.Host.Scene!.FindWithTag("bus")!.Transform.Position;
        Assert.Throws<ScriptFailure>(() => Command(run, "place-at", x, z, heading));
        Assert.Equal(before, run.Host.Scene.FindWithTag("bus")!.Transform.Position);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
