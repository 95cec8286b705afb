/*
 * Checks the mission routes, their stops and the start markers against the road networks they run
 * on. Most checks run once per mission number, fetching the route from MissionRoutes and walking
 * its waypoints or its two stops. OutsideRoad is the shared measure: it works out the distance to
 * the paving from road points, nodes and lay-bys, so a route is not judged by the code that laid
 * it. Other tests look across the missions for variety in length, climb and use of the roundabout.
 */
using System.Numerics;
using Busway.Game.Content.World;
using Xunit.Abstractions;

namespace Busway.Game.Tests;

public class WorldRouteTests(ITestOutputHelper output)
{
    /// <summary>
    /// Supplies the mission numbers 1 to 15 to the theories below, so a failure names the mission
    /// it belongs to.
    /// </summary>
    public static TheoryData<int> Missions()
    {
        var d = new TheoryData<int>();
        for (int m = 1; m <= 15; m++) d.Add(m);
        return d;
    }

    /// <summary>How far a point lies outside every road surface, junction pad and lay-by, measured from the raw geometry.</summary>
    private static float OutsideRoad(RoadNetwork net, Vector3 p)
    {
        // Starts at the largest float so that a world without lay-bys leaves the result to roads
        // and junctions. Any network other than the city's is taken as the country's.
        float bay = float.MaxValue;
        foreach (var b in MissionRoutes.LayBys(net == CityLayout.Network ? MissionRoutes.City : MissionRoutes.Offroad))
            bay = MathF.Min(bay, b.DistanceOutside(p));
        var q = new Vector2(p.X, p.Z);
        float best = float.MaxValue;
        foreach (var r in net.Roads)
            for (int i = 0; i + 1 < r.Points.Count; i++)
            {
                var a = new Vector2(r.Points[i].X, r.Points[i].Z);
                var b = new Vector2(r.Points[i + 1].X, r.Points[i + 1].Z);
                // Negative means on the paving: a point 3 m from the centre line of a road with a
                // half width of 4 m gives -1. The smallest value wins, so lying on any one surface
                // is enough.
                best = MathF.Min(best, Footprint.SegmentDistance(q, a, b) - r.HalfWidth);
            }
        foreach (var n in net.Nodes) best = MathF.Min(best, Vector2.Distance(q, new Vector2(n.Position.X, n.Position.Z)) - n.Radius);
        return MathF.Min(best, bay);
    }

    [Theory]
    [MemberData(nameof(Missions))]
    public void Route_runs_on_roads_from_start_through_both_stops(int mission)
    {
        var route = MissionRoutes.Get(mission);
        output.WriteLine($"mission {mission}: {route.Environment}, {route.Length:0} m");
        // Parity decides the world: mission 4 is in the city, mission 7 in the country.
        Assert.Equal(mission % 2 == 0 ? "city" : "offroad", route.Environment);

        // The legs join up: start → pick-up, pick-up → drop-off.
        Assert.True(Vector3.Distance(route.PickupLeg[0], route.Start.Position) < 0.5f);
        Assert.True(Vector3.Distance(route.PickupLeg[^1], route.PickupStop.Position) < 0.5f);
        Assert.True(Vector3.Distance(route.DropLeg[0], route.PickupStop.Position) < 0.5f);
        Assert.True(Vector3.Distance(route.DropLeg[^1], route.DropStop.Position) < 0.5f);

        var pts = route.Waypoints;
        for (int i = 0; i < pts.Count; i++)
        {
            if (i > 0)
            {
                // Measured in plan, so a climb does not add to the gap.
                float gap = Vector2.Distance(new(pts[i].X, pts[i].Z), new(pts[i - 1].X, pts[i - 1].Z));
                Assert.True(gap <= RoadNetwork.MaxPointSpacing + 0.5f, $"gap of {gap:0.0} m before waypoint {i}");
            }
            // The centimetre allows for rounding at a paving edge. The next check ties the
            // waypoint's height to the network's ground to two decimals, so the line neither
            // floats nor sinks.
            Assert.True(OutsideRoad(route.Network, pts[i]) <= 0.01f, $"waypoint {i} at {pts[i]} is off the road");
            Assert.Equal(route.Network.GroundAt(pts[i].X, pts[i].Z), pts[i].Y, 2);
        }
        Assert.InRange(route.Length, 300f, 2000f);
    }

    [Theory]
    [MemberData(nameof(Missions))]
    public void Route_never_reverses_on_the_spot(int mission)
    {
        // A U-turn would show as a sharp fold between successive pieces of the line.
        var pts = MissionRoutes.Get(mission).Waypoints;
        // The end points are left out because a fold needs a piece of line on both sides.
        for (int i = 1; i + 1 < pts.Count; i++)
        {
            var a = Vector3.Normalize(Flat(pts[i] - pts[i - 1]));
            var b = Vector3.Normalize(Flat(pts[i + 1] - pts[i]));
            // A dot product of -0.2 is a turn of about 102 degrees: a right-angle corner gives 0
            // and passes, a U-turn gives -1 and fails. Two waypoints at the same spot also fail,
            // since normalising a zero vector gives NaN and the comparison is then false.
            Assert.True(Vector3.Dot(a, b) > -0.2f, $"the route folds back at waypoint {i}");
        }
    }

    [Fact]
    public void Routes_are_varied_in_length_and_the_roundabout_is_used()
    {
        var lengths = Enumerable.Range(1, 14).Select(m => MissionRoutes.Get(m).Length).ToList();
        Assert.True(lengths.Max() - lengths.Min() > 600f);
        var ring = CityLayout.Network.Nodes[CityLayout.Ring(0)].Position;
        // Even missions 2 to 14 are the city ones. A route counts as using the roundabout when a
        // waypoint comes within the ring's radius plus 3 m of the world origin.
        Assert.Contains(Enumerable.Range(1, 7).Select(k => MissionRoutes.Get(k * 2)),
            r => r.Waypoints.Any(p => Vector2.Distance(new(p.X, p.Z), Vector2.Zero) < CityLayout.RingRadius + 3f));
        _ = ring;
        // Some country route climbs or falls at least 15 m.
        Assert.Contains(Enumerable.Range(0, 7).Select(k => MissionRoutes.Get(k * 2 + 1)),
            r => r.Waypoints.Max(p => p.Y) - r.Waypoints.Min(p => p.Y) > 15f);
    }

    [Theory]
    [MemberData(nameof(Missions))]
    public void Stops_sit_on_the_kerb_lane_facing_the_traffic_with_the_shelter_off_the_road(int mission)
    {
        var route = MissionRoutes.Get(mission);
        foreach (var stop in new[] { route.PickupStop, route.DropStop })
        {
            var net = route.Network;
            var road = net.Roads[stop.OnRoad.Road];
            // Right of travel by the kerb lane offset, or in the middle of its lay-by: a bus driving the route is
            // inside the volume.
            var bay = route.LayBys.FirstOrDefault(b => b.OnRoad == stop.OnRoad);
            // A stop with a lay-by at its own road position is expected at the bay's centre.
            // Without one, bay is null and the road's kerb lane offset applies.
            float offset = bay?.CentreOffset ?? road.KerbLaneOffset;
            // The dot product with the stop's right vector keeps only the sideways part of the
            // offset, and its sign puts the stop on the right of travel.
            Assert.InRange(Vector3.Dot(Flat(stop.Position - road.PointAt(stop.OnRoad.Along)), stop.Pose.Right), offset - 0.05f, offset + 0.05f);
            // Above 0.99 allows about 8 degrees between the stop's heading and the traffic.
            Assert.True(Vector3.Dot(net.TravelDirection(stop.OnRoad), stop.Pose.Forward) > 0.99f);
            Assert.True(OutsideRoad(net, stop.Kerb) > 0.5f, "the shelter spot is on the road");
            // The whole volume stays clear of the nodes' junction pads, so it cannot catch cross traffic.
            foreach (var n in net.Nodes)
                Assert.True(Vector2.Distance(new(n.Position.X, n.Position.Z), new(stop.Position.X, stop.Position.Z)) > n.Radius + 7f);
        }
    }

    [Fact]
    public void Starts_exist_for_all_fifteen_markers_and_free_drive_uses_the_thirteenth()
    {
        for (int m = 1; m <= 15; m++)
        {
            var s = MissionRoutes.Start(m);
            var net = MissionRoutes.EnvironmentOf(m) == "city" ? CityLayout.Network : OffroadLayout.Network;
            // Strictly below zero, so a start exactly on the paving's edge fails.
            Assert.True(OutsideRoad(net, s.Position) < 0f, $"start {m} is off the road");
        }
        Assert.Equal(MissionRoutes.Start(13), MissionRoutes.FreeDriveStart);
        // 16 and 0 are the first numbers past either end of the valid range, and they must throw
        // instead of falling back to another mission.
        Assert.Throws<ArgumentOutOfRangeException>(() => MissionRoutes.Get(16));
        Assert.Throws<ArgumentOutOfRangeException>(() => MissionRoutes.Start(0));
    }

    /// <summary>
    /// Removes the height so that slopes do not affect directions or sideways offsets.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
