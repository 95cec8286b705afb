using System.Numerics;

namespace Busway.Game.Content.World;

public enum HazardKind { Pond, Quarry, RiverBank, Bog, BuildingSite, Trench, Sinkhole }

/// <summary>The failure panel's line for each kind of hazard: what became of the bus, in a player's words.</summary>
public static class Causes
{
    public static string For(HazardKind kind) => kind switch
    {
        HazardKind.Pond => "The bus drove into the pond.",
        HazardKind.RiverBank => "The bus slid off the river bank into the water.",
        HazardKind.Quarry => "The bus went over the edge of the quarry.",
        HazardKind.Bog => "The bus sank in the bog.",
        HazardKind.BuildingSite => "The bus fell into the building site's pit.",
        HazardKind.Trench => "The bus dropped into a trench in the road works.",
        HazardKind.Sinkhole => "The bus fell into a hole in the road.",
        _ => "The bus left the road.",
    };
}

/// <summary>
/// A place off the road that ends the drive of a bus that goes in: water, a bog, a pit. Its rectangle on the
/// ground (centre, size across × along, turned by <see cref="Yaw"/> like a <see cref="Pose"/>) is the dangerous
/// area: the failure volume covers exactly it, and the scenery floods or digs it. Fences, barriers and rock faces
/// stand a little beyond it, inside <see cref="Surround"/>.
/// </summary>
public sealed class Hazard
{
    /// <summary>How far the failure volume reaches below the lowest ground and above the highest, so a bus enters it.</summary>
    public const float VolumeBelow = 2f, VolumeAbove = 3f;

    public Hazard(string world, HazardKind kind, Vector2 center, Vector2 size, float yaw, float surround)
    {
        World = world;
        Kind = kind;
        Center = center;
        Size = size;
        Yaw = yaw;
        Surround = surround;
        // The country's ground is piecewise flat on 12.5 m cells; a metre's step finds its lowest and highest points.
        float low = float.MaxValue, high = float.MinValue;
        int nx = (int)MathF.Ceiling(size.X) + 1, nz = (int)MathF.Ceiling(size.Y) + 1;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                var p = Point(size.X * (i / (nx - 1f) - 0.5f), size.Y * (j / (nz - 1f) - 0.5f));
                low = MathF.Min(low, p.Y);
                high = MathF.Max(high, p.Y);
            }
        GroundLow = low;
        GroundHigh = high;
    }

    public string World { get; }
    public HazardKind Kind { get; }
    /// <summary>Centre on the ground plane (world X, Z).</summary>
    public Vector2 Center { get; }
    /// <summary>Width across (local X) and length along (local Z).</summary>
    public Vector2 Size { get; }
    public float Yaw { get; }
    /// <summary>Room the scenery takes around the dangerous area (kept free of buildings and trees).</summary>
    public float Surround { get; }
    public float GroundLow { get; }
    public float GroundHigh { get; }

    public string Name => "gameover " + Kind switch
    {
        HazardKind.RiverBank => "river bank",
        HazardKind.BuildingSite => "building site",
        _ => Kind.ToString().ToLowerInvariant(),
    };

    /// <summary>What the failure panel says happened to a bus that went in here.</summary>
    public string Cause => Causes.For(Kind);

    public RoadNetwork Network => World == MissionRoutes.City ? CityLayout.Network : OffroadLayout.Network;

    public Vector3 Forward => new(MathF.Sin(Yaw * MathF.PI / 180f), 0, MathF.Cos(Yaw * MathF.PI / 180f));
    public Vector3 Right => new(Forward.Z, 0, -Forward.X);

    public float Ground(float x, float z) => World == MissionRoutes.City ? 0f : OffroadLayout.Height(x, z);

    /// <summary>The point <paramref name="across"/>, <paramref name="along"/> from the centre in the hazard's frame, on the ground.</summary>
    public Vector3 Point(float across, float along)
    {
        var p = new Vector3(Center.X, 0, Center.Y) + Right * across + Forward * along;
        p.Y = Ground(p.X, p.Z);
        return p;
    }

    /// <summary>Where the failure volume sits and how big it is: the area, from below the ground to a bus's height over it.</summary>
    public Vector3 VolumeCenter => new(Center.X, (GroundLow - VolumeBelow + GroundHigh + VolumeAbove) / 2f, Center.Y);
    public Vector3 VolumeSize => new(Size.X, GroundHigh + VolumeAbove - (GroundLow - VolumeBelow), Size.Y);

    /// <summary>A world point in the hazard's frame (across, along).</summary>
    public Vector2 Local(Vector2 p)
    {
        var d = p - Center;
        return new Vector2(d.X * Right.X + d.Y * Right.Z, d.X * Forward.X + d.Y * Forward.Z);
    }

    private Footprint LocalArea => new(-Size.X / 2f, -Size.Y / 2f, Size.X / 2f, Size.Y / 2f);

    /// <summary>Distance from a point to the dangerous area (0 inside).</summary>
    public float DistanceTo(Vector2 p) => LocalArea.DistanceTo(Local(p));

    /// <summary>Distance from a segment to the dangerous area (0 when they touch).</summary>
    public float DistanceTo(Vector2 a, Vector2 b) => LocalArea.DistanceTo(Local(a), Local(b));

    /// <summary>The world-axis rectangle round the dangerous area, grown by <paramref name="margin"/>.</summary>
    public Footprint Bounds(float margin = 0f)
    {
        float hx = MathF.Abs(Right.X) * Size.X / 2 + MathF.Abs(Forward.X) * Size.Y / 2;
        float hz = MathF.Abs(Right.Z) * Size.X / 2 + MathF.Abs(Forward.Z) * Size.Y / 2;
        return new Footprint(Center.X - hx, Center.Y - hz, Center.X + hx, Center.Y + hz).Grow(margin);
    }

    /// <summary>The nearest point of any road's centre line; the scenery opens toward it.</summary>
    public Vector3 NearestRoadPoint()
    {
        var c = new Vector3(Center.X, 0, Center.Y);
        var at = Network.NearestPosition(c, out _);
        return Network.Roads[at.Road].PointAt(at.Along);
    }

    /// <summary>
    /// What the hazard keeps free of buildings and trees: the area with its surround, and the ground between it and
    /// the nearest road, so it is in plain sight and a bus that leaves the road there meets nothing on the way in.
    /// </summary>
    public Footprint Reserve()
    {
        var f = Bounds(Surround);
        var r = NearestRoadPoint();
        return new Footprint(MathF.Min(f.MinX, r.X), MathF.Min(f.MinZ, r.Z), MathF.Max(f.MaxX, r.X), MathF.Max(f.MaxZ, r.Z));
    }

    public override string ToString() => $"{Name} in the {World} at ({Center.X:0}, {Center.Y:0})";
}

/// <summary>
/// Every hazard of both worlds, in one list that the scenery and the failure volumes both read, so what a
/// player sees and what ends the drive never drift apart. Each lies beside a road the routes leave alone or well
/// off the lanes they take, clear of every start and stop.
/// </summary>
public static class WorldHazards
{
    private static readonly Lazy<Hazard[]> List = new(Create);

    public static IReadOnlyList<Hazard> All => List.Value;

    public static IEnumerable<Hazard> In(string world) => List.Value.Where(h => h.World == world);

    private static Hazard[] Create()
    {
        const string city = MissionRoutes.City, country = MissionRoutes.Offroad;
        float street = CityLayout.StreetWidth / 2f;
        float L(int i) => CityLayout.Line(i);
        var o = OffroadLayout.Origin;

        // A stretch of the river some 50 m north of the bridge by node 4, beside the road from node 3, turned to run
        // with the water.
        const float bankZ = 472f;
        float bankX = OffroadLayout.RiverX(bankZ);
        float flow = 90f / 160f * MathF.Cos((bankZ - o.Y) / 160f);
        float bankYaw = MathF.Atan2(flow, 1f) * 180f / MathF.PI;

        return
        [
            // City: pits cut into the paving behind the sidewalks of quiet streets, each placed by the street's
            // edge, the gap behind it and half the pit.
            new(city, HazardKind.BuildingSite, new(-180f, L(7) - street - 8f - 10f), new(28f, 20f), 0f, 7f),
            new(city, HazardKind.BuildingSite, new(540f, L(10) + street + 8f + 10f), new(28f, 20f), 0f, 7f),
            new(city, HazardKind.Trench, new(L(8) + street + 6f + 1.3f, -180f), new(2.6f, 30f), 0f, 4f),
            new(city, HazardKind.Sinkhole, new(60f, L(7) + street + 7f + 5.5f), new(11f, 11f), 0f, 4f),
            // Country: the pond beside the road from node 7 to node 5, the quarry beside the road from node 1 to
            // node 9 near its end, the bog in a hollow beside the road from node 2 to node 3.
            new(country, HazardKind.Pond, o + new Vector2(412f, 165f), new(24f, 24f), 0f, 5f),
            new(country, HazardKind.Quarry, o + new Vector2(-120f, -553f), new(26f, 22f), 0f, 7f),
            new(country, HazardKind.RiverBank, new(bankX, bankZ), new(32f, 30f), bankYaw, 4f),
            new(country, HazardKind.Bog, o + new Vector2(-280f, 200f), new(30f, 24f), 0f, 4f),
        ];
    }
}
