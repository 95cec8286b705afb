using System.Numerics;

namespace Busway.Game.Content.World;

/// <summary>One mission's drive: where the vehicle starts, its two stops and the roads between them.</summary>
public sealed record MissionRoute(
    int Mission,
    string Environment,
    RoadNetwork Network,
    Pose Start,
    StopPose PickupStop,
    StopPose DropStop,
    IReadOnlyList<Vector3> PickupLeg,
    IReadOnlyList<Vector3> DropLeg)
{
    /// <summary>The bays beside the road that this route's start or stops stand in, clear of the traffic's lane.</summary>
    public IReadOnlyList<LayBy> LayBys { get; init; } = [];

    /// <summary>Start → pick-up → drop-off as one line (the pick-up point appears once).</summary>
    public IReadOnlyList<Vector3> Waypoints => [.. PickupLeg, .. DropLeg.Skip(1)];

    public float Length => LineLength(PickupLeg) + LineLength(DropLeg);

    public static float LineLength(IReadOnlyList<Vector3> line)
    {
        float sum = 0;
        for (int i = 1; i < line.Count; i++) sum += Vector3.Distance(line[i - 1], line[i]);
        return sum;
    }
}

/// <summary>
/// The routes of missions 1 to 15: odd missions in the country, even ones in the city. Each starts on a kerb
/// lane heading along the road, picks up beside a lane and drops off at another stop further on. The last
/// mission crosses the whole country, from its west entrance to the far east. Where a country start or stop lies
/// on a road whose lane a traffic loop drives, it stands in a lay-by beside the road instead, so a waiting bus
/// is out of the traffic's way.
/// </summary>
public static class MissionRoutes
{
    public const string City = "city", Offroad = "offroad";
    public const int FreeDriveMission = 13;
    /// <summary>Sidewalk width of the city's streets; the city's stops stand on it.</summary>
    public const float CitySidewalk = 4f;

    private static readonly Lazy<MissionRoute[]> All = new(() =>
    {
        var list = new MissionRoute[15];
        for (int m = 1; m <= 15; m++) list[m - 1] = Create(m);
        return list;
    });

    public static string EnvironmentOf(int mission) => mission % 2 == 0 ? City : Offroad;

    public static MissionRoute Get(int mission) =>
        mission is >= 1 and <= 15 ? All.Value[mission - 1] : throw new ArgumentOutOfRangeException(nameof(mission), "routes exist for missions 1 to 15");

    /// <summary>Every mission route of one environment (its stops get shelters in the built world).</summary>
    public static IEnumerable<MissionRoute> In(string environment) => All.Value.Where(r => r.Environment == environment);

    /// <summary>Every lay-by of one environment's routes, each once, for the world to pave.</summary>
    public static IEnumerable<LayBy> LayBys(string environment) => In(environment).SelectMany(r => r.LayBys).Distinct();

    /// <summary>The start marker of missions 1 to 15; mission 13's start is also the free-drive start.</summary>
    public static Pose Start(int mission) =>
        mission is >= 1 and <= 15 ? Get(mission).Start : throw new ArgumentOutOfRangeException(nameof(mission), "start markers exist for missions 1 to 15");

    public static Pose FreeDriveStart => Start(FreeDriveMission);

    private static MissionRoute Create(int m) => m switch
    {
        // Country: O(a, b, f) is a place f of the way from node a to node b, driving a → b.
        1 => Off(m, O(0, 1, 0.15f), O(0, 1, 0.8f), O(1, 2, 0.6f)),
        3 => Off(m, O(1, 9, 0.2f), O(9, 8, 0.3f), O(8, 7, 0.7f), Bays.Start | Bays.Pickup | Bays.Drop),
        5 => Off(m, O(2, 3, 0.2f), O(3, 4, 0.5f), O(4, 5, 0.75f)),
        7 => Off(m, O(9, 10, 0.15f), O(10, 7, 0.3f), O(7, 5, 0.6f), Bays.Start | Bays.Pickup | Bays.Drop),
        9 => Off(m, O(5, 7, 0.2f), O(7, 10, 0.55f), O(10, 3, 0.7f), Bays.Pickup | Bays.Drop),
        11 => Off(m, O(6, 5, 0.3f), O(5, 4, 0.5f), O(3, 2, 0.6f), Bays.Pickup | Bays.Drop),
        13 => Off(m, O(8, 9, 0.3f), O(9, 1, 0.55f), O(2, 3, 0.5f)),
        // From the country's west entrance into the hills, picking up at the first village's far side and
        // dropping off at the eastern end of the country.
        15 => Off(m, O(0, 1, 0.08f), O(1, 2, 0.35f), O(5, 6, 0.4f)),
        // City: C((i, j), (k, l), f) is a place f of the way between two grid crossings.
        2 => CityRoute(m, C((7, 4), (7, 5), 0.25f), C((7, 5), (7, 6), 0.5f), C((8, 6), (9, 6), 0.5f)),
        4 => CityRoute(m, C((6, 3), (6, 4), 0.3f), Cn(CityLayout.Node(6, 4), CityLayout.Node(6, 5), 0.55f),
            Cn(CityLayout.Node(7, 6), CityLayout.Node(8, 6), 0.5f)),
        6 => CityRoute(m, C((3, 3), (4, 4), 0.3f), Cn(CityLayout.Node(5, 5), CityLayout.Ring(5), 0.35f),
            C((8, 8), (9, 9), 0.5f)),
        8 => CityRoute(m, C((1, 1), (2, 1), 0.3f), C((3, 2), (3, 3), 0.5f), Cn(CityLayout.Corner(1), CityLayout.Corner(2), 0.5f)),
        10 => CityRoute(m, C((8, 2), (9, 2), 0.3f), C((11, 2), (12, 2), 0.5f), Cn(CityLayout.Corner(6), CityLayout.Corner(7), 0.5f)),
        12 => CityRoute(m, C((1, 9), (2, 9), 0.3f), C((5, 9), (6, 9), 0.5f), C((11, 9), (12, 9), 0.5f)),
        14 => CityRoute(m, C((12, 5), (11, 5), 0.3f), C((9, 7), (9, 8), 0.5f), C((2, 11), (2, 12), 0.5f)),
        _ => throw new ArgumentOutOfRangeException(nameof(m)),
    };

    private static RoadPosition O(int a, int b, float f) =>
        OffroadLayout.Network.PositionBetween(OffroadLayout.Node(a), OffroadLayout.Node(b), f);

    private static RoadPosition C((int, int) a, (int, int) b, float f) =>
        Cn(CityLayout.Node(a.Item1, a.Item2), CityLayout.Node(b.Item1, b.Item2), f);

    private static RoadPosition Cn(int a, int b, float f) => CityLayout.Network.PositionBetween(a, b, f);

    /// <summary>Which of a route's three places stand in a lay-by.</summary>
    [Flags]
    private enum Bays { None = 0, Start = 1, Pickup = 2, Drop = 4 }

    private static MissionRoute Off(int m, RoadPosition start, RoadPosition pick, RoadPosition drop, Bays bays = Bays.None)
    {
        var net = OffroadLayout.Network;
        const float verge = 2.5f;
        LayBy? Bay(Bays which, RoadPosition p) => bays.HasFlag(which) ? new LayBy(net, p) : null;
        LayBy? startBay = Bay(Bays.Start, start), pickBay = Bay(Bays.Pickup, pick), dropBay = Bay(Bays.Drop, drop);
        return new MissionRoute(m, Offroad, net,
            startBay?.Pose ?? StartPose(net, start),
            pickBay != null ? Stop(pickBay, verge) : Stop(net, pick, verge),
            dropBay != null ? Stop(dropBay, verge) : Stop(net, drop, verge),
            Leg(net, start, startBay, pick, pickBay), Leg(net, pick, pickBay, drop, dropBay))
        {
            LayBys = new[] { startBay, pickBay, dropBay }.OfType<LayBy>().ToArray(),
        };
    }

    private static MissionRoute CityRoute(int m, RoadPosition start, RoadPosition pick, RoadPosition drop) =>
        Make(m, City, CityLayout.Network, start, pick, drop, verge: CitySidewalk / 2f);

    private static MissionRoute Make(int m, string env, RoadNetwork net, RoadPosition start, RoadPosition pick, RoadPosition drop, float verge) =>
        new(m, env, net, StartPose(net, start), Stop(net, pick, verge), Stop(net, drop, verge), net.Route(start, pick), net.Route(pick, drop));

    /// <summary>
    /// The drive between two places along kerb lanes; out of the first one's lay-by into the lane, and off the lane
    /// into the last one's, where they have one.
    /// </summary>
    private static List<Vector3> Leg(RoadNetwork net, RoadPosition from, LayBy? fromBay, RoadPosition to, LayBy? toBay)
    {
        var leg = new List<Vector3>();
        void Add(IEnumerable<Vector3> points)
        {
            foreach (var p in points)
                if (leg.Count == 0 || Vector3.Distance(leg[^1], p) > 0.05f) leg.Add(p);
        }
        if (fromBay != null) Add(fromBay.Out());
        Add(net.Route(fromBay?.Rejoin ?? from, toBay?.Leave ?? to));
        if (toBay != null) Add(toBay.In());
        return leg;
    }

    private static Pose StartPose(RoadNetwork net, RoadPosition p) => new(net.LanePoint(p), Pose.YawOf(net.TravelDirection(p)));

    /// <summary>A stop on the kerb lane at a position, its shelter <paramref name="verge"/> metres beyond the road's edge.</summary>
    public static StopPose Stop(RoadNetwork net, RoadPosition p, float verge)
    {
        var road = net.Roads[p.Road];
        var pose = new Pose(net.LanePoint(p), Pose.YawOf(net.TravelDirection(p)));
        var kerb = net.LanePoint(p, road.HalfWidth + verge);
        return new StopPose(pose, kerb, p);
    }

    /// <summary>A stop in the middle of a lay-by, its shelter <paramref name="verge"/> metres beyond the bay's edge.</summary>
    public static StopPose Stop(LayBy bay, float verge) =>
        new(bay.Pose, bay.PointAt(0f, bay.Road.HalfWidth + LayBy.Width + verge), bay.OnRoad);
}
