using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;

namespace Busway.Game.Content.World;

/// <summary>
/// Builds the country environment around x = +3000: the hill terrain, gravel and dirt roads on it, the river with
/// its bridges, two villages of houses (solid) with fences, trees, rocks, the lay-bys and a shelter at every
/// country mission stop, and the hazards off the roads (<see cref="WorldHazards"/>).
/// </summary>
public static class OffroadWorld
{
    public const string RootName = "offroad";
    private const int SquareCells = 20;

    /// <summary>The ground height of the country, 0 outside it; the play scene's physics ground.</summary>
    public static float Height(float x, float z) => OffroadLayout.Height(x, z);

    public static GameObject Build(Scene scene) => Build(scene, new WorldPalette());

    public static GameObject Build(Scene scene, WorldPalette palette)
    {
        var net = OffroadLayout.Network;
        var terrain = OffroadLayout.Terrain;
        var root = scene.CreateObject(RootName);
        var batches = new StaticBatches(squareSize: 100f);
        // Over the roads, which lie a little above the ground they follow.
        var shadows = new SunShadows(palette, Height, lift: 0.22f);
        var canopy = new CrownMap();
        var rng = new Random(7);
        var stops = MissionRoutes.In(MissionRoutes.Offroad).SelectMany(r => new[] { r.PickupStop, r.DropStop }).ToList();
        var bays = MissionRoutes.LayBys(MissionRoutes.Offroad).ToList();

        var fields = new Patchwork(terrain, net, new Random(11));
        for (int j = 0; j < terrain.Cells; j += SquareCells)
            for (int i = 0; i < terrain.Cells; i += SquareCells)
                StaticScenery.Emit(root, $"terrain {i / SquareCells},{j / SquareCells}",
                    terrain.Mesh(i, j, Math.Min(terrain.Cells, i + SquareCells), Math.Min(terrain.Cells, j + SquareCells), fields.CellColour), palette.Painted);
        scene.CreateObject("terrain occluder", root).AddComponent<Occluder>().Ground.AddRange(GroundColumns(terrain));

        var roads = new RoadMeshes(net, batches, palette) { Lift = 0.12f, FineStep = 5f };
        roads.BuildAll();
        foreach (var bay in bays) roads.BuildLayBy(bay);
        River(batches, palette);
        foreach (var (at, dir) in OffroadLayout.Bridges) Bridge(batches, palette, at, dir);

        var clearance = new Clearance(net, 3f);
        foreach (var s in stops) clearance.Take(Footprint.Around(s.Kerb, 8f, 8f));
        foreach (var bay in bays)
            for (float d = -LayBy.Reach; d <= LayBy.Reach; d += 4f)
                clearance.Take(Footprint.Around(bay.PointAt(d, bay.CentreOffset), LayBy.Width + 6f, LayBy.Width + 6f));
        var hazards = WorldHazards.In(MissionRoutes.Offroad).ToList();
        foreach (var h in hazards) clearance.Take(h.Reserve());
        // Where a tree's crown may not reach, though crowns may meet each other: over a road, a stop, a lay-by or the
        // way into a hazard.
        var crowns = new Clearance(net, 1f);
        foreach (var s in stops) crowns.Take(Footprint.Around(s.Kerb, 8f, 8f));
        foreach (var bay in bays) crowns.Take(Footprint.Around(bay.Pose.Position, LayBy.Reach * 2f, LayBy.Reach * 2f));
        foreach (var h in hazards) crowns.Take(h.Reserve());
        var houses = scene.CreateObject("offroad houses", root);
        var walls = houses.AddComponent<Occluder>();
        int count = 0;
        foreach (var v in OffroadLayout.Villages) count = Village(v, batches, palette, shadows, clearance, houses, walls, rng, count);
        Farms(net, batches, palette, shadows, clearance, houses, walls);
        Fences(net, bays, batches, palette, shadows);
        Hedges(fields, batches, palette, shadows, canopy, clearance, crowns, rng);
        Woods(fields, batches, palette, shadows, canopy, clearance, crowns, rng);
        Trees(batches, palette, shadows, canopy, clearance, crowns, rng);
        foreach (var s in stops) StopBuilder.AddShelter(batches, palette, s);
        foreach (var h in hazards) HazardScenery.Build(h, batches, palette);

        batches.Emit(root, "offroad");
        shadows.Emit(root, "offroad");
        scene.CreateObject(TreeCrowns.ObjectName, root).AddComponent<TreeCrowns>().Map = canopy;
        return root;
    }

    /// <summary>Terrain cells a column under the ground spans on each side.</summary>
    private const int ColumnCells = 2;

    /// <summary>
    /// The hills hide the roads and villages beyond them: columns under the terrain, each as high as the lowest of
    /// the grid points it spans (the ground is drawn as flat triangles between them, so it lies nowhere lower), for
    /// the renderer to leave out what lies behind a crest.
    /// </summary>
    private static IEnumerable<GroundColumn> GroundColumns(Terrain terrain)
    {
        float floor = float.MaxValue;
        for (int j = 0; j <= terrain.Cells; j++)
            for (int i = 0; i <= terrain.Cells; i++) floor = MathF.Min(floor, terrain.Sample(i, j));
        floor -= 1f;
        for (int j = 0; j < terrain.Cells; j += ColumnCells)
            for (int i = 0; i < terrain.Cells; i += ColumnCells)
            {
                int i1 = Math.Min(terrain.Cells, i + ColumnCells), j1 = Math.Min(terrain.Cells, j + ColumnCells);
                float low = float.MaxValue, high = float.MinValue;
                for (int b = j; b <= j1; b++)
                    for (int a = i; a <= i1; a++)
                    {
                        low = MathF.Min(low, terrain.Sample(a, b));
                        high = MathF.Max(high, terrain.Sample(a, b));
                    }
                var min = terrain.Vertex(i, j);
                var max = terrain.Vertex(i1, j1);
                yield return new GroundColumn(new BoundingBox(new Vector3(min.X, floor, min.Z), new Vector3(max.X, low, max.Z)), high);
            }
    }

    private const float RiverStep = 10f, RiverReach = OffroadLayout.RiverHalfWidth + 8f;

    /// <summary>
    /// The water's level across the river at <paramref name="z"/>: over the lowest ground of its bed and over its
    /// centre line. The terrain's grid is coarser than the channel, so the bed lies shallower and less even than it
    /// was carved, and water set below the banks by the carved depth would sink under it. Wherever a road passes
    /// within the water's reach (at the bridges, where the bed is left uncut under the road) the level stays under
    /// the road.
    /// </summary>
    private static float RiverY(float z, List<Vector3> roadPoints)
    {
        float x = OffroadLayout.RiverX(z);
        float bed = float.MaxValue;
        for (float d = -OffroadLayout.RiverHalfWidth; d <= OffroadLayout.RiverHalfWidth; d += 1.5f) bed = MathF.Min(bed, Height(x + d, z));
        float level = MathF.Max(bed + 0.5f, Height(x, z) + 0.25f);
        // Between two rows the water's edge can lie a step's turn of the river further out.
        foreach (var p in roadPoints)
            if (MathF.Abs(p.Z - z) <= RiverStep && MathF.Abs(p.X - x) <= RiverReach + 7f) level = MathF.Min(level, p.Y - 0.3f);
        return level;
    }

    /// <summary>How far from the river's centre line the water's edge goes under the bank, on one side.</summary>
    private static float RiverEdge(float x, float z, float level, int side)
    {
        float d = OffroadLayout.RiverHalfWidth;
        while (d < RiverReach && Height(x + side * d, z) < level + 0.05f) d += 1f;
        return d;
    }

    private static void River(StaticBatches batches, WorldPalette palette)
    {
        float z0 = OffroadLayout.Origin.Y - OffroadLayout.Size / 2f + 180f, z1 = OffroadLayout.Origin.Y + OffroadLayout.Size / 2f - 180f;
        var roadPoints = new List<Vector3>();
        foreach (var road in OffroadLayout.Network.Roads)
            for (float u = 0; u <= road.Length; u += 2f)
                foreach (float side in new[] { -1f, 0f, 1f })
                {
                    var p = road.OffsetPoint(u, side * road.HalfWidth);
                    if (MathF.Abs(p.X - OffroadLayout.RiverX(p.Z)) < RiverReach + 12f) roadPoints.Add(p with { Y = Height(p.X, p.Z) });
                }

        var left = new List<Vector3>();
        var right = new List<Vector3>();
        for (float z = z0; z <= z1 + 0.1f; z += RiverStep)
        {
            float x = OffroadLayout.RiverX(z);
            float y = RiverY(z, roadPoints);
            // Each edge reaches under the bank where there is one, so the water's edge rarely hangs in the air.
            left.Add(new Vector3(x - RiverEdge(x, z, y, -1), y, z));
            right.Add(new Vector3(x + RiverEdge(x, z, y, 1), y, z));
        }
        for (int i = 0; i + 1 < left.Count; i += 23)
        {
            int n = Math.Min(24, left.Count - i);
            batches.At(left[i], palette.Water).Ribbon(left.GetRange(i, n), right.GetRange(i, n));
        }
        // Where the ground falls away from the river on one side, a bank of earth holds the water's edge up.
        foreach (var edge in new[] { left, right })
            for (int i = 0; i + 1 < edge.Count; i++)
            {
                var a = edge[i];
                var b = edge[i + 1];
                float ga = Height(a.X, a.Z), gb = Height(b.X, b.Z);
                if (ga >= a.Y && gb >= b.Y) continue;
                var a0 = a with { Y = MathF.Min(ga, a.Y) - 0.1f };
                var b0 = b with { Y = MathF.Min(gb, b.Y) - 0.1f };
                var bank = batches.At(a, palette.Earth);
                bank.Quad(a0, a, b, b0);
                bank.Quad(b0, b, a, a0);
            }
    }

    private static void Bridge(StaticBatches batches, WorldPalette palette, Vector2 at, Vector2 dir)
    {
        float yaw = Pose.YawOf(new Vector3(dir.X, 0, dir.Y));
        var c = new Vector3(at.X, Height(at.X, at.Y), at.Y);
        const float length = 34f, width = OffroadLayout.GravelWidth + 1.6f;
        var right = new Vector3(dir.Y, 0, -dir.X);
        batches.At(c, palette.Sidewalk).Box(c + new Vector3(0, -0.6f, 0), new Vector3(width, 1.4f, length), yaw);
        var rail = batches.At(c, palette.Metal);
        foreach (int side in new[] { -1, 1 })
        {
            var r = c + right * side * (width / 2f - 0.15f);
            rail.Box(r + new Vector3(0, 0.9f, 0), new Vector3(0.12f, 0.1f, length), yaw);
            for (int k = -4; k <= 4; k++)
                rail.Box(r + new Vector3(dir.X, 0, dir.Y) * (k * length / 9f) + new Vector3(0, 0.45f, 0), new Vector3(0.1f, 0.9f, 0.1f), yaw);
        }
    }

    private static int Village(Vector2 center, StaticBatches batches, WorldPalette palette, SunShadows shadows, Clearance clearance, GameObject houses,
        Occluder hiding, Random rng, int count)
    {
        int placed = 0;
        for (int attempt = 0; attempt < 120 && placed < 11; attempt++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau, d = 14f + (float)rng.NextDouble() * (OffroadLayout.VillageRadius - 20f);
            var c = new Vector3(center.X + MathF.Cos(a) * d, 0, center.Y + MathF.Sin(a) * d);
            float w = 8f + (float)rng.NextDouble() * 6f, l = 8f + (float)rng.NextDouble() * 5f;
            var f = Footprint.Around(c, w, l);
            if (!clearance.TryTake(f, 4f)) continue;
            int front = center.Y > c.Z ? 1 : -1;
            float tall = Cottage.House(batches, palette, shadows, f, Height, palette.Facades[rng.Next(palette.Facades.Length)], front, 1 + rng.Next(2), rng, out float wallTop);
            var (low, floor) = Cottage.Ground(f, Height);
            hiding.Solids.Add(new BoundingBox(new Vector3(f.MinX, low - 0.4f, f.MinZ), new Vector3(f.MaxX, wallTop, f.MaxZ)));
            var box = houses.Scene.CreateObject($"house {count}", houses);
            box.Transform.Position = new Vector3(c.X, (low - 0.4f + floor + tall) / 2, c.Z);
            box.AddComponent<BoxCollider>().Size = new Vector3(w, floor + tall - low + 0.4f, l);
            count++;
            placed++;
        }
        return count;
    }

    /// <summary>
    /// A farm beside each road out in the fields: a house facing the road, a barn and a silo, on the first side and
    /// distance from the road that is clear.
    /// </summary>
    private static void Farms(RoadNetwork net, StaticBatches batches, WorldPalette palette, SunShadows shadows, Clearance clearance, GameObject houses, Occluder hiding)
    {
        var rng = new Random(31);
        int farm = 0;
        foreach (var road in net.Roads)
            foreach (float along in road.Length > 600f ? new[] { 0.3f, 0.7f } : new[] { 0.5f })
            {
                var mid = road.PointAt(road.Length * along);
                if (OffroadLayout.Villages.Any(v => Vector2.Distance(v, new Vector2(mid.X, mid.Z)) < OffroadLayout.VillageRadius * 1.5f)) continue;
                var dir = road.DirectionAt(road.Length * along);
                bool placed = false;
                foreach (float reach in new[] { 22f, 34f, 48f })
                {
                    foreach (int side in new[] { 1, -1 })
                    {
                        var c = road.OffsetPoint(road.Length * along, side * (road.HalfWidth + reach));
                        var house = Footprint.Around(c, 10f, 8f);
                        // The barn and the silo stand behind the house, away from the road.
                        var away = Vector3.Normalize(c - mid);
                        var barnAt = c + away * 16f + new Vector3(dir.X, 0, dir.Z) * 4f;
                        var barn = Footprint.Around(barnAt, 15f, 10f);
                        var siloAt = barnAt + new Vector3(dir.X, 0, dir.Z) * 11f;
                        var silo = Footprint.Around(siloAt, 5f, 5f);
                        if (!clearance.IsClear(house, 4f) || !clearance.IsClear(barn, 4f) || !clearance.IsClear(silo, 2f)) continue;
                        if (MathF.Abs(c.X - OffroadLayout.RiverX(c.Z)) < 40f || MathF.Abs(barnAt.X - OffroadLayout.RiverX(barnAt.Z)) < 40f) continue;
                        clearance.Take(house);
                        clearance.Take(barn);
                        clearance.Take(silo);
                        int front = Vector3.Dot(mid - c, Vector3.UnitZ) > 0 ? 1 : -1;
                        float tall = Cottage.House(batches, palette, shadows, house, Height, palette.Facades[(farm + 2) % palette.Facades.Length], front, 2, rng, out float houseWalls);
                        Solid(houses, hiding, $"farm {farm} house", house, tall, houseWalls);
                        float barnTall = Cottage.Barn(batches, palette, shadows, barn, Height, out float barnWalls);
                        Solid(houses, hiding, $"farm {farm} barn", barn, barnTall, barnWalls);
                        Cottage.Silo(batches, palette, shadows, new Vector3(siloAt.X, Height(siloAt.X, siloAt.Z), siloAt.Z), 2.1f, 9f);
                        farm++;
                        placed = true;
                        break;
                    }
                    if (placed) break;
                }
            }
    }

    /// <summary>A building's solid box, from below its lowest corner to its roof's ridge; its walls hide what is behind them.</summary>
    private static void Solid(GameObject houses, Occluder hiding, string name, Footprint f, float tall, float wallTop)
    {
        var (low, floor) = Cottage.Ground(f, Height);
        hiding.Solids.Add(new BoundingBox(new Vector3(f.MinX, low - 0.4f, f.MinZ), new Vector3(f.MaxX, wallTop, f.MaxZ)));
        var box = houses.Scene.CreateObject(name, houses);
        box.Transform.Position = new Vector3(f.Center.X, (low - 0.4f + floor + tall) / 2, f.Center.Z);
        box.AddComponent<BoxCollider>().Size = new Vector3(f.SizeX, floor + tall - low + 0.4f, f.SizeZ);
    }

    /// <summary>Hedges along the fields' edges, a tree standing in one now and then; none where a road or a building is.</summary>
    private static void Hedges(Patchwork fields, StaticBatches batches, WorldPalette palette, SunShadows shadows, CrownMap canopy, Clearance clearance, Clearance crowns, Random rng)
    {
        const float half = 0.6f, tall = 1.7f;
        foreach (var (a, b) in fields.HedgeLines())
        {
            var f = new Footprint(MathF.Min(a.X, b.X) - half, MathF.Min(a.Z, b.Z) - half, MathF.Max(a.X, b.X) + half, MathF.Max(a.Z, b.Z) + half);
            if (!clearance.TryTake(f, 0.5f)) continue;
            var along = Vector3.Normalize(b - a);
            var side = Vector3.Cross(along, Vector3.UnitY) * half;
            var up = new Vector3(0, tall + 0.3f, 0);
            var down = new Vector3(0, -0.3f, 0);
            var m = batches.At(a, palette.Leaves);
            // Both sides, the top, and both ends; each quad's corners go round counter-clockwise seen from outside.
            Facing(m, a + side + down, b + side + down, b + side + up, a + side + up, side);
            Facing(m, a - side + down, b - side + down, b - side + up, a - side + up, -side);
            Facing(m, a + side + up, b + side + up, b - side + up, a - side + up, Vector3.UnitY);
            Facing(m, a + side + down, a - side + down, a - side + up, a + side + up, -along);
            Facing(m, b + side + down, b - side + down, b - side + up, b + side + up, along);
            var mid = (a + b) / 2f;
            shadows.Box(mid + new Vector3(0, tall / 2f, 0), new Vector3(half * 2f, tall, Vector3.Distance(a, b)), mid.Y, Pose.YawOf(along));
            float scale = 1.1f + (float)rng.NextDouble() * 0.6f;
            if (rng.Next(14) == 0 && CrownClear(crowns, mid, scale)) CityWorld.Tree(batches, palette, shadows, canopy, mid + new Vector3(0, -0.1f, 0), scale, broad: true);
        }
    }

    /// <summary>A quad turned to face <paramref name="outward"/>, whichever way its corners were given.</summary>
    private static void Facing(WorldMesh m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0) m.Quad(a, b, c, d);
        else m.Quad(d, c, b, a);
    }

    /// <summary>Whether a tree of this size may stand here: its crown (2.4 m across at full size) over none of the kept ground.</summary>
    private static bool CrownClear(Clearance crowns, Vector3 at, float scale) =>
        crowns.IsClear(Footprint.Around(at, 5f * scale, 5f * scale), 0f);

    /// <summary>Each wood a clump of trees, broad-leaved and pines together, on its dark floor.</summary>
    private static void Woods(Patchwork fields, StaticBatches batches, WorldPalette palette, SunShadows shadows, CrownMap canopy, Clearance clearance, Clearance crowns, Random rng)
    {
        foreach (var (c, r) in fields.Woods)
        {
            int trees = (int)(r * r / 55f);
            for (int k = 0; k < trees * 2 && trees > 0; k++)
            {
                float a = (float)rng.NextDouble() * MathF.Tau, d = r * MathF.Sqrt((float)rng.NextDouble());
                float x = c.X + MathF.Cos(a) * d, z = c.Y + MathF.Sin(a) * d;
                float scale = 1.1f + (float)rng.NextDouble() * 0.8f;
                if (!CrownClear(crowns, new Vector3(x, 0, z), scale) || !clearance.TryTake(Footprint.Around(new Vector3(x, 0, z), 2f, 2f), 0.3f)) continue;
                CityWorld.Tree(batches, palette, shadows, canopy, new Vector3(x, Height(x, z) - 0.1f, z), scale, rng.Next(3) != 0);
                trees--;
            }
        }
    }

    /// <summary>Wooden fences along the roads through each village.</summary>
    private static void Fences(RoadNetwork net, List<LayBy> bays, StaticBatches batches, WorldPalette palette, SunShadows shadows)
    {
        foreach (var road in net.Roads)
            foreach (int side in new[] { -1, 1 })
            {
                var rail = new List<Vector3>();
                for (float u = 10f; u < road.Length - 10f; u += 5f)
                {
                    var p = road.OffsetPoint(u, side * (road.HalfWidth + 2.2f));
                    bool inVillage = OffroadLayout.Villages.Any(v => Vector2.Distance(v, new Vector2(p.X, p.Z)) < OffroadLayout.VillageRadius * 1.2f);
                    bool nearJunction = u < net.Nodes[road.From].Radius + 14f || u > road.Length - net.Nodes[road.To].Radius - 14f;
                    // A lay-by leaves a gap in the fence: its passengers walk in and out there.
                    bool atBay = bays.Any(b => b.DistanceOutside(p) < 3f);
                    if (inVillage && !nearJunction && !atBay) rail.Add(new Vector3(p.X, Height(p.X, p.Z) + 0.4f, p.Z));
                    else Flush();
                }
                Flush();

                void Flush()
                {
                    if (rail.Count >= 2)
                    {
                        var m = batches.At(rail[0], palette.Wood);
                        m.Wall(rail, 0.5f, faceRight: true);
                        m.Wall(rail, 0.5f, faceRight: false);
                        foreach (var p in rail)
                        {
                            m.Box(p + new Vector3(0, 0.1f, 0), new Vector3(0.12f, 1.1f, 0.12f));
                            shadows.Pole(p, 0.06f, 1.05f);
                        }
                    }
                    rail.Clear();
                }
            }
    }

    private static void Trees(StaticBatches batches, WorldPalette palette, SunShadows shadows, CrownMap canopy, Clearance clearance, Clearance crowns, Random rng)
    {
        float half = OffroadLayout.Size / 2f - 40f;
        for (int k = 0; k < 420; k++)
        {
            float x = OffroadLayout.Origin.X + ((float)rng.NextDouble() * 2 - 1) * half;
            float z = OffroadLayout.Origin.Y + ((float)rng.NextDouble() * 2 - 1) * half;
            if (MathF.Abs(x - OffroadLayout.RiverX(z)) < OffroadLayout.RiverHalfWidth + 6f) continue;
            bool rock = k % 9 == 0;
            float scale = 1f + (float)rng.NextDouble() * 0.7f;
            if (!CrownClear(crowns, new Vector3(x, 0, z), rock ? 1f : scale)) continue;
            if (!clearance.TryTake(Footprint.Around(new Vector3(x, 0, z), rock ? 3f : 2f, rock ? 3f : 2f), 0.5f)) continue;
            var at = new Vector3(x, Height(x, z) - 0.1f, z);
            if (rock)
            {
                var size = new Vector3(1.5f + (float)rng.NextDouble() * 2f, 1.4f, 1.3f + (float)rng.NextDouble() * 2f);
                float yaw = (float)rng.NextDouble() * 360f;
                batches.At(at, palette.Rock).Box(at + new Vector3(0, 0.4f, 0), size, yaw);
                shadows.Box(at + new Vector3(0, 0.4f, 0), size, at.Y, yaw);
            }
            else
                CityWorld.Tree(batches, palette, shadows, canopy, at, scale, rng.Next(3) == 0);
        }
    }
}
