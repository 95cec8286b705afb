using System.Numerics;
using Busway.Engine.Hosting;
using Busway.Engine.Physics;
using Busway.Game.Content.World;
using Busway.Game.mission;
using Busway.Game.Scenes;

namespace Busway.Game.Tests;

/// <summary>
/// The real play scene's traffic meeting the bus: it follows a slower bus without honking at it again and again,
/// gives way to a bus that stands in its way, never leaves the autopilot waiting on it, and starts where the seed
/// puts it.
/// </summary>
public sealed class TrafficMannersTests
{
    /// <summary>A free drive (no countdown) of a mission's world, a second in, the set-up done and the bus free.</summary>
    private static PlaythroughRun FreeDrive(int mission, int seed = 7)
    {
        var run = new PlaythroughRun(seed: seed);
        managelevel.free = true;
        run.LoadMission(mission, "clear");
        run.Host.RunFor(1);
        return run;
    }

    private static TrafficFlow Flow(PlaythroughRun run) => run.Host.Scene!.FindObjectOfType<TrafficFlow>()!;

    /// <summary>The first vehicle driving on a stretch of its loop with no junction for the next <paramref name="metres"/>.</summary>
    private static TrafficCar OpenRoad(TrafficFlow flow, float metres)
    {
        foreach (var car in flow.Cars.Where(c => c.Speed > 1f))
        {
            var loop = flow.Loops[car.Loop];
            float k = car.Follower!.PathLength / loop.Length;
            float s = car.Follower.Distance;
            bool clear = loop.Junctions.All(w =>
            {
                float to = ((w.Start * k - s) % car.Follower.PathLength + car.Follower.PathLength) % car.Follower.PathLength;
                return to > metres && to < car.Follower.PathLength - (w.End - w.Start) * k - 10f;
            });
            if (clear) return car;
        }
        throw new InvalidOperationException("no vehicle on an open road");
    }

    /// <summary>Puts the bus on a vehicle's lane, <paramref name="along"/> metres along it from the vehicle's nose to the bus's tail, facing along it.</summary>
    private static void PutBusOnLane(PlaythroughRun run, TrafficCar car, float along, out float busHalf)
    {
        var bus = run.Host.Scene!.FindWithTag("bus")!;
        busHalf = run.Host.Scene.FindWithTag(BusHull.Tag)!.GetComponent<BoxCollider>()!.WorldBox.Half.Z;
        var f = car.Follower!;
        float s = f.Distance + car.HalfLength + along + busHalf;
        var at = f.PointAt(s);
        var dir = f.TangentAt(s);
        bus.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z)));
        if (bus.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocityY = 0f;
        }
    }

    private static float Wrap(float d, float length) => ((d % length) + length) % length;

    [Theory]
    [InlineData(6.0f)]
    [InlineData(7.5f)]
    public void A_vehicle_behind_a_slower_bus_follows_it_at_its_gap_and_honks_at_most_once(float busSpeed)
    {
        using var run = FreeDrive(3);
        long from = run.Frame;
        var car = OpenRoad(Flow(run), 250f);
        var f = car.Follower!;
        // The bus cuts in 20 m ahead and drives on along the vehicle's lane, slower than the traffic cruises.
        PutBusOnLane(run, car, 20f, out float busHalf);
        var bus = run.Host.Scene!.FindWithTag("bus")!;
        bus.GetComponent<Rigidbody>()!.IsKinematic = true;
        float busAt = f.Distance + car.HalfLength + 20f + busHalf;
        float minGap = float.MaxValue, carFrom = 0f;
        bool settled = false;
        for (int frame = 0; frame < 25 * 60; frame++)
        {
            busAt += busSpeed * (float)GameHost.FixedStep;
            var dir = f.TangentAt(busAt);
            bus.Transform.SetPositionAndRotation(f.PointAt(busAt), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z)));
            run.Host.Step();
            if (frame == 5 * 60) carFrom = f.Distance;
            float gap = Wrap(busAt - busHalf - (f.Distance + car.HalfLength), f.PathLength);
            if (frame < 5 * 60) continue;
            minGap = MathF.Min(minGap, gap);
            settled |= gap >= TrafficFlow.BusGap && gap <= TrafficFlow.BusGap + 4f && MathF.Abs(car.Speed - busSpeed) < 0.5f;
        }

        // Its detection volume reaches 9 m ahead: following at its gap it never meets the bus again.
        int horns = TrafficTrace.Horns(run.Events(from)).GetValueOrDefault(car.Name)?.Count ?? 0;
        Assert.True(horns <= 1, $"'{car.Name}' honked {horns} times");
        Assert.True(minGap > 9f, $"'{car.Name}' came within {minGap:F1} m of the bus");
        Assert.True(settled, $"'{car.Name}' never settled at its gap at the bus's speed");
        float travelled = Wrap(f.Distance - carFrom, f.PathLength);
        Assert.InRange(travelled, 0.85f * busSpeed * 20f, 1.1f * busSpeed * 20f);
    }

    /// <summary>
    /// A bus that stands in a vehicle's lane, parked well ahead (the vehicle stops behind it without a horn) or
    /// pulled in right in front of its bonnet (one horn, then the vehicle backs out of its volume's reach): after
    /// ten seconds of the bus not moving the vehicle goes round it in the other lane, and the trace shows the stand.
    /// </summary>
    [Theory]
    [InlineData(25f, 0)]
    [InlineData(3f, 1)]
    public void A_vehicle_held_by_a_standing_bus_gives_way_and_drives_round_it(float ahead, int horns)
    {
        using var run = FreeDrive(3);
        long from = run.Frame;
        var flow = Flow(run);
        var car = OpenRoad(flow, 90f);
        var f = car.Follower!;
        PutBusOnLane(run, car, ahead, out float busHalf);
        float busFar = f.Distance + car.HalfLength + ahead + 2f * busHalf;
        var hull = run.Host.Scene!.FindWithTag(BusHull.Tag)!.GetComponent<BoxCollider>()!;
        bool round = false;
        for (int frame = 0; frame < 45 * 60 && !round; frame++)
        {
            run.Host.Step();
            Assert.False(Obb.Overlaps(car.Solid!.WorldBox, hull.WorldBox), $"'{car.Name}' drove into the bus at frame {frame}");
            foreach (var other in flow.Cars.Where(o => o != car))
                Assert.False(Obb.Overlaps(car.Solid.WorldBox, other.Solid!.WorldBox), $"'{car.Name}' met '{other.Name}' at frame {frame}");
            round = Wrap(f.Distance - car.HalfLength - busFar, f.PathLength) < 50f && !car.GoingRound;
        }
        Assert.True(round, $"'{car.Name}' did not get past the bus");

        var events = run.Events(from).Where(e => e.Object == car.Name || e.Ev == "sound").ToList();
        Assert.Equal(horns, TrafficTrace.Horns(events).GetValueOrDefault(car.Name)?.Count ?? 0);
        var stands = events.Where(e => e.Ev == "stand").ToList();
        Assert.True(stands.Count >= 2 && stands[0].Value && !stands[1].Value, string.Join("\n", stands));
        // Ten seconds of the bus standing (counted from when the vehicle could no longer go on, a moment before it
        // stood), and a little to see the lane clear and pull out.
        Assert.InRange(stands[1].Game - stands[0].Game + 1.0, TrafficFlow.GiveWayAfter - 1.0, TrafficFlow.GiveWayAfter + 8.0);
    }

    /// <summary>
    /// A vehicle coming up to a junction where it turns left, across the lane the bus comes along, waits short of
    /// the junction for the bus to go by, far enough back not to honk at it, and then goes on: it never turns out in
    /// front of the bus and stands in its way. The bus comes at the moment the vehicle would be crossing its lane.
    /// </summary>
    [Theory]
    [InlineData(6f)]
    [InlineData(11f)]
    public void A_vehicle_turning_across_the_bus_waits_for_it_short_of_the_junction(float busSpeed)
    {
        using var run = FreeDrive(2);
        long from = run.Frame;
        var flow = Flow(run);
        var (car, cross) = LeftTurnAhead(run, flow);
        var f = car.Follower!;
        // The bus drives against the way the vehicle leaves the junction, over the point of its turn where it
        // crosses the bus's lane, and gets there as the vehicle's nose would.
        var p = f.PointAt(cross);
        var exit = f.TangentAt(cross + 30f);
        var heading = -Vector3.Normalize(new Vector3(exit.X, 0f, exit.Z));
        float busAt = -busSpeed * (cross - (f.Distance + car.HalfLength)) / car.Speed;
        var bus = run.Host.Scene!.FindWithTag("bus")!;
        bus.GetComponent<Rigidbody>()!.IsKinematic = true;
        var hull = run.Host.Scene.FindWithTag(BusHull.Tag)!.GetComponent<BoxCollider>()!;
        float busHalf = hull.WorldBox.Half.Z;
        double? passed = null, through = null;
        for (int frame = 0; frame < 30 * 60 && through == null; frame++)
        {
            busAt += busSpeed * (float)GameHost.FixedStep;
            bus.Transform.SetPositionAndRotation(p + heading * busAt, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z)));
            run.Host.Step();
            Assert.False(Obb.Overlaps(car.Solid!.WorldBox, hull.WorldBox), $"'{car.Name}' was in the bus's way at frame {frame}");
            float noseToCross = cross - (f.Distance + car.HalfLength);
            if (passed == null && busAt - busHalf > car.HalfLength + 2f)
            {
                passed = run.Context.Clock.GameTime;
                Assert.True(noseToCross > 2f, $"'{car.Name}' was {noseToCross:F1} m from the bus's lane as the bus went by");
            }
            if (passed != null && noseToCross < -2f * car.HalfLength) through = run.Context.Clock.GameTime;
        }
        Assert.True(through != null, $"'{car.Name}' never turned after the bus had gone by");
        Assert.True(through - passed < 8.0, $"'{car.Name}' turned {through - passed:F1} s after the bus had gone by");
        Assert.Empty(TrafficTrace.Horns(run.Events(from)).GetValueOrDefault(car.Name) ?? []);
    }

    /// <summary>
    /// The first vehicle, as the traffic drives on, to be 35 to 50 m from a junction where it turns left with nobody
    /// ahead of it there, and how far along its lane (not wrapped round its loop) it is a third of the way round the turn.
    /// </summary>
    private static (TrafficCar Car, float Cross) LeftTurnAhead(PlaythroughRun run, TrafficFlow flow)
    {
        for (int frame = 0; frame < 60 * 60; frame++, run.Host.Step())
            foreach (var car in flow.Cars.Where(c => c.Speed > 3f))
            {
                var f = car.Follower!;
                float k = f.PathLength / flow.Loops[car.Loop].Length;
                float nose = f.Distance + car.HalfLength;
                foreach (var w in flow.Loops[car.Loop].Junctions)
                {
                    float to = Wrap(w.Start * k - nose, f.PathLength);
                    if (to < 35f || to > 50f) continue;
                    bool alone = flow.Cars.All(o => o == car || o.Loop != car.Loop
                                                    || Wrap(o.Follower!.Distance - f.Distance, f.PathLength) > to + (w.End - w.Start) * k + 20f);
                    var entry = f.TangentAt(nose + to);
                    var exit = f.TangentAt(nose + to + (w.End - w.Start) * k);
                    // Left of the way it heads is +Z when it heads along +X.
                    if (!alone || entry.X * exit.Z - entry.Z * exit.X < 0.9f) continue;
                    for (float d = to; d < to + (w.End - w.Start) * k; d += 0.5f)
                        if (Vector3.Dot(f.TangentAt(nose + d), entry) < MathF.Cos(MathF.PI / 6f))
                            return (car, nose + d);
                }
            }
        throw new InvalidOperationException("no vehicle coming up to a left turn at a junction");
    }

    public static TheoryData<int, double> LateStarts()
    {
        var rows = new TheoryData<int, double>();
        foreach (double late in new[] { 5.0, 12.0, 36.0 })
            for (int m = 1; m <= 15; m++) rows.Add(m, late);
        // The drive that used to stand nose to nose with a vehicle paused by the bus until time ran out.
        rows.Add(2, 36.3);
        return rows;
    }

    /// <summary>
    /// The autopilot switched on some seconds late meets the traffic elsewhere: it still finishes, no vehicle
    /// honks more than twice in ten seconds, and none stands for a minute. (Switched on at once, the playthrough
    /// tests check the same.)
    /// </summary>
    [Theory]
    [MemberData(nameof(LateStarts))]
    public void The_autopilot_switched_on_late_finishes_among_mannerly_traffic(int mission, double late)
    {
        using var run = new PlaythroughRun();
        run.LoadMission(mission, "clear");
        long from = run.Frame;
        run.DriveToLevelComplete(lateBy: late);
        TrafficTrace.AssertMannerly(run.Events(from), run.Context.Clock.GameTime, $"mission {mission}, {late} s late");
        Assert.Empty(run.Context.Diagnostics.Faults);
    }

    public static TheoryData<int> Missions() => new(Enumerable.Range(1, 15));

    /// <summary>Twenty minutes with the bus parked at a mission's start marker: the traffic that comes along gets by.</summary>
    [Theory]
    [MemberData(nameof(Missions))]
    public void Twenty_minutes_parked_at_a_start_leave_no_vehicle_standing_for_a_minute(int mission)
    {
        using var run = FreeDrive(mission);
        Assert.True(run.Host.Commands.TryGet("place", out var place));
        place.Run(run.Host, new ScriptLine(1, "place", [$"ref{mission}"], $"place ref{mission}"), new ScriptState());
        long from = run.Frame;
        run.Host.RunFor(20 * 60);
        Assert.Equal(1f, run.Context.TimeScale);
        var stand = TrafficTrace.LongestStand(run.Events(from), run.Context.Clock.GameTime);
        Assert.True(stand.Seconds < 60, $"'{stand.Name}' stood for {stand.Seconds:F0} s");
    }

    private static List<Vector3> TrafficAfter(int seed, double seconds)
    {
        using var run = FreeDrive(2, seed);
        run.Host.RunFor(seconds);
        return Flow(run).Cars.Select(c => c.Transform.Position).ToList();
    }

    [Fact]
    public void A_seed_sets_where_the_traffic_starts_and_the_same_seed_repeats_it()
    {
        var first = TrafficAfter(1, 20);
        Assert.Equal(first, TrafficAfter(1, 20));
        var other = TrafficAfter(2, 20);
        // Every loop starts from a place of its own.
        Assert.True(first.Zip(other).Count(p => Vector3.Distance(p.First, p.Second) > 5f) > first.Count / 2,
            "two seeds left most vehicles in the same places");
    }

    public static TheoryData<int> Worlds() => new() { 2, 3 };

    /// <summary>Every truck driven once round its whole loop: no corner of its footprint leaves the road at any bend.</summary>
    [Theory]
    [MemberData(nameof(Worlds))]
    public void A_trucks_footprint_stays_on_the_road_round_its_whole_loop(int mission)
    {
        using var run = FreeDrive(mission);
        var net = mission % 2 == 0 ? CityLayout.Network : OffroadLayout.Network;
        var trucks = Flow(run).Cars.Where(c => c.HalfLength > 3f).ToList();
        Assert.NotEmpty(trucks);
        foreach (var truck in trucks)
        {
            var f = truck.Follower!;
            float worst = float.MinValue, at = 0f;
            for (float d = 0f; d < f.PathLength; d += 0.5f)
            {
                f.MoveBy(0.5f);
                var box = truck.Solid!.WorldBox;
                for (int i = 0; i < 4; i++)
                {
                    float outside = net.DistanceOutsideRoad(box.FootprintCorner(i));
                    if (outside > worst) { worst = outside; at = f.Distance; }
                }
            }
            Assert.True(worst <= 0f, $"'{truck.Name}' has a corner {worst:F2} m off the road {at:F0} m round its loop");
        }
    }
}

/// <summary>Where the city's traffic drives, against where its missions start and stop.</summary>
public sealed class CityTrafficLaneTests
{
    public static TheoryData<int> AllMissions()
    {
        var d = new TheoryData<int>();
        for (int m = 1; m <= 15; m++) d.Add(m);
        return d;
    }

    /// <summary>
    /// The bus waits at its start marker and at its stops: no traffic loop of its world drives through those places
    /// (the city's loops go round other blocks, the country's starts and stops stand in lay-bys).
    /// </summary>
    // A bus waiting there (1.3 m to its side) and the widest vehicle driving by in the lane (1.25 m) do not touch.
    private const float ClearOfLane = 2.6f;

    [Theory]
    [MemberData(nameof(AllMissions))]
    public void No_start_marker_or_stop_stands_in_a_traffic_lane(int mission)
    {
        var route = MissionRoutes.Get(mission);
        var loops = route.Environment == MissionRoutes.City ? TrafficPlan.City.Value : TrafficPlan.Country.Value;
        foreach (var (what, at, heading) in new[]
                 {
                     ($"ref{mission}", route.Start.Position, route.Start.Forward),
                     ("pick-up stop", route.PickupStop.Position, route.PickupStop.Pose.Forward),
                     ("drop-off stop", route.DropStop.Position, route.DropStop.Pose.Forward),
                 })
            foreach (var loop in loops)
            {
                var p = loop.Points;
                for (int i = 0; i + 1 < p.Length; i++)
                {
                    var a = new Vector2(p[i].X, p[i].Z);
                    var ab = new Vector2(p[i + 1].X, p[i + 1].Z) - a;
                    if (ab.LengthSquared() < 1e-6f || Vector2.Dot(Vector2.Normalize(ab), new Vector2(heading.X, heading.Z)) < 0.5f) continue;
                    var ap = new Vector2(at.X, at.Z) - a;
                    float t = Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f);
                    float off = (ap - ab * t).Length();
                    Assert.True(off > ClearOfLane, $"mission {mission}: the {what} stands in the lane of '{loop.Name}' ({off:F1} m off it)");
                }
            }
    }
}
