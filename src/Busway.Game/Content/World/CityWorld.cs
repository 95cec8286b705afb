using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;

namespace Busway.Game.Content.World;

/// <summary>
/// Builds the city environment: paved ground at y = 0, the streets of <see cref="CityLayout"/> with markings,
/// kerbs and sidewalks, blocks of buildings (solid), parks, trees, street lamps, benches, a shelter at every
/// city mission stop and the hazards off quiet streets (<see cref="WorldHazards"/>). Scenery is merged into static
/// batches; only the building colliders are separate objects.
/// </summary>
public static class CityWorld
{
    public const string RootName = "city";
    private const float Setback = 1.5f; // between the sidewalk's back edge and a facade

    public static GameObject Build(Scene scene) => Build(scene, new WorldPalette());

    public static GameObject Build(Scene scene, WorldPalette palette)
    {
        var net = CityLayout.Network;
        var root = scene.CreateObject(RootName);
        var batches = new StaticBatches(squareSize: 100f);
        var shadows = new SunShadows(palette, (_, _) => 0f, lift: RoadMeshes.KerbHeight + 0.06f);
        var canopy = new CrownMap();
        var rng = new Random(2024);
        float sw = MissionRoutes.CitySidewalk;
        var stops = MissionRoutes.In(MissionRoutes.City).SelectMany(r => new[] { r.PickupStop, r.DropStop }).ToList();

        // Ground: paving under everything but the hazards' pits, grass in the parks. The paving lies in the squares
        // it covers, so a square's lamps light only its own, and it is drawn after what stands on it, so the
        // rasterizer shades only what shows of it between the streets and the buildings.
        var hazards = WorldHazards.In(MissionRoutes.City).ToList();
        float extent = CityLayout.Line(12) + 80f;
        var paving = new StaticBatches(squareSize: 100f);
        CityHazardScenery.Paving(at => paving.At(at, palette.Plaza), extent, [.. hazards.Select(h => h.Bounds())]);
        var parks = new List<Footprint>();
        foreach (var (i, j) in CityLayout.Parks)
        {
            float inset = CityLayout.AvenueWidth / 2f + sw + 0.5f;
            var f = new Footprint(CityLayout.Line(i) + inset, CityLayout.Line(j) + inset, CityLayout.Line(i + 1) - inset, CityLayout.Line(j + 1) - inset);
            parks.Add(f);
            batches.At(f.Center, palette.Grass).Quad(new(f.MinX, 0.02f, f.MinZ), new(f.MinX, 0.02f, f.MaxZ), new(f.MaxX, 0.02f, f.MaxZ), new(f.MaxX, 0.02f, f.MinZ));
        }

        new RoadMeshes(net, batches, palette) { SidewalkWidth = sw, Crossings = true }.BuildAll();
        Roundabout(batches, palette, shadows, canopy);

        var clearance = new Clearance(net, sw + Setback);
        foreach (var p in parks) clearance.Take(p);
        foreach (var h in hazards) clearance.Take(h.Reserve());
        var colliders = scene.CreateObject("city buildings", root);
        // The buildings' walls hide most of the city from any street: the renderer leaves out what they hide.
        var occluder = colliders.AddComponent<Engine.Rendering.Occluder>();
        int count = 0;
        foreach (var road in net.Roads)
            foreach (int side in new[] { -1, 1 })
                count = Buildings(road, side, net, batches, palette, shadows, clearance, colliders, occluder, rng, count);

        StreetFurniture(net, batches, palette, shadows, canopy, stops, [.. hazards.Select(h => h.Reserve())], rng);
        foreach (var park in parks) Park(park, batches, palette, shadows, canopy, rng);
        foreach (var s in stops) StopBuilder.AddShelter(batches, palette, s);
        foreach (var h in hazards) HazardScenery.Build(h, batches, palette);

        batches.Emit(root, "city");
        paving.Emit(root, "city");
        shadows.Emit(root, "city");
        scene.CreateObject(TreeCrowns.ObjectName, root).AddComponent<TreeCrowns>().Map = canopy;
        return root;
    }

    private static void Roundabout(StaticBatches batches, WorldPalette palette, SunShadows shadows, CrownMap canopy)
    {
        float island = CityLayout.RingRadius - CityLayout.RingWidth / 2f - 0.2f;
        batches.At(Vector3.Zero, palette.Kerb).Cylinder(Vector3.Zero, island, 0.2f, 24, cap: false);
        batches.At(Vector3.Zero, palette.Grass).Disc(new Vector3(0, 0.2f, 0), island, 24);
        batches.At(Vector3.Zero, palette.Sidewalk).Box(new Vector3(0, 0.9f, 0), new Vector3(6, 1.4f, 6));
        batches.At(Vector3.Zero, palette.Kerb).Box(new Vector3(0, 8.6f, 0), new Vector3(1.6f, 14f, 1.6f));
        shadows.Box(new Vector3(0, 8.6f, 0), new Vector3(1.6f, 14f, 1.6f), 0.2f);
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.Tau / 6f;
            Tree(batches, palette, shadows, canopy, new Vector3(MathF.Cos(a) * island * 0.7f, 0.2f, MathF.Sin(a) * island * 0.7f), 0.9f + k % 3 * 0.15f, k % 2 == 0);
        }
    }

    private static int Buildings(Road road, int side, RoadNetwork net, StaticBatches batches, WorldPalette palette,
        SunShadows shadows, Clearance clearance, GameObject colliders, Engine.Rendering.Occluder occluder, Random rng, int count)
    {
        float start = net.Nodes[road.From].Radius + 4f, end = road.Length - net.Nodes[road.To].Radius - 4f;
        float back = road.HalfWidth + MissionRoutes.CitySidewalk + Setback + 0.2f;
        for (float u = start; u < end;)
        {
            float w = 14f + (float)rng.NextDouble() * 18f, d = 14f + (float)rng.NextDouble() * 16f;
            var dir = road.DirectionAt(Math.Min(u + w / 2, road.Length));
            bool alongX = MathF.Abs(dir.X) >= MathF.Abs(dir.Z);
            var c = road.OffsetPoint(Math.Min(u + w / 2, road.Length), side * (back + d / 2));
            var f = alongX ? Footprint.Around(c, w, d) : Footprint.Around(c, d, w);
            if (u + w > end + 4f) break;
            if (!clearance.TryTake(f, 1.5f)) { u += 5f; continue; }
            float dist = new Vector2(c.X, c.Z).Length();
            float tall = 8f + 58f * MathF.Exp(-dist * dist / (430f * 430f));
            float suggested = MathF.Max(7f, tall * (0.55f + (float)rng.NextDouble() * 0.65f));
            var kind = CityBlocks.KindOf(suggested, rng.NextDouble());
            float h = CityBlocks.HeightOf(kind, suggested);
            // The street front faces the road the building stands beside.
            var toRoad = road.PointAt(Math.Min(u + w / 2, road.Length)) - c;
            var front = alongX ? new Vector3(0, 0, MathF.Sign(toRoad.Z)) : new Vector3(MathF.Sign(toRoad.X), 0, 0);
            CityBlocks.Build(batches, palette, f, h, palette.Facades[rng.Next(palette.Facades.Length)], front, kind, rng);
            shadows.Box(new Vector3(f.Center.X, h / 2f, f.Center.Z), new Vector3(f.SizeX, h, f.SizeZ), 0f);
            shadows.Rim(f.Grow(0.9f));
            var box = colliders.Scene.CreateObject($"building {count}", colliders);
            box.Transform.Position = new Vector3(f.Center.X, h / 2, f.Center.Z);
            var col = box.AddComponent<BoxCollider>();
            col.Size = new Vector3(f.SizeX, h, f.SizeZ);
            // The facade's box, drawn whole and solid but for its bottom on the ground.
            occluder.Solids.Add(new Engine.Rendering.BoundingBox(new Vector3(f.MinX, 0, f.MinZ), new Vector3(f.MaxX, h, f.MaxZ)));
            count++;
            u += w + 1.5f + (float)rng.NextDouble() * 5f;
        }
        return count;
    }

    /// <summary>Trees toward the back of the sidewalks, lamps at the kerb, benches now and then; none at junctions or stops.</summary>
    private static void StreetFurniture(RoadNetwork net, StaticBatches batches, WorldPalette palette, SunShadows shadows, CrownMap canopy, List<StopPose> stops,
        List<Footprint> approaches, Random rng)
    {
        float sw = MissionRoutes.CitySidewalk;
        foreach (var road in net.Roads)
        {
            if (road.OneWay) continue;
            float start = net.Nodes[road.From].Radius + 8f, end = road.Length - net.Nodes[road.To].Radius - 8f;
            int side = road.Id % 2 == 0 ? 1 : -1;
            for (float u = start + 6f; u < end; u += 30f)
            {
                var p = road.OffsetPoint(u, side * (road.HalfWidth + sw - 1.1f));
                if (Kept(p, stops, approaches)) continue;
                Tree(batches, palette, shadows, canopy, p + new Vector3(0, RoadMeshes.KerbHeight, 0), 0.8f + (float)rng.NextDouble() * 0.4f, rng.Next(2) == 0);
            }
            for (float u = start + 20f; u < end; u += 45f)
            {
                var p = road.OffsetPoint(u, -side * (road.HalfWidth + 0.5f));
                if (Kept(p, stops, approaches)) continue;
                var dir = road.DirectionAt(u);
                Lamp(batches, palette, shadows, p + new Vector3(0, RoadMeshes.KerbHeight, 0), side * new Vector3(dir.Z, 0, -dir.X));
            }
            for (float u = start + 35f; u < end; u += 150f)
            {
                var p = road.OffsetPoint(u, side * (road.HalfWidth + sw - 0.6f));
                if (Kept(p, stops, approaches)) continue;
                Bench(batches, palette, shadows, p + new Vector3(0, RoadMeshes.KerbHeight, 0), Pose.YawOf(road.DirectionAt(u)));
                Bin(batches, palette, shadows, road.OffsetPoint(u + 1.8f, side * (road.HalfWidth + sw - 0.5f)) + new Vector3(0, RoadMeshes.KerbHeight, 0));
            }
            for (float u = start + 80f; u < end - 10f; u += 90f)
            {
                var p = road.OffsetPoint(u, -side * (road.HalfWidth + sw - 0.6f));
                if (!Kept(p, stops, approaches)) Bin(batches, palette, shadows, p + new Vector3(0, RoadMeshes.KerbHeight, 0));
            }
            // A street sign at the corner where the road leaves each junction, on the pavement's outer edge.
            foreach (var (u, s) in new[] { (start + 2f, 1), (end - 2f, -1) })
            {
                var p = road.OffsetPoint(u, s * (road.HalfWidth + sw - 0.45f));
                if (!Kept(p, stops, approaches)) Sign(batches, palette, shadows, p + new Vector3(0, RoadMeshes.KerbHeight, 0), road.DirectionAt(u));
            }
        }
    }

    /// <summary>Whether a spot on the pavement is kept clear: by a stop, or on the way into a hazard.</summary>
    private static bool Kept(Vector3 p, List<StopPose> stops, List<Footprint> approaches) =>
        NearStop(p, stops) || approaches.Exists(a => a.Grow(2.5f).DistanceTo(new Vector2(p.X, p.Z)) == 0f);

    /// <summary>
    /// Measured on the ground plane, ignoring height. An empty list of stops keeps nothing away.
    /// </summary>
    private static bool NearStop(Vector3 p, List<StopPose> stops)
    {
        foreach (var s in stops) if (Vector2.Distance(new(p.X, p.Z), new(s.Position.X, s.Position.Z)) < 16f) return true;
        return false;
    }

    private static void Park(Footprint f, StaticBatches batches, WorldPalette palette, SunShadows shadows, CrownMap canopy, Random rng)
    {
        for (int k = 0; k < 14; k++)
        {
            var p = new Vector3(f.MinX + 4 + (float)rng.NextDouble() * (f.SizeX - 8), 0.02f, f.MinZ + 4 + (float)rng.NextDouble() * (f.SizeZ - 8));
            Tree(batches, palette, shadows, canopy, p, 0.9f + (float)rng.NextDouble() * 0.6f, rng.Next(3) > 0);
        }
        var c = f.Center;
        batches.At(c, palette.Sidewalk).Box(new Vector3(c.X, 0.03f, c.Z), new Vector3(f.SizeX, 0.04f, 3f));
        batches.At(c, palette.Sidewalk).Box(new Vector3(c.X, 0.03f, c.Z), new Vector3(3f, 0.04f, f.SizeZ));
        Bench(batches, palette, shadows, c + new Vector3(3.5f, 0, 8), 90f);
        Bench(batches, palette, shadows, c + new Vector3(-3.5f, 0, -8), 270f);
    }

    /// <summary>A broad-leaved tree (or a pine) standing on <paramref name="at"/>.</summary>
    public static void Tree(StaticBatches batches, WorldPalette palette, SunShadows shadows, CrownMap canopy, Vector3 at, float scale, bool broad)
    {
        // What the cameras look past: the thick of the leaves, not the thin tip of a cone nor the trunk.
        if (broad) canopy.Add(new CrownMap.Crown(at.X, at.Z, 2.0f * scale, at.Y + 1.8f * scale, at.Y + 5f * scale));
        else canopy.Add(new CrownMap.Crown(at.X, at.Z, 1.5f * scale, at.Y + 1.6f * scale, at.Y + 5f * scale));
        // One outline for trunk and crown: the crown's reaches back to the trunk's foot.
        if (broad) shadows.Crown(at, 2.2f * scale, 1.9f * scale, 6f * scale);
        else shadows.Crown(at, 1.9f * scale, 1.7f * scale, 7.1f * scale);
        batches.At(at, palette.Trunk).Cylinder(at, 0.18f * scale, 2.6f * scale, 4, cap: false);
        var leaves = batches.At(at, broad ? palette.LeavesLight : palette.Leaves);
        if (broad)
        {
            leaves.Cone(at + new Vector3(0, 1.8f * scale, 0), 2.4f * scale, 2.2f * scale, 6);
            leaves.Cone(at + new Vector3(0, 3.6f * scale, 0), 1.8f * scale, 2.4f * scale, 6);
        }
        else
        {
            leaves.Cone(at + new Vector3(0, 1.6f * scale, 0), 2.0f * scale, 5.5f * scale, 6);
        }
    }

    /// <summary>A street lamp whose arm reaches over the road in <paramref name="toRoad"/>.</summary>
    private static void Lamp(StaticBatches batches, WorldPalette palette, SunShadows shadows, Vector3 at, Vector3 toRoad)
    {
        shadows.Pole(at, 0.1f, 7f);
        shadows.Box(at + new Vector3(0, 7f, 0) + toRoad * 0.9f, new Vector3(0.3f, 0.2f, 1.8f), at.Y, Pose.YawOf(toRoad));
        var metal = batches.At(at, palette.Metal);
        metal.Cylinder(at, 0.09f, 7f, 4, cap: false);
        var arm = at + new Vector3(0, 7f, 0) + toRoad * 0.9f;
        metal.Box(arm, new Vector3(0.12f, 0.12f, 1.8f), Pose.YawOf(toRoad));
        batches.At(at, palette.LampGlow).Box(at + new Vector3(0, 6.85f, 0) + toRoad * 1.6f, new Vector3(0.35f, 0.15f, 0.6f), Pose.YawOf(toRoad));
    }

    /// <summary>A litter bin on the pavement.</summary>
    private static void Bin(StaticBatches batches, WorldPalette palette, SunShadows shadows, Vector3 at)
    {
        var m = batches.At(at, palette.Painted);
        m.Tint = Color.FromHex(0x2F4A3A);
        m.Cylinder(at, 0.32f, 0.95f, 6);
        m.Tint = Color.White;
        shadows.Pole(at, 0.32f, 0.95f);
    }

    /// <summary>A street-name sign on a post, its plate across the road it stands by.</summary>
    private static void Sign(StaticBatches batches, WorldPalette palette, SunShadows shadows, Vector3 at, Vector3 roadDir)
    {
        batches.At(at, palette.Metal).Cylinder(at, 0.05f, 2.9f, 4, cap: false);
        var m = batches.At(at, palette.Painted);
        m.Tint = Color.FromHex(0x1E4E8C);
        m.Box(at + new Vector3(0, 2.65f, 0), new Vector3(0.06f, 0.35f, 1.2f), Pose.YawOf(roadDir));
        m.Tint = Color.White;
        shadows.Pole(at, 0.05f, 2.9f);
        shadows.Box(at + new Vector3(0, 2.65f, 0), new Vector3(0.06f, 0.35f, 1.2f), at.Y, Pose.YawOf(roadDir));
    }

    internal static void Bench(StaticBatches batches, WorldPalette palette, SunShadows shadows, Vector3 at, float yaw)
    {
        shadows.Box(at + new Vector3(0, 0.5f, 0), new Vector3(0.6f, 1f, 1.8f), at.Y, yaw);
        var rot = Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad);
        var wood = batches.At(at, palette.Wood);
        wood.Box(at + new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.08f, 1.8f), yaw);
        wood.Box(at + Vector3.Transform(new Vector3(0.25f, 0.75f, 0), rot), new Vector3(0.06f, 0.5f, 1.8f), yaw);
        var metal = batches.At(at, palette.Metal);
        metal.Box(at + Vector3.Transform(new Vector3(0, 0.22f, -0.8f), rot), new Vector3(0.45f, 0.44f, 0.06f), yaw);
        metal.Box(at + Vector3.Transform(new Vector3(0, 0.22f, 0.8f), rot), new Vector3(0.45f, 0.44f, 0.06f), yaw);
    }
}
