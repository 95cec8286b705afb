using System.Numerics;

namespace Busway.Game.Content.World;

/// <summary>
/// The country's hazards: water and mud laid on the hills. The terrain is never cut (it is the physics ground and
/// the wheels must rest on what is drawn), so water lies at the highest ground of its area with a bank round
/// its edge, and mud is draped over the ground a hand's breadth above it.
/// </summary>
internal static class CountryHazardScenery
{
    /// <summary>A round pond with a muddy bank, reeds and a jetty on the far shore.</summary>
    public static void Pond(Hazard h, StaticBatches batches, WorldPalette palette)
    {
        var c = h.Point(0, 0);
        float radius = MathF.Min(h.Size.X, h.Size.Y) / 2f - 0.5f;
        float level = HazardScenery.HighestGround(h, c, radius) + 0.05f;
        var surface = new Vector3(c.X, level, c.Z);
        batches.At(c, palette.Water).Disc(surface, radius, 24);
        Bank(batches.At(c, palette.Earth), h, surface, radius - 0.6f, radius + 2.2f, 24);

        var road = HazardScenery.TowardRoad(h);
        var rng = new Random(11);
        for (int k = 0; k < 16; k++)
        {
            float a = k * MathF.Tau / 16f + (float)rng.NextDouble() * 0.3f;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // The shore toward the road stays open, so the water shows from the road.
            if (Vector3.Dot(d, road) > 0.75f) continue;
            var p = c + d * (radius - 0.2f + (float)rng.NextDouble() * 0.9f);
            p.Y = MathF.Max(h.Ground(p.X, p.Z), level);
            HazardScenery.Reeds(batches, palette, p, rng);
            if (k % 4 == 1) Boulder(batches, palette, h, c + d * (radius + 2.5f), rng);
        }

        var shore = c - road * (radius + 1f);
        var wood = batches.At(shore, palette.Wood);
        float yaw = Pose.YawOf(road);
        wood.Box(new Vector3(0, level + 0.45f, 0) + Flat(shore + road * 3f), new Vector3(1.6f, 0.12f, 7f), yaw);
        var across = new Vector3(road.Z, 0, -road.X);
        foreach (float along in new[] { 0f, 3f, 6f })
            foreach (int s in new[] { -1, 1 })
                wood.Cylinder(Flat(shore + road * along + across * (s * 0.7f)) + new Vector3(0, level - 1f, 0), 0.08f, 1.45f, 4, cap: false);
        var sign = c + road * (radius + 4f);
        HazardScenery.Sign(batches, palette, sign with { Y = h.Ground(sign.X, sign.Z) }, road);
    }

    /// <summary>A flooded quarry: a still pool walled by rock faces, boulders and a broken fence on the road side.</summary>
    public static void Quarry(Hazard h, StaticBatches batches, WorldPalette palette)
    {
        var f = HazardFront.Of(h);
        float w = f.HalfWide, d = f.HalfDeep;
        float level = h.GroundHigh + 0.05f;
        var c = h.Point(0, 0);
        Vector3 L(Vector3 p) => p with { Y = level };
        var ring = new[] { f.At(-w, -d), f.At(w, -d), f.At(w, d), f.At(-w, d), f.At(-w, -d) };
        HazardScenery.FacingUp(batches.At(c, palette.Water), L(ring[0]), L(ring[1]), L(ring[2]), L(ring[3]));
        var rock = batches.At(c, palette.Rock);
        Skirt(rock, h, ring, level);

        var rng = new Random(23);
        var bench = batches.At(c, palette.Gravel);
        Faces(rock, bench, h, f.At(-w, d), f.At(w, d), -f.Road, 3f, rng);
        Faces(rock, bench, h, f.At(-w, -d), f.At(-w, d), -f.Along, 1.5f, rng);
        Faces(rock, bench, h, f.At(w, -d), f.At(w, d), f.Along, 1.5f, rng);

        // The road side: loose boulders on the lip and what is left of a fence, open where the track went in.
        for (float r = -w + 1.5f; r < w; r += 3.5f)
            if (MathF.Abs(r) > 4f) Boulder(batches, palette, h, f.At(r, -d - 1f), rng);
        var wood = batches.At(c, palette.Wood);
        float fence = d + 3.5f;
        var posts = new List<Vector3>();
        for (float r = -w - 1f; r <= w + 1f; r += 2.5f) posts.Add(f.At(r, -fence));
        for (int k = 0; k < posts.Count; k++)
        {
            wood.Box(posts[k] + new Vector3(0, 0.45f, 0), new Vector3(0.12f, 1.1f, 0.12f));
            if (k + 1 == posts.Count || k % 4 == 2 || MathF.Abs(k - posts.Count / 2f) < 1.5f) continue;
            var mid = (posts[k] + posts[k + 1]) / 2;
            float span = Vector3.Distance(posts[k], posts[k + 1]);
            float yaw = Pose.YawOf(posts[k + 1] - posts[k]);
            wood.Box(mid + new Vector3(0, 0.8f, 0), new Vector3(0.06f, 0.12f, span), yaw);
            wood.Box(mid + new Vector3(0, 0.4f, 0), new Vector3(0.06f, 0.12f, span), yaw);
        }
        HazardScenery.Sign(batches, palette, f.At(2.5f, -fence - 0.5f), f.Road);
    }

    /// <summary>A washed-out stretch of the river bank: bare mud down to the water, a broken fence and warnings on top.</summary>
    public static void RiverBank(Hazard h, StaticBatches batches, WorldPalette palette)
    {
        var c = h.Point(0, 0);
        var road = HazardScenery.TowardRoad(h);
        float side = Vector3.Dot(road, h.Right) >= 0 ? 1f : -1f;
        float half = h.Size.X / 2f, length = h.Size.Y / 2f, water = OffroadLayout.RiverHalfWidth;
        float from = side > 0 ? 2f : -half, to = side > 0 ? half : -2f;
        // The slip's top edge is torn, not ruled.
        HazardScenery.Drape(batches.At(c, palette.Mud), h, from, to, -length, length, 2f, 0.15f,
            (x, z) => side * x < half - 1.5f * (1f + MathF.Sin(z * 0.45f + 1f)) || MathF.Abs(z) < 6f);

        var wood = batches.At(c, palette.Wood);
        Vector3 Top(float along) => h.Point(side * (half + 1.2f), along);
        int k = 0;
        for (float along = -length; along < length - 0.1f; along += 2.5f, k++)
        {
            var a = Top(along);
            var b = Top(along + 2.5f);
            // The middle of the fence went down with the bank.
            bool gone = MathF.Abs(along + 1.25f) < 6f;
            if (!gone || k % 2 == 0) wood.Box(a + new Vector3(0, 0.45f, 0), new Vector3(0.12f, 1.1f, 0.12f));
            if (gone) continue;
            float yaw = Pose.YawOf(b - a);
            wood.Box((a + b) / 2 + new Vector3(0, 0.8f, 0), new Vector3(0.06f, 0.12f, Vector3.Distance(a, b)), yaw);
        }
        foreach (float along in new[] { -length * 0.6f, length * 0.6f })
            HazardScenery.Sign(batches, palette, h.Point(side * (half + 2.4f), along), road);

        var rng = new Random(5);
        foreach (int bank in new[] { -1, 1 })
            for (float along = -length + 1f; along < length; along += 3.5f + (float)rng.NextDouble() * 2f)
                HazardScenery.Reeds(batches, palette, h.Point(bank * (water + 1.5f + (float)rng.NextDouble()), along), rng);
    }

    /// <summary>A bog in a hollow: dark mud over the ground, pools of standing water, reeds and dead trees.</summary>
    public static void Bog(Hazard h, StaticBatches batches, WorldPalette palette)
    {
        var c = h.Point(0, 0);
        float a = h.Size.X / 2f, b = h.Size.Y / 2f;
        // Nearly the whole rectangle, its corners rounded off.
        static float Shape(float x, float z, float a, float b) => MathF.Pow(x / a, 4) + MathF.Pow(z / b, 4);
        HazardScenery.Drape(batches.At(c, palette.Mud), h, -a, a, -b, b, 2.5f, 0.12f, (x, z) => Shape(x, z, a, b) <= 1f);

        var rng = new Random(17);
        var water = batches.At(c, palette.Water);
        var trunk = batches.At(c, palette.Trunk);
        for (int k = 0; k < 14; k++)
        {
            float x = ((float)rng.NextDouble() * 2 - 1) * a * 0.8f, z = ((float)rng.NextDouble() * 2 - 1) * b * 0.8f;
            var p = h.Point(x, z);
            if (k < 7)
            {
                float r = 1.2f + (float)rng.NextDouble() * 1.4f;
                water.Disc(p with { Y = HazardScenery.HighestGround(h, p, r) + 0.16f }, r, 10);
            }
            else if (k < 10)
            {
                float tall = 3.2f + (float)rng.NextDouble() * 1.8f;
                trunk.Cylinder(p - new Vector3(0, 0.2f, 0), 0.2f, tall, 5);
                trunk.Box(p + new Vector3(0, tall * 0.7f, 0), new Vector3(0.12f, 0.12f, 1.8f), (float)rng.NextDouble() * 180f);
            }
            else trunk.Cylinder(p - new Vector3(0, 0.1f, 0), 0.3f, 0.4f + (float)rng.NextDouble() * 0.4f, 5);
        }
        var road = HazardScenery.TowardRoad(h);
        for (int k = 0; k < 18; k++)
        {
            float t = k * MathF.Tau / 18f;
            var d = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            if (Vector3.Dot(d, road) > 0.8f) continue;
            float s = 0.9f + (float)rng.NextDouble() * 0.15f;
            HazardScenery.Reeds(batches, palette, h.Point(d.X * a * s, d.Z * b * s), rng);
        }
        var f = HazardFront.Of(h);
        HazardScenery.Sign(batches, palette, f.At(3f, -f.HalfDeep - 2f), f.Road);
    }

    /// <summary>A ring from just inside the water's edge out to the ground beyond: the bank that holds the water.</summary>
    private static void Bank(WorldMesh m, Hazard h, Vector3 surface, float inner, float outer, int sides)
    {
        Vector3 Dir(int k) => new(MathF.Cos(k * MathF.Tau / sides), 0, MathF.Sin(k * MathF.Tau / sides));
        Vector3 In(int k) => surface + Dir(k) * inner + new Vector3(0, 0.03f, 0);
        Vector3 Out(int k)
        {
            var p = surface + Dir(k) * outer;
            return p with { Y = h.Ground(p.X, p.Z) - 0.05f };
        }
        for (int s = 0; s < sides; s++) m.Quad(In(s), In(s + 1), Out(s + 1), Out(s));
    }

    /// <summary>Rock down from the water's level to below the ground round a pool's edge, seen from either side.</summary>
    private static void Skirt(WorldMesh m, Hazard h, Vector3[] ring, float level)
    {
        for (int i = 0; i + 1 < ring.Length; i++)
        {
            int pieces = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(ring[i], ring[i + 1]) / 2f));
            for (int s = 0; s < pieces; s++)
            {
                var a = Vector3.Lerp(ring[i], ring[i + 1], s / (float)pieces);
                var b = Vector3.Lerp(ring[i], ring[i + 1], (s + 1) / (float)pieces);
                var a0 = a with { Y = h.Ground(a.X, a.Z) - 0.3f };
                var b0 = b with { Y = h.Ground(b.X, b.Z) - 0.3f };
                var a1 = a with { Y = level };
                var b1 = b with { Y = level };
                m.Quad(a0, a1, b1, b0);
                m.Quad(b0, b1, a1, a0);
            }
        }
    }

    /// <summary>
    /// Quarried rock along an edge in two benches, the lower one's inner face on the edge and the upper one set back
    /// and higher, rising by up to <paramref name="rise"/> more.
    /// </summary>
    private static void Faces(WorldMesh lower, WorldMesh upper, Hazard h, Vector3 from, Vector3 to, Vector3 outward, float rise, Random rng)
    {
        float length = Vector3.Distance(Flat(from), Flat(to));
        int blocks = Math.Max(1, (int)MathF.Round(length / 4.5f));
        float yaw = Pose.YawOf(to - from);
        for (int k = 0; k < blocks; k++)
        {
            var p = Vector3.Lerp(from, to, (k + 0.5f) / blocks);
            float low = 2.2f + (float)rng.NextDouble() * 1.2f;
            float high = low + 2f + rise * (float)rng.NextDouble();
            foreach (var (m, back, tall) in new[] { (lower, 1.6f, low), (upper, 4.6f, high) })
            {
                var q = p + outward * back;
                q.Y = h.Ground(q.X, q.Z);
                m.Box(q + new Vector3(0, tall / 2 - 0.6f, 0), new Vector3(3.2f, tall, length / blocks + 0.8f), yaw + ((float)rng.NextDouble() - 0.5f) * 8f);
            }
        }
    }

    private static void Boulder(StaticBatches batches, WorldPalette palette, Hazard h, Vector3 at, Random rng)
    {
        at.Y = h.Ground(at.X, at.Z);
        float size = 1f + (float)rng.NextDouble() * 0.8f;
        batches.At(at, palette.Rock).Box(at + new Vector3(0, size * 0.3f, 0), new Vector3(size * 1.3f, size, size), (float)rng.NextDouble() * 360f);
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}
