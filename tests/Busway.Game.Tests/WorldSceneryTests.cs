using System.Numerics;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;
using Busway.Game.Content.World;
using Xunit.Abstractions;

namespace Busway.Game.Tests;

/// <summary>
/// The scenery as a driver meets it: nothing that stands up (a tree, a hedge, a house, a sign, a bin, a wall) within a
/// bus's reach of any lane a route or the traffic drives, nor in a failure volume's approach; the land meeting every
/// such lane at the road's height; and a village or a farm in sight of every country route.
/// </summary>
public class WorldSceneryTests(HazardWorldFixture world, ITestOutputHelper output) : IClassFixture<HazardWorldFixture>
{
    /// <summary>Half a bus's width and a little room, and the height under its roof.</summary>
    private const float Reach = 1.5f, Headroom = 4.3f;

    /// <summary>What lies flat on the ground and may be driven over or along.</summary>
    private static readonly string[] Flat =
    [
        "asphalt", "dirt road", "gravel road", "lane marking", "centre marking", "sidewalk", "kerb", "paving", "grass",
        "meadow", "water", "earth", "mud", "stop kerb marking", "guide ring", "shadow",
    ];

    private sealed record Piece(Footprint Box, float Bottom, string What, Vector2 A, Vector2 B, Vector2 C)
    {
        /// <summary>How far a point on the ground is from the triangle seen from above (0 under it).</summary>
        public float DistanceTo(Vector2 p)
        {
            float d1 = Side(p, A, B), d2 = Side(p, B, C), d3 = Side(p, C, A);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return 0f;
            return MathF.Min(Footprint.SegmentDistance(p, A, B), MathF.Min(Footprint.SegmentDistance(p, B, C), Footprint.SegmentDistance(p, C, A)));
        }

        private static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
    }

    /// <summary>The standing scenery's triangles, each as the box round it, in a grid of 10 m cells.</summary>
    private static Dictionary<(int, int), List<Piece>> Standing(Engine.Objects.GameObject root)
    {
        var grid = new Dictionary<(int, int), List<Piece>>();
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            var name = r.GameObject.Name;
            if (name.StartsWith("terrain", StringComparison.Ordinal) || r.Materials.Any(m => Flat.Contains(m.Name))) continue;
            var mesh = r.Mesh!;
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                var a = mesh.Positions[mesh.Indices[i]];
                var b = mesh.Positions[mesh.Indices[i + 1]];
                var c = mesh.Positions[mesh.Indices[i + 2]];
                var box = new Footprint(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Z, MathF.Min(b.Z, c.Z)),
                    MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
                var piece = new Piece(box, MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), name, new(a.X, a.Z), new(b.X, b.Z), new(c.X, c.Z));
                for (int x = (int)MathF.Floor(box.MinX / 10f); x <= (int)MathF.Floor(box.MaxX / 10f); x++)
                    for (int z = (int)MathF.Floor(box.MinZ / 10f); z <= (int)MathF.Floor(box.MaxZ / 10f); z++)
                    {
                        if (!grid.TryGetValue((x, z), out var list)) grid[(x, z)] = list = new List<Piece>();
                        list.Add(piece);
                    }
            }
        }
        return grid;
    }

    /// <summary>Every lane a bus or the traffic drives in a world, as named lines of points.</summary>
    private static IEnumerable<(string Name, IReadOnlyList<Vector3> Line)> Lanes(string env)
    {
        foreach (var route in MissionRoutes.In(env)) yield return ($"mission {route.Mission}'s route", route.Waypoints);
        var loops = env == MissionRoutes.City ? TrafficPlan.City.Value : TrafficPlan.Country.Value;
        foreach (var loop in loops) yield return (loop.Name, loop.Points);
    }

    /// <summary>Points every metre along a line.</summary>
    private static IEnumerable<Vector3> Along(IReadOnlyList<Vector3> line)
    {
        for (int i = 1; i < line.Count; i++)
        {
            int steps = Math.Max(1, (int)Vector3.Distance(line[i - 1], line[i]));
            for (int s = 0; s < steps; s++) yield return Vector3.Lerp(line[i - 1], line[i], s / (float)steps);
        }
    }

    [Theory]
    [InlineData(MissionRoutes.City)]
    [InlineData(MissionRoutes.Offroad)]
    public void Nothing_stands_within_a_bus_of_a_lane_or_in_a_failure_volume_approach(string env)
    {
        var grid = Standing(world.Root(env));
        int points = 0;
        foreach (var (name, line) in Lanes(env))
            foreach (var p in Along(line))
            {
                points++;
                var at = new Vector2(p.X, p.Z);
                float ground = WorldGround.Height(p.X, p.Z);
                if (!grid.TryGetValue(((int)MathF.Floor(p.X / 10f), (int)MathF.Floor(p.Z / 10f)), out var near)) continue;
                // A bridge's rails are the road's own edges where it crosses the river.
                if (env == MissionRoutes.Offroad && OffroadLayout.Bridges.Any(b => Vector2.Distance(b.At, at) < 22f)) continue;
                foreach (var piece in near)
                    Assert.False(piece.Bottom < ground + Headroom && piece.Box.DistanceTo(at) < Reach && piece.DistanceTo(at) < Reach,
                        $"'{piece.What}' ({piece.Box}, from {piece.Bottom:0.00} m up) stands in {name} at ({p.X:0.0}, {p.Z:0.0})");
            }
        output.WriteLine($"{env}: {points} points along the lanes, {grid.Values.Sum(l => l.Count)} standing pieces in cells");

        // A failure volume's approach stays as open as its hazard made it: no tree, hedge, farm or piece of street
        // furniture stands in it. The hazard's own scenery shares the buildings', the fences', the rocks' and the
        // trunks' paints, and its reeds the leaves', so those are left to the hazards' own tests, and leaves count
        // from the size of a crown.
        string[] grown = ["painted", "roof tiles", "leaves"];
        bool Grown(Piece p) => (grown.Any(g => p.What.StartsWith($"{env} {g} ", StringComparison.Ordinal)) && !p.What.Contains("leaves light", StringComparison.Ordinal))
            || (p.What.StartsWith($"{env} leaves light ", StringComparison.Ordinal) && MathF.Max(p.Box.SizeX, p.Box.SizeZ) > 1f);
        foreach (var hazard in WorldHazards.In(env))
        {
            var approach = hazard.Reserve();
            foreach (var piece in grid.Values.SelectMany(l => l).Distinct())
                Assert.False(piece.Box.Overlaps(approach) && Grown(piece),
                    $"'{piece.What}' ({piece.Box}) stands in the approach to {hazard.Name} ({approach})");
        }
    }

    [Theory]
    [InlineData(MissionRoutes.City)]
    [InlineData(MissionRoutes.Offroad)]
    public void The_road_surface_under_every_lane_lies_just_over_the_ground_it_follows(string env)
    {
        // The road's own triangles, found by the point they lie over.
        var roads = new Dictionary<(int, int), List<(Vector3, Vector3, Vector3)>>();
        var renderers = new List<MeshRenderer>();
        world.Root(env).GetComponentsInChildren(renderers);
        string[] surfaces = ["asphalt", "dirt road", "gravel road"];
        foreach (var r in renderers.Where(r => r.Materials.Any(m => surfaces.Contains(m.Name))))
        {
            var m = r.Mesh!;
            for (int i = 0; i < m.Indices.Length; i += 3)
            {
                var t = (m.Positions[m.Indices[i]], m.Positions[m.Indices[i + 1]], m.Positions[m.Indices[i + 2]]);
                float minX = MathF.Min(t.Item1.X, MathF.Min(t.Item2.X, t.Item3.X)), maxX = MathF.Max(t.Item1.X, MathF.Max(t.Item2.X, t.Item3.X));
                float minZ = MathF.Min(t.Item1.Z, MathF.Min(t.Item2.Z, t.Item3.Z)), maxZ = MathF.Max(t.Item1.Z, MathF.Max(t.Item2.Z, t.Item3.Z));
                for (int x = (int)MathF.Floor(minX / 10f); x <= (int)MathF.Floor(maxX / 10f); x++)
                    for (int z = (int)MathF.Floor(minZ / 10f); z <= (int)MathF.Floor(maxZ / 10f); z++)
                    {
                        if (!roads.TryGetValue((x, z), out var list)) roads[(x, z)] = list = new();
                        list.Add(t);
                    }
            }
        }
        float worst = 0f;
        foreach (var (name, line) in Lanes(env))
            foreach (var p in Along(line))
            {
                float ground = WorldGround.Height(p.X, p.Z);
                if (!Surface(roads, p.X, p.Z, out float surface)) continue;
                worst = MathF.Max(worst, MathF.Abs(surface - ground));
                Assert.True(surface - ground is >= 0f and <= 0.3f, $"{name}: the road lies at {surface:0.00} over ground at {ground:0.00} at ({p.X:0.0}, {p.Z:0.0})");
            }
        output.WriteLine($"{env}: the road surface lies at most {worst:0.000} m off the ground under the lanes");
    }

    private static bool Surface(Dictionary<(int, int), List<(Vector3 A, Vector3 B, Vector3 C)>> roads, float x, float z, out float y)
    {
        y = 0f;
        if (!roads.TryGetValue(((int)MathF.Floor(x / 10f), (int)MathF.Floor(z / 10f)), out var list)) return false;
        foreach (var (a, b, c) in list)
        {
            float det = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            if (MathF.Abs(det) < 1e-9f) continue;
            float l1 = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / det;
            float l2 = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / det;
            float l3 = 1 - l1 - l2;
            if (l1 < -1e-4f || l2 < -1e-4f || l3 < -1e-4f) continue;
            y = l1 * a.Y + l2 * b.Y + l3 * c.Y;
            return true;
        }
        return false;
    }

    public static TheoryData<int> CountryMissions() => [1, 3, 5, 7, 9, 11, 13, 15];

    [Theory]
    [MemberData(nameof(CountryMissions))]
    public void Each_country_route_passes_a_village_or_a_farm(int mission)
    {
        var route = MissionRoutes.Get(mission);
        var colliders = new List<BoxCollider>();
        world.Offroad.GetComponentsInChildren(colliders);
        var buildings = colliders.Where(c => c.GameObject.Name.StartsWith("house ", StringComparison.Ordinal) || c.GameObject.Name.StartsWith("farm ", StringComparison.Ordinal)).ToList();
        Assert.Contains(buildings, b => b.GameObject.Name.StartsWith("farm ", StringComparison.Ordinal));
        float nearest = float.MaxValue;
        foreach (var p in Along(route.Waypoints))
            foreach (var b in buildings)
            {
                var bb = b.WorldBounds;
                nearest = MathF.Min(nearest, new Footprint(bb.Min.X, bb.Min.Z, bb.Max.X, bb.Max.Z).DistanceTo(new Vector2(p.X, p.Z)));
            }
        output.WriteLine($"mission {mission}: the nearest house or farm is {nearest:0} m from the route");
        Assert.True(nearest < 150f, $"mission {mission}'s route passes no village or farm within 150 m (the nearest is {nearest:0} m off)");
    }
}
