using System.Numerics;

namespace Busway.Game.Content.World;

/// <summary>
/// The city's hazards: pits dug through the paving behind the sidewalks. The city's paving is laid round their
/// openings (<see cref="Paving"/>), so they read as holes from the street; the physics ground stays flat, and the
/// failure volume ends the drive as soon as a bus crosses the rim.
/// </summary>
internal static class CityHazardScenery
{
    /// <summary>
    /// The ground's paving from −extent to +extent on both axes, open over each hole, in tiles of at most
    /// <paramref name="tile"/> metres, each face put in the mesh <paramref name="tileAt"/> gives for its centre. Fog
    /// is worked out at the corners of each face, so one face reaching from a hole beside the camera to the far edge
    /// of the city would be fogged unevenly along its length.
    /// </summary>
    public static void Paving(Func<Vector3, WorldMesh> tileAt, float extent, IReadOnlyList<Footprint> holes, float tile = 100f)
    {
        var xs = new SortedSet<float> { -extent, extent };
        for (float x = MathF.Ceiling(-extent / tile) * tile; x < extent; x += tile) xs.Add(x);
        foreach (var h in holes)
        {
            xs.Add(Math.Clamp(h.MinX, -extent, extent));
            xs.Add(Math.Clamp(h.MaxX, -extent, extent));
        }
        var cuts = xs.ToList();
        for (int k = 0; k + 1 < cuts.Count; k++)
        {
            float x0 = cuts[k], x1 = cuts[k + 1], mid = (x0 + x1) / 2;
            float z = -extent;
            // Every hole either spans this strip of x or misses it: its edges are among the cuts.
            foreach (var h in holes.Where(h => h.MinX < mid && h.MaxX > mid).OrderBy(h => h.MinZ))
            {
                if (h.MinZ > z) Strip(tileAt, x0, z, x1, h.MinZ, tile);
                z = MathF.Max(z, h.MaxZ);
            }
            if (z < extent) Strip(tileAt, x0, z, x1, extent, tile);
        }
    }

    private static void Strip(Func<Vector3, WorldMesh> tileAt, float x0, float z0, float x1, float z1, float tile)
    {
        for (float z = z0; z < z1 - 0.01f;)
        {
            float next = MathF.Min(z1, (MathF.Floor(z / tile) + 1) * tile);
            tileAt(new Vector3((x0 + x1) / 2, 0, (z + next) / 2)).Quad(new(x0, 0, z), new(x0, 0, next), new(x1, 0, next), new(x1, 0, z));
            z = next;
        }
    }

    /// <summary>An excavation inside a fenced site: a crane over it, a cabin and spoil, the gate open to the street.</summary>
    public static void BuildingSite(Hazard h, StaticBatches batches, WorldPalette palette)
    {
        const float depth = 4.5f;
        var f = HazardFront.Of(h);
        var c = h.Point(0, 0);
        HazardScenery.Pit(batches.At(c, palette.Earth), batches.At(c, palette.Mud), c, h.Size.X, h.Size.Y, depth, h.Yaw);
        // Rainwater standing in a back corner of the floor.
        var (w, d) = (f.HalfWide, f.HalfDeep);
        var down = new Vector3(0, -depth + 0.05f, 0);
        HazardScenery.FacingUp(batches.At(c, palette.Water), f.At(-w, d) + down, f.At(-w, d - 6f) + down, f.At(-w + 9f, d - 6f) + down, f.At(-w + 9f, d) + down);

        // Barriers on the rim of the pit.
        float e = 1f;
        HazardScenery.BarrierLine(batches, palette, h,
            [f.At(-w - e, -d - e), f.At(w + e, -d - e), f.At(w + e, d + e), f.At(-w - e, d + e), f.At(-w - e, -d - e)]);

        // Hoarding round the site, except the street front: barriers there, with the gate in the middle.
        float sw = w + h.Surround - 1f, sd = d + h.Surround - 1f;
        const float gate = 6f;
        HazardScenery.Barrier(batches, palette, h, f.At(-sw, -sd), f.At(-gate, -sd));
        HazardScenery.Barrier(batches, palette, h, f.At(gate, -sd), f.At(sw, -sd));
        Hoarding(batches, palette, f.At(sw, -sd), f.At(sw, sd));
        Hoarding(batches, palette, f.At(sw, sd), f.At(-sw, sd));
        Hoarding(batches, palette, f.At(-sw, sd), f.At(-sw, -sd));
        HazardScenery.Sign(batches, palette, f.At(-gate - 1.5f, -sd - 0.3f), f.Road);
        HazardScenery.Sign(batches, palette, f.At(gate + 1.5f, -sd - 0.3f), f.Road);

        Crane(batches, palette, f.At(-w - 3.5f, d + 3.5f), c);
        var cabin = f.At(w + 2.5f, d + 3.5f);
        float yaw = Pose.YawOf(f.Along);
        batches.At(cabin, palette.Facades[3]).Box(cabin + new Vector3(0, 1.3f, 0), new Vector3(2.4f, 2.6f, 6f), yaw);
        batches.At(cabin, palette.Glass).Box(cabin + new Vector3(0, 1.6f, 0), new Vector3(2.5f, 0.8f, 4f), yaw);
        var heap = f.At(w + 3.2f, -d + 4f);
        batches.At(heap, palette.Earth).Cone(heap - new Vector3(0, 0.2f, 0), 2.4f, 2.6f, 7);
    }

    /// <summary>A tower crane standing at <paramref name="at"/>, its jib reaching over <paramref name="over"/>.</summary>
    private static void Crane(StaticBatches batches, WorldPalette palette, Vector3 at, Vector3 over)
    {
        const float height = 30f;
        var jib = new Vector3(over.X - at.X, 0, over.Z - at.Z);
        jib = Vector3.Normalize(jib);
        float yaw = Pose.YawOf(jib);
        var orange = batches.At(at, palette.WarningOrange);
        orange.Box(at + new Vector3(0, height / 2, 0), new Vector3(1.6f, height, 1.6f));
        orange.Box(at + jib * 13f + new Vector3(0, height + 0.6f, 0), new Vector3(1.0f, 1.2f, 32f), yaw);
        orange.Box(at - jib * 5f + new Vector3(0, height + 0.5f, 0), new Vector3(1.0f, 1.0f, 10f), yaw);
        batches.At(at, palette.Rock).Box(at - jib * 8.5f + new Vector3(0, height - 0.6f, 0), new Vector3(2.2f, 2.4f, 2.6f), yaw);
        batches.At(at, palette.WarningWhite).Box(at + jib * 1.6f + new Vector3(0, height - 1.2f, 0), new Vector3(1.8f, 2f, 1.8f), yaw);
        var metal = batches.At(at, palette.Metal);
        var hook = at + jib * 20f;
        metal.Box(hook + new Vector3(0, height - 10f, 0), new Vector3(0.06f, 20f, 0.06f));
        metal.Box(hook + new Vector3(0, height - 20.4f, 0), new Vector3(0.5f, 0.8f, 0.3f), yaw);
    }

    /// <summary>A site hoarding: white boards on both faces with an orange band along the top.</summary>
    private static void Hoarding(StaticBatches batches, WorldPalette palette, Vector3 a, Vector3 b)
    {
        const float height = 2.2f;
        var boards = batches.At(a, palette.WarningWhite);
        boards.Wall([a, b], height, faceRight: true);
        boards.Wall([a, b], height, faceRight: false);
        float yaw = Pose.YawOf(b - a);
        float length = Vector3.Distance(a, b);
        batches.At(a, palette.WarningOrange).Box((a + b) / 2 + new Vector3(0, height - 0.15f, 0), new Vector3(0.08f, 0.3f, length), yaw);
    }

    /// <summary>An open trench behind the sidewalk: barriers round it, its spoil heaped on the far side, cones at the ends.</summary>
    public static void Trench(Hazard h, StaticBatches batches, WorldPalette palette)
    {
        const float depth = 2.2f;
        var f = HazardFront.Of(h);
        var c = h.Point(0, 0);
        HazardScenery.Pit(batches.At(c, palette.Earth), batches.At(c, palette.Mud), c, h.Size.X, h.Size.Y, depth, h.Yaw);
        float w = f.HalfWide + 0.8f, d = f.HalfDeep + 0.8f;
        HazardScenery.BarrierLine(batches, palette, h, [f.At(-w, -d), f.At(w, -d), f.At(w, d), f.At(-w, d), f.At(-w, -d)]);
        var earth = batches.At(c, palette.Earth);
        for (float r = -f.HalfWide + 1.5f; r < f.HalfWide; r += 3f)
            earth.Cone(f.At(r, d + 1.3f) - new Vector3(0, 0.1f, 0), 1.2f, 1.1f, 6);
        var cones = batches.At(c, palette.WarningOrange);
        foreach (int end in new[] { -1, 1 })
        {
            for (int k = 0; k < 3; k++) cones.Cone(f.At(end * (w + 1.2f), -d + k * 1.2f), 0.25f, 0.75f, 6);
            HazardScenery.Sign(batches, palette, f.At(end * (w + 1.2f), -d - 1.0f), f.Road);
        }
    }

    /// <summary>Paving fallen into a round shaft: broken slabs on the rim and barriers round it.</summary>
    public static void Sinkhole(Hazard h, StaticBatches batches, WorldPalette palette)
    {
        const float depth = 6f;
        var f = HazardFront.Of(h);
        var c = h.Point(0, 0);
        float half = MathF.Min(h.Size.X, h.Size.Y) / 2f, radius = half - 0.7f;
        HazardScenery.Collar(batches.At(c, palette.Plaza), c, half, radius);
        HazardScenery.Shaft(batches.At(c, palette.Earth), batches.At(c, palette.Mud), c, radius, depth, 16);
        batches.At(c, palette.Water).Disc(c + new Vector3(0, -depth + 0.05f, 0), radius * 0.55f, 10);
        var rng = new Random(31);
        var slabs = batches.At(c, palette.Plaza);
        for (int k = 0; k < 7; k++)
        {
            float a = k * MathF.Tau / 7f + (float)rng.NextDouble() * 0.5f;
            var p = c + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (radius + 0.5f + (float)rng.NextDouble());
            slabs.Box(p + new Vector3(0, 0.1f + (float)rng.NextDouble() * 0.15f, 0), new Vector3(1.3f, 0.16f, 0.9f), (float)rng.NextDouble() * 180f);
        }
        var ring = new List<Vector3>();
        float around = half + 2f;
        for (int k = 0; k <= 8; k++)
        {
            float a = (k + 0.5f) * MathF.Tau / 8f;
            ring.Add(c + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * around);
        }
        HazardScenery.BarrierLine(batches, palette, h, ring);
        HazardScenery.Sign(batches, palette, f.At(0, -around - 0.8f), f.Road);
    }
}
