/*
 * Checks the hazards of the city and the country against the world built around them: their
 * distance from routes, stops and paving, what is drawn in them, and the trigger volumes that
 * catch a bus. The fixture builds both worlds into one scene and places the volumes, and the tests
 * then query that scene without changing it. Distances come from the hazard and route layouts,
 * while solid boxes, drawn surfaces and volumes are collected from the built objects below each
 * world's root. The river test uses the same mesh probe to compare water height with the bed and
 * the roads.
 */
using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;
using Busway.Game.Content.World;
using Busway.Game.mission;
using Xunit.Abstractions;

namespace Busway.Game.Tests;

/// <summary>Both environments built into one scene with their failure volumes placed, as a load of the play scene holds them.</summary>
public sealed class HazardWorldFixture
{
    /// <summary>
    /// Order matters: the failure volumes are placed last because Place takes both finished world
    /// roots.
    /// </summary>
    public HazardWorldFixture()
    {
        Scene = new Scene("hazard test", 0);
        City = CityWorld.Build(Scene);
        Offroad = OffroadWorld.Build(Scene);
        FailureVolumes.Place(Scene, City, Offroad);
    }

    public Scene Scene { get; }
    public GameObject City { get; }
    public GameObject Offroad { get; }

    /// <summary>
    /// Any name other than the city's gives the country root, so a misspelt world is not reported
    /// here.
    /// </summary>
    public GameObject Root(string world) => world == MissionRoutes.City ? City : Offroad;
}

/// <summary>
/// xUnit creates one fixture for the whole class, so these tests share a single built scene. A test
/// that moved or added objects would change what the others see.
/// </summary>
public class WorldHazardTests(HazardWorldFixture world, ITestOutputHelper output) : IClassFixture<HazardWorldFixture>
{
    /// <summary>
    /// Metres. RouteMargin applies to route legs and lay-by edges, StopMargin to starts, stops and
    /// shelters, and SightDistance is the widest gap allowed between a hazard and the nearest road
    /// edge.
    /// </summary>
    private const float RouteMargin = 8f, StopMargin = 15f, SightDistance = 30f;
    /// <summary>The hull collider of a bus: across, height, length.</summary>
    private static readonly Vector3 Bus = new(2.5f, 3f, 12f);

    /// <summary>
    /// Passes indices into WorldHazards.All, so a hazard added to that list gets its own test case
    /// without a change here.
    /// </summary>
    public static TheoryData<int> Hazards()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < WorldHazards.All.Count; i++) d.Add(i);
        return d;
    }

    private static List<T> Under<T>(GameObject root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list);
        return list;
    }

    /// <summary>
    /// Drops the height. The result's Y holds the world's Z, which is why the plan geometry below
    /// compares p.Y with Z coordinates.
    /// </summary>
    private static Vector2 Xz(Vector3 p) => new(p.X, p.Z);

    /// <summary>A bus's hull resting on the ground at a point, facing a heading in degrees.</summary>
    private static Obb BusAt(Vector3 ground, float yaw) =>
        Obb.From(Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(ground + new Vector3(0, 0.3f + Bus.Y / 2, 0)), Vector3.Zero, Bus);

    [Theory]
    [MemberData(nameof(Hazards))]
    public void Hazard_keeps_clear_of_routes_starts_stops_roads_and_buildings_and_is_in_sight_of_a_road(int index)
    {
        var h = WorldHazards.All[index];
        var net = h.Network;
        var routes = MissionRoutes.In(h.World).ToList();

        float nearestRoute = float.MaxValue;
        foreach (var r in routes)
            foreach (var (leg, name) in new[] { (r.PickupLeg, "pick-up"), (r.DropLeg, "drop") })
                for (int i = 0; i + 1 < leg.Count; i++)
                {
                    // Measures to the whole segment between two waypoints, so a leg that cuts past
                    // a hazard between its points is still caught.
                    float d = h.DistanceTo(Xz(leg[i]), Xz(leg[i + 1]));
                    nearestRoute = MathF.Min(nearestRoute, d);
                    Assert.True(d >= RouteMargin, $"{h}: mission {r.Mission}'s {name} leg passes {d:0.0} m from it");
                }
        // A lay-by is paved road: no part of one lies in or beside a failure volume.
        foreach (var bay in MissionRoutes.LayBys(h.World))
            for (float d = -LayBy.Reach; d <= LayBy.Reach; d += 2f)
            {
                // Walks the lay-by's edge in 2 m steps from one end of its reach to the other,
                // since the edge's offset changes with the distance along it.
                float edge = h.DistanceTo(Xz(bay.PointAt(d, bay.EdgeOffset(d))));
                Assert.True(edge >= RouteMargin, $"{h}: the lay-by at {bay.Pose.Position} is {edge:0.0} m from it");
            }
        var places = new List<(string What, Vector3 At)>();
        // Start markers are numbered 1 to 15 across both worlds, so only those of this hazard's
        // world are compared.
        for (int m = 1; m <= 15; m++)
            if (MissionRoutes.EnvironmentOf(m) == h.World) places.Add(($"start {m}", MissionRoutes.Start(m).Position));
        foreach (var r in routes)
        {
            places.Add(($"mission {r.Mission}'s pick-up", r.PickupStop.Position));
            places.Add(($"mission {r.Mission}'s pick-up shelter", r.PickupStop.Kerb));
            places.Add(($"mission {r.Mission}'s drop-off", r.DropStop.Position));
            places.Add(($"mission {r.Mission}'s drop-off shelter", r.DropStop.Kerb));
        }
        foreach (var (what, at) in places)
            Assert.True(h.DistanceTo(Xz(at)) >= StopMargin, $"{h}: {what} is {h.DistanceTo(Xz(at)):0.0} m from it");

        // Off the paving (and, in the city, the sidewalks), yet close enough to a road to be seen from it.
        float verge = h.World == MissionRoutes.City ? MissionRoutes.CitySidewalk + 1f : 1f;
        // Distance to a centre line less the half width gives the gap to the paving: a hazard 12 m
        // from the centre of a road with a half width of 4 m is 8 m from its edge. Junction pads
        // are treated as discs in the same way.
        float nearestEdge = float.MaxValue;
        foreach (var r in net.Roads)
            for (int i = 0; i + 1 < r.Points.Count; i++)
                nearestEdge = MathF.Min(nearestEdge, h.DistanceTo(Xz(r.Points[i]), Xz(r.Points[i + 1])) - r.HalfWidth);
        foreach (var n in net.Nodes) nearestEdge = MathF.Min(nearestEdge, h.DistanceTo(Xz(n.Position)) - n.Radius);
        output.WriteLine($"{h}: {h.Size.X:0.#} x {h.Size.Y:0.#} m, road edge {nearestEdge:0.0} m, route {nearestRoute:0.0} m, " +
                         $"stop or start {places.Min(p => h.DistanceTo(Xz(p.At))):0} m");
        // Both ends are inclusive. An overlap with the paving fails as well, because the gap then
        // falls below the verge.
        Assert.InRange(nearestEdge, verge, SightDistance);

        // Nothing solid stands on it or between it and the road.
        var roadPoint = net.NearestPosition(new Vector3(h.Center.X, 0, h.Center.Y), out _);
        var from = Xz(net.Roads[roadPoint.Road].PointAt(roadPoint.Along));
        // Triggers are left out because the hazard's own failure volume is a trigger box lying
        // over it and would fail the overlap check.
        foreach (var box in Under<BoxCollider>(world.Root(h.World)).Where(b => !b.IsTrigger))
        {
            // The bounds are axis-aligned and their height is ignored, so a turned box counts by
            // its larger enclosing rectangle, and a low box blocks the view as much as a tall one.
            var bb = box.WorldBounds;
            var f = new Footprint(bb.Min.X, bb.Min.Z, bb.Max.X, bb.Max.Z);
            Assert.False(f.Overlaps(h.Bounds(1f)), $"{box.GameObject.Name} stands on the {h}");
            Assert.True(f.DistanceTo(from, h.Center) > 0f, $"{box.GameObject.Name} hides the {h} from the road");
        }

        // What a driver sees in the middle of it is water or mud: over the ground in the country, at the floor of a
        // pit in the city, where the paving is open over it.
        var renderers = Under<MeshRenderer>(world.Root(h.World));
        float ground = h.Ground(h.Center.X, h.Center.Y);
        // A renderer is recognised by the name of its first material only, so renaming "water",
        // "mud" or "paving" breaks these checks.
        var surfaces = renderers.Where(r => r.SharedMaterials[0].Name is "water" or "mud")
            .SelectMany(r => SurfacesAt(r.Mesh!, h.Center)).ToList();
        if (h.World == MissionRoutes.City)
        {
            // In the city a surface must lie more than 1 m below the ground, and no paving
            // triangle may cover the centre, or the pit would be hidden under the street.
            Assert.Contains(surfaces, y => y < ground - 1f);
            foreach (var r in renderers.Where(r => r.SharedMaterials[0].Name == "paving"))
                Assert.Empty(SurfacesAt(r.Mesh!, h.Center));
        }
        else Assert.Contains(surfaces, y => y > ground);
    }

    /// <summary>The heights at which a mesh's triangles pass over a point of the ground plane.</summary>
    private static IEnumerable<float> SurfacesAt(Mesh m, Vector2 p)
    {
        // Works on raw vertex positions without applying the renderer's transform, so it fits only
        // meshes whose vertices are already in world coordinates.
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]];
            var b = m.Positions[m.Indices[i + 1]];
            var c = m.Positions[m.Indices[i + 2]];
            float det = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            // The determinant is twice the triangle's area seen from above. A vertical or empty
            // triangle gives about zero and is skipped, which avoids the division below.
            if (MathF.Abs(det) < 1e-6f) continue;
            float l1 = ((b.Z - c.Z) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Z)) / det;
            float l2 = ((c.Z - a.Z) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Z)) / det;
            float l3 = 1 - l1 - l2;
            // The weights blend the corner heights. With corners (0,1,0), (4,1,0), (0,3,4) and p
            // at (1,1), they are 0.5, 0.25 and 0.25, giving a height of 1.5. The small negative
            // tolerance keeps a point on a shared edge from slipping between triangles, though it
            // may then be reported twice.
            if (l1 >= -1e-4f && l2 >= -1e-4f && l3 >= -1e-4f) yield return l1 * a.Y + l2 * b.Y + l3 * c.Y;
        }
    }

    [Fact]
    public void The_river_shows_over_its_bed_and_never_floods_a_road_off_its_bridges()
    {
        var water = Under<MeshRenderer>(world.Offroad).Where(r => r.SharedMaterials[0].Name == "water").Select(r => r.Mesh!).ToList();
        int shown = 0, rows = 0;
        // Samples the river's centre at 49 values of z. Places within 60 m of a bridge are skipped
        // and not counted in rows, so shown must equal the remainder.
        for (float z = -600f; z <= 600f; z += 25f)
        {
            var centre = new Vector2(OffroadLayout.RiverX(z), z);
            if (OffroadLayout.Bridges.Any(b => Vector2.Distance(b.At, centre) < 60f)) continue;
            rows++;
            if (water.SelectMany(m => SurfacesAt(m, centre)).Any(y => y > WorldGround.Height(centre.X, centre.Y))) shown++;
        }
        Assert.True(shown == rows, $"the river's water is under its bed at {rows - shown} of {rows} places");

        // Steps along each road by the metre, testing both edges and the middle, because water
        // could cover one side of a road while its centre stays dry.
        foreach (var road in OffroadLayout.Network.Roads)
            for (float u = 0; u < road.Length; u += 1f)
                foreach (float side in new[] { -1f, 0f, 1f })
                {
                    var p = road.OffsetPoint(u, side * road.HalfWidth);
                    var at = Xz(p);
                    // A bridge's deck is over the water, whatever its level.
                    if (OffroadLayout.Bridges.Any(b => Vector2.Distance(b.At, at) < 17f)) continue;
                    foreach (var m in water)
                        foreach (float y in SurfacesAt(m, at))
                            Assert.True(y < p.Y, $"water {y - p.Y:0.00} m over road {road.Id} at {p}");
                }
    }

    [Fact]
    public void Each_world_has_three_hazards_whose_volumes_catch_a_bus_driving_in_and_never_one_on_its_route()
    {
        foreach (var env in new[] { MissionRoutes.City, MissionRoutes.Offroad })
        {
            var root = world.Root(env);
            var hazards = WorldHazards.In(env).ToList();
            Assert.True(hazards.Count >= 3, $"the {env} has {hazards.Count} hazards");
            var volumes = Under<gameover>(root).Select(g => g.GameObject).ToList();
            // Equal counts, together with the name check below, tie each hazard to a volume of its
            // own.
            Assert.Equal(hazards.Count, volumes.Count);
            var boxes = new List<(string Name, Obb Box)>();
            foreach (var v in volumes)
            {
                Assert.Same(root, v.Parent);
                var box = v.GetComponent<BoxCollider>();
                Assert.NotNull(box);
                Assert.True(box.IsTrigger, $"{v.Name} is solid");
                boxes.Add((v.Name, box.WorldBox));
            }

            // A bus on the ground anywhere in a hazard, whichever way it faces, is inside that hazard's own volume.
            foreach (var h in hazards)
            {
                // BusAt lifts the hull 0.3 m off the ground, so a volume must reach above that to
                // catch it. Exactly one volume may contain the bus, and it must bear the hazard's
                // name.
                var own = boxes.Where(b => Obb.Overlaps(b.Box, BusAt(h.Point(0, 0), h.Yaw))).ToList();
                Assert.True(own.Count == 1 && own[0].Name == h.Name, $"a bus in the {h} is in {own.Count} volumes");
                // Tests points 1 m inside the corners: a 6 by 10 m hazard is tried at x = ±2 and z
                // = ±4. The clamp keeps a hazard narrower than 2 m at its centre line instead of
                // crossing over.
                float ax = MathF.Max(0f, h.Size.X / 2 - 1f), az = MathF.Max(0f, h.Size.Y / 2 - 1f);
                foreach (var (x, z) in new[] { (-ax, -az), (-ax, az), (ax, -az), (ax, az) })
                    foreach (float yaw in new[] { 0f, 45f, 90f })
                        Assert.True(Obb.Overlaps(own[0].Box, BusAt(h.Point(x, z), yaw)), $"a bus at ({x}, {z}) of the {h} facing {yaw} misses its volume");
            }

            // A bus following any route of the world never meets one.
            foreach (var route in MissionRoutes.In(env))
            {
                var pts = route.Waypoints;
                for (int i = 0; i + 1 < pts.Count; i++)
                {
                    // The bus faces the next waypoint, so the last one serves only as a heading
                    // and is not tested itself.
                    var bus = BusAt(pts[i], Pose.YawOf(pts[i + 1] - pts[i]));
                    foreach (var (name, box) in boxes)
                        Assert.False(Obb.Overlaps(box, bus), $"mission {route.Mission}'s bus meets the {name} at waypoint {i}");
                }
            }
        }
    }
}
