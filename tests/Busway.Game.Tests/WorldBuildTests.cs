/*
 * Checks the two generated environments, city and off-road, and the stop builder, by reading the
 * scene objects they produce. The fixture builds both worlds into one scene, and the tests collect
 * renderers or colliders beneath a world's root and compare them with the layout data: roads,
 * lay-bys, mission routes and terrain. Terrain heights are compared with the drawn triangles
 * through a point-in-triangle search. The stop test works in a scene of its own.
 */
using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;
using Busway.Game.Content.World;
using Xunit.Abstractions;

namespace Busway.Game.Tests;

/// <summary>Both environments built once into one scene, as the play scene holds them.</summary>
public sealed class WorldFixture
{
    public WorldFixture()
    {
        Scene = new Scene("world test", 0);
        City = CityWorld.Build(Scene);
        Offroad = OffroadWorld.Build(Scene);
    }

    public Scene Scene { get; }
    public GameObject City { get; }
    public GameObject Offroad { get; }
}

/// <summary>
/// xUnit makes a new instance of this class for each test but hands them all the same fixture, so a
/// test that moved, added or removed objects in the shared scene would change what the others see.
/// </summary>
public class WorldBuildTests(WorldFixture world, ITestOutputHelper output) : IClassFixture<WorldFixture>
{
    /// <summary>
    /// Triangles each environment may draw in all; the renderer sees a fraction of it through fog and distance, and
    /// of a city block's street fronts (their windows, doors and signs) only the runs in view.
    /// </summary>
    public const int TriangleBudget = 280_000;

    private static List<T> Under<T>(GameObject root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list);
        return list;
    }

    [Theory]
    [InlineData("city")]
    [InlineData("offroad")]
    public void World_is_static_scenery_within_the_triangle_budget(string name)
    {
        // Any name but "city" selects the off-road root, so the name check that follows is what
        // catches a mistyped case.
        var root = name == "city" ? world.City : world.Offroad;
        Assert.Equal(name, root.Name);
        var renderers = Under<MeshRenderer>(root);
        // Summed per renderer, so a mesh used by two renderers counts twice, as it would when
        // drawn.
        int triangles = renderers.Sum(r => r.Mesh!.TriangleCount);
        var materials = renderers.SelectMany(r => r.Materials).Distinct().Count();
        output.WriteLine($"{name}: {renderers.Count} renderers, {triangles} triangles, {materials} materials, {Under<BoxCollider>(root).Count} solid boxes");
        Assert.All(renderers, r => Assert.True(r.IsStatic));
        Assert.All(renderers, r => Assert.True(r.Mesh!.Positions.Length < 65536, "a mesh too big for 16-bit indices"));
        // The lower bound fails a world that came out nearly empty, which the budget alone would
        // let through.
        Assert.InRange(triangles, 10_000, TriangleBudget);
        Assert.True(materials <= 30);
        // The placement test loops over these boxes and would pass without checking anything if
        // there were none.
        Assert.NotEmpty(Under<BoxCollider>(root));
    }

    [Fact]
    public void Buildings_are_solid_and_keep_off_the_roads_the_stops_and_the_routes()
    {
        foreach (var (root, env) in new[] { (world.City, "city"), (world.Offroad, "offroad") })
        {
            var net = env == "city" ? CityLayout.Network : OffroadLayout.Network;
            var boxes = Under<BoxCollider>(root);
            Assert.All(boxes, b => Assert.False(b.IsTrigger));
            var routes = MissionRoutes.In(env).ToList();
            foreach (var box in boxes)
            {
                var bb = box.WorldBounds;
                // The box seen from above. Its height is dropped, so even a box high over a road
                // counts as standing on it.
                var f = new Footprint(bb.Min.X, bb.Min.Z, bb.Max.X, bb.Max.Z);
                // Measures to each stretch between neighbouring points, not just to the points, so
                // a building halfway along a long straight is caught too.
                foreach (var r in net.Roads)
                    for (int i = 0; i + 1 < r.Points.Count; i++)
                        Assert.True(f.DistanceTo(new(r.Points[i].X, r.Points[i].Z), new(r.Points[i + 1].X, r.Points[i + 1].Z)) >= r.HalfWidth,
                            $"{box.GameObject.Name} stands on road {r.Id}");
                // Samples the lay-by's edge every 2 m to both sides of the stop, because the edge
                // offset varies with the distance along it.
                foreach (var bay in MissionRoutes.LayBys(env))
                    for (float d = -LayBy.Reach; d <= LayBy.Reach; d += 2f)
                        Assert.True(f.DistanceTo(new Vector2(bay.PointAt(d, bay.EdgeOffset(d)).X, bay.PointAt(d, bay.EdgeOffset(d)).Z)) > 1f,
                            $"{box.GameObject.Name} stands on the lay-by at {bay.Pose.Position}");
                foreach (var route in routes)
                {
                    Assert.False(f.Overlaps(route.PickupStop.VolumeFootprint()), $"{box.GameObject.Name} covers mission {route.Mission}'s pick-up");
                    Assert.False(f.Overlaps(route.DropStop.VolumeFootprint()), $"{box.GameObject.Name} covers mission {route.Mission}'s drop-off");
                    Assert.False(f.Overlaps(Footprint.Around(route.PickupStop.Kerb, 2f, 4f)), $"{box.GameObject.Name} covers a shelter");
                    // A bus 2.6 m wide following the route stays clear of the building.
                    foreach (var p in route.Waypoints) Assert.True(f.DistanceTo(new Vector2(p.X, p.Z)) > 1.3f, $"{box.GameObject.Name} blocks mission {route.Mission}");
                }
            }
        }
    }

    [Fact]
    public void Terrain_height_matches_its_mesh_and_has_no_steps()
    {
        var t = OffroadLayout.Terrain;
        // At every grid vertex the function equals the mesh.
        for (int j = 0; j <= t.Cells; j += 7)
            for (int i = 0; i <= t.Cells; i += 5)
            {
                // Cells counts squares, so vertex indices run from 0 to Cells inclusive. The
                // strides of 7 and 5 take a sample of the grid.
                var v = t.Vertex(i, j);
                Assert.Equal(v.Y, WorldGround.Height(v.X, v.Z), 3);
            }
        // Inside a cell the height lies on the mesh's triangle through that point.
        var meshes = Under<MeshRenderer>(world.Offroad).Where(r => r.GameObject.Name.StartsWith("terrain", StringComparison.Ordinal)).ToList();
        Assert.Equal(64, meshes.Count);
        // A fixed seed gives the same 200 points on each run, so a failure can be repeated.
        var rng = new Random(5);
        for (int k = 0; k < 200; k++)
        {
            float x = t.MinX + (float)rng.NextDouble() * t.Size, z = t.MinZ + (float)rng.NextDouble() * t.Size;
            // This must come before the height comparison: on a miss meshY is only a placeholder
            // 0.
            Assert.True(OnMesh(meshes, x, z, out float meshY), $"no terrain triangle under ({x}, {z})");
            Assert.Equal(meshY, WorldGround.Height(x, z), 2);
        }
        // Walking across the country and over its border, one metre never changes the height by more than a steep slope would.
        for (float x = t.MinX - 50f; x < t.MinX + t.Size + 50f; x += 1f)
            foreach (float z in new[] { -300f, 0f, 420f })
                Assert.True(MathF.Abs(WorldGround.Height(x + 1f, z) - WorldGround.Height(x, z)) < 0.6f, $"step at x = {x}, z = {z}");
        // The city is flat.
        Assert.Equal(0f, WorldGround.Height(0, 0));
        Assert.Equal(0f, WorldGround.Height(700, -650));
        // Samples 50 points 20 m apart, from 500 to 1480 m in from the western edge. Without this,
        // a flat country could pass the height checks above.
        Assert.True(Enumerable.Range(0, 50).Any(k => WorldGround.Height(t.MinX + 500 + k * 20, 0) > 5f), "the country has no hills");
    }

    private static bool OnMesh(List<MeshRenderer> meshes, float x, float z, out float y)
    {
        foreach (var r in meshes)
        {
            var m = r.Mesh!;
            // Mesh coordinates are compared with world x and z directly, so the search relies on
            // terrain objects having no offset or rotation.
            if (x < m.Bounds.Min.X || x > m.Bounds.Max.X || z < m.Bounds.Min.Z || z > m.Bounds.Max.Z) continue;
            for (int i = 0; i < m.Indices.Length; i += 3)
            {
                var a = m.Positions[m.Indices[i]];
                var b = m.Positions[m.Indices[i + 1]];
                var c = m.Positions[m.Indices[i + 2]];
                // Barycentric weights in plan view. With corners (0, 0), (1, 0), (0, 1) and the
                // point (0.25, 0.25), det is 1 and the weights are 0.5, 0.25, 0.25; corner heights
                // 0, 4, 8 then give 3.
                float det = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
                float l1 = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / det;
                float l2 = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / det;
                float l3 = 1 - l1 - l2;
                // A negative weight means the point is outside. The small allowance keeps rounding
                // from losing a point on an edge shared by two triangles.
                if (l1 < -1e-4f || l2 < -1e-4f || l3 < -1e-4f) continue;
                y = l1 * a.Y + l2 * b.Y + l3 * c.Y;
                return true;
            }
        }
        y = 0;
        return false;
    }

    [Fact]
    public void Stop_builder_gives_the_stop_its_sign_marking_and_ring_at_the_stop_pose()
    {
        var scene = new Scene("stop test", 0);
        var parent = scene.CreateObject("L4");
        var stop = MissionRoutes.Get(4).PickupStop;
        // The shelter is asked for explicitly, since the loop over the parts below expects one.
        var built = StopBuilder.Build(parent, stop, new WorldPalette(), "pickup stop", BayBox.For(new(2.55f, 12f), BayBox.StopWidth), shelter: true);
        Assert.Same(parent, built.Root.Parent);
        Assert.True(Vector3.Distance(stop.Position, built.Root.Transform.Position) < 1e-3f);
        // For unit vectors, a dot product above 0.999 allows about 2.5 degrees between the two
        // headings.
        Assert.True(Vector3.Dot(built.Root.Transform.Forward, stop.Pose.Forward) > 0.999f);
        foreach (var part in new[] { built.Sign, built.KerbMarking, built.Ring, built.Shelter! })
        {
            Assert.Same(built.Root, part.Parent);
            var r = part.GetComponent<MeshRenderer>();
            Assert.NotNull(r);
            Assert.False(r.IsStatic); // the stop hides its sign and marker during the mission
        }
        Assert.True(built.Ring.GetComponent<MeshRenderer>()!.SharedMaterials[0].Emissive);
        // The sign stands off the road, toward the kerb.
        var signAt = built.Sign.GetComponent<MeshRenderer>()!.Mesh!.Bounds.Center;
        // The sign's mesh centre goes through the root's transform only, so this holds while the
        // sign object has no offset of its own from the root.
        Assert.True(CityLayout.Network.DistanceOutsideRoad(built.Root.Transform.TransformPoint(signAt)) > 0f);
    }
}
