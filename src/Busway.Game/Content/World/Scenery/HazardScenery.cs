using System.Numerics;

namespace Busway.Game.Content.World;

/// <summary>
/// The scenery of the hazards, merged into the world's static batches like every other piece of scenery: it costs
/// the renderer a few more triangles in batches it draws anyway, and nothing per frame. The parts every kind
/// shares live here: striped barriers, warning signs, pits dug below the ground and mud laid over it.
/// </summary>
internal static class HazardScenery
{
    public static void Build(Hazard h, StaticBatches batches, WorldPalette palette)
    {
        switch (h.Kind)
        {
            case HazardKind.BuildingSite: CityHazardScenery.BuildingSite(h, batches, palette); break;
            case HazardKind.Trench: CityHazardScenery.Trench(h, batches, palette); break;
            case HazardKind.Sinkhole: CityHazardScenery.Sinkhole(h, batches, palette); break;
            case HazardKind.Pond: CountryHazardScenery.Pond(h, batches, palette); break;
            case HazardKind.Quarry: CountryHazardScenery.Quarry(h, batches, palette); break;
            case HazardKind.RiverBank: CountryHazardScenery.RiverBank(h, batches, palette); break;
            case HazardKind.Bog: CountryHazardScenery.Bog(h, batches, palette); break;
        }
    }

    /// <summary>The horizontal unit direction from the hazard's centre toward its nearest road.</summary>
    public static Vector3 TowardRoad(Hazard h)
    {
        var d = h.NearestRoadPoint() - new Vector3(h.Center.X, 0, h.Center.Y);
        d.Y = 0;
        return Vector3.Normalize(d);
    }

    /// <summary>
    /// The side of the hazard's rectangle that faces its road, in the hazard's frame: (±1, 0) for the sides across,
    /// (0, ±1) for the ends.
    /// </summary>
    public static Vector2 RoadSide(Hazard h)
    {
        var road = h.NearestRoadPoint();
        var l = h.Local(new Vector2(road.X, road.Z));
        return MathF.Abs(l.X) / h.Size.X >= MathF.Abs(l.Y) / h.Size.Y ? new Vector2(MathF.Sign(l.X), 0) : new Vector2(0, MathF.Sign(l.Y));
    }

    /// <summary>A road barrier between two ground points: posts and one board striped orange and white, following the ground.</summary>
    public static void Barrier(StaticBatches batches, WorldPalette palette, Hazard h, Vector3 from, Vector3 to)
    {
        var flat = new Vector3(to.X - from.X, 0, to.Z - from.Z);
        float length = flat.Length();
        if (length < 0.5f) return;
        float yaw = Pose.YawOf(flat);
        int pieces = Math.Max(1, (int)MathF.Round(length / 1.2f));
        var orange = batches.At(from, palette.WarningOrange);
        var white = batches.At(from, palette.WarningWhite);
        for (int k = 0; k < pieces; k++)
        {
            var p = Vector3.Lerp(from, to, (k + 0.5f) / pieces);
            p.Y = h.Ground(p.X, p.Z);
            (k % 2 == 0 ? orange : white).Box(p + new Vector3(0, 0.85f, 0), new Vector3(0.06f, 0.22f, length / pieces), yaw);
        }
        int posts = Math.Max(1, (int)MathF.Round(length / 2.4f));
        for (int k = 0; k <= posts; k++)
        {
            var p = Vector3.Lerp(from, to, k / (float)posts);
            p.Y = h.Ground(p.X, p.Z);
            white.Box(p + new Vector3(0, 0.45f, 0), new Vector3(0.08f, 1.0f, 0.08f), yaw);
        }
    }

    /// <summary>Barriers along a line of ground points.</summary>
    public static void BarrierLine(StaticBatches batches, WorldPalette palette, Hazard h, IReadOnlyList<Vector3> points)
    {
        for (int i = 0; i + 1 < points.Count; i++) Barrier(batches, palette, h, points[i], points[i + 1]);
    }

    /// <summary>A warning board on a post at a ground point, its face turned toward <paramref name="facing"/>.</summary>
    public static void Sign(StaticBatches batches, WorldPalette palette, Vector3 at, Vector3 facing)
    {
        float yaw = Pose.YawOf(facing);
        batches.At(at, palette.Metal).Cylinder(at - new Vector3(0, 0.2f, 0), 0.05f, 2.4f, 4, cap: false);
        batches.At(at, palette.WarningWhite).Box(at + new Vector3(0, 2.0f, 0), new Vector3(1.1f, 0.75f, 0.05f), yaw);
        var band = Vector3.Normalize(facing) * 0.03f;
        batches.At(at, palette.WarningOrange).Box(at + band + new Vector3(0, 2.0f, 0), new Vector3(1.12f, 0.2f, 0.05f), yaw);
    }

    /// <summary>
    /// A rectangular pit below a rim at <paramref name="top"/>: walls facing in and a floor, so it reads as dug out
    /// from anywhere above. The ground around must leave the opening uncovered.
    /// </summary>
    public static void Pit(WorldMesh walls, WorldMesh floor, Vector3 top, float sizeX, float sizeZ, float depth, float yaw)
    {
        var rot = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f);
        Vector3 P(float x, float y, float z) => top + Vector3.Transform(new Vector3(x * sizeX / 2, y, z * sizeZ / 2), rot);
        float d = -depth;
        walls.Quad(P(-1, d, -1), P(-1, 0, -1), P(-1, 0, 1), P(-1, d, 1));
        walls.Quad(P(1, d, 1), P(1, 0, 1), P(1, 0, -1), P(1, d, -1));
        walls.Quad(P(1, d, -1), P(1, 0, -1), P(-1, 0, -1), P(-1, d, -1));
        walls.Quad(P(-1, d, 1), P(-1, 0, 1), P(1, 0, 1), P(1, d, 1));
        floor.Quad(P(-1, d, -1), P(-1, d, 1), P(1, d, 1), P(1, d, -1));
    }

    /// <summary>A round shaft below a rim at <paramref name="top"/>, its wall facing in, with a floor.</summary>
    public static void Shaft(WorldMesh walls, WorldMesh floor, Vector3 top, float radius, float depth, int sides)
    {
        var down = new Vector3(0, -depth, 0);
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var p0 = top + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = top + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            walls.Quad(p1 + down, p1, p0, p0 + down);
        }
        floor.Disc(top + down, radius, sides);
    }

    /// <summary>
    /// Flat paving round a round hole: the square of half size <paramref name="half"/> with a circle of
    /// <paramref name="radius"/> left open. The sides count is a multiple of 8 so that rays meet the square's corners.
    /// </summary>
    public static void Collar(WorldMesh m, Vector3 center, float half, float radius, int sides = 16)
    {
        Vector3 Dir(int k) => new(MathF.Cos(k * MathF.Tau / sides), 0, MathF.Sin(k * MathF.Tau / sides));
        Vector3 Square(int k) => center + Dir(k) * (half / MathF.Max(MathF.Abs(Dir(k).X), MathF.Abs(Dir(k).Z)));
        for (int s = 0; s < sides; s++)
            m.Quad(center + Dir(s) * radius, center + Dir(s + 1) * radius, Square(s + 1), Square(s));
    }

    /// <summary>
    /// A surface laid over the ground of the hazard's frame on a grid of <paramref name="cell"/> metres, lifted clear of
    /// the terrain; only cells whose centre <paramref name="inside"/> accepts (in the frame's across, along) are laid.
    /// </summary>
    public static void Drape(WorldMesh m, Hazard h, float across0, float across1, float along0, float along1, float cell,
        float lift, Func<float, float, bool> inside)
    {
        int nx = Math.Max(1, (int)MathF.Ceiling((across1 - across0) / cell)), nz = Math.Max(1, (int)MathF.Ceiling((along1 - along0) / cell));
        float sx = (across1 - across0) / nx, sz = (along1 - along0) / nz;
        var up = new Vector3(0, lift, 0);
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                float x0 = across0 + i * sx, z0 = along0 + j * sz;
                if (!inside(x0 + sx / 2, z0 + sz / 2)) continue;
                m.Quad(h.Point(x0, z0) + up, h.Point(x0, z0 + sz) + up, h.Point(x0 + sx, z0 + sz) + up, h.Point(x0 + sx, z0) + up);
            }
    }

    /// <summary>A clump of reeds at the water's edge.</summary>
    public static void Reeds(StaticBatches batches, WorldPalette palette, Vector3 at, Random rng)
    {
        var m = batches.At(at, palette.LeavesLight);
        for (int k = 0; k < 3; k++)
        {
            var p = at + new Vector3((float)rng.NextDouble() - 0.5f, -0.1f, (float)rng.NextDouble() - 0.5f);
            m.Cone(p, 0.22f + (float)rng.NextDouble() * 0.12f, 1.2f + (float)rng.NextDouble() * 0.8f, 4);
        }
    }

    /// <summary>A flat quad wound to face up whichever way round its corners are given.</summary>
    public static void FacingUp(WorldMesh m, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        if (Vector3.Cross(b - a, c - a).Y >= 0) m.Quad(a, b, c, d);
        else m.Quad(d, c, b, a);
    }

    /// <summary>The highest ground within a circle: water laid at it covers the whole circle.</summary>
    public static float HighestGround(Hazard h, Vector3 center, float radius)
    {
        float high = float.MinValue;
        for (float x = -radius; x <= radius; x += 1f)
            for (float z = -radius; z <= radius; z += 1f)
                if (x * x + z * z <= radius * radius) high = MathF.Max(high, h.Ground(center.X + x, center.Z + z));
        return high;
    }
}

/// <summary>
/// Placement in a hazard's frame turned to face its road: <c>right</c> along the front, <c>back</c> away from the
/// road (negative toward it).
/// </summary>
internal readonly record struct HazardFront(Hazard H, Vector2 Toward)
{
    public static HazardFront Of(Hazard h) => new(h, HazardScenery.RoadSide(h));

    private Vector2 Side => new(Toward.Y, -Toward.X);

    /// <summary>Half the hazard's size across its front and from the front to its back.</summary>
    public float HalfWide => MathF.Abs(Side.X) * H.Size.X / 2 + MathF.Abs(Side.Y) * H.Size.Y / 2;
    public float HalfDeep => MathF.Abs(Toward.X) * H.Size.X / 2 + MathF.Abs(Toward.Y) * H.Size.Y / 2;

    public Vector3 At(float right, float back)
    {
        var l = Side * right - Toward * back;
        return H.Point(l.X, l.Y);
    }

    /// <summary>World direction toward the road.</summary>
    public Vector3 Road => H.Right * Toward.X + H.Forward * Toward.Y;

    /// <summary>World direction of the front, left to right as seen from the road.</summary>
    public Vector3 Along => H.Right * Side.X + H.Forward * Side.Y;
}
