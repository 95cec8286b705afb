using System.Numerics;

namespace Busway.Game.Content.World;

/// <summary>
/// The city's streets: a grid of 120 m blocks about 1.5 km across, centred on the origin, with avenues every
/// third line, a roundabout at the centre fed by two diagonal avenues, and two corners rounded off by curved
/// boulevards. The same layout every run, so that mission routes and stops always fit it.
/// </summary>
public static class CityLayout
{
    public const float Block = 120f;
    public const int Lines = 13; // grid lines per axis, indices 0 … 12, index 6 through the origin
    public const float StreetWidth = 10f, AvenueWidth = 15f, RingWidth = 10f;
    public const float RingRadius = 26f;
    public const float CornerRadius = 240f;

    private static readonly Lazy<Built> Instance = new(Create);

    public static RoadNetwork Network => Instance.Value.Network;

    /// <summary>Grid coordinate of line <paramref name="i"/>.</summary>
    public static float Line(int i) => (i - 6) * Block;

    /// <summary>The node at grid crossing (i, j): x = Line(i), z = Line(j).</summary>
    public static int Node(int i, int j) =>
        Instance.Value.Grid.TryGetValue((i, j), out int id) ? id : throw new ArgumentException($"no crossing at ({i}, {j})");

    /// <summary>The roundabout's node at a compass angle counted from +X toward +Z in steps of 45 degrees (0 … 7).</summary>
    public static int Ring(int k) => Instance.Value.Ring[((k % 8) + 8) % 8];

    /// <summary>The nodes where the north-west (0, 1, 2, 3) and south-east (4 … 7) boulevards meet the grid.</summary>
    public static int Corner(int k) => Instance.Value.Corners[k];

    /// <summary>Blocks left as parks, by their lower-left crossing.</summary>
    public static readonly (int I, int J)[] Parks = [(7, 4), (2, 8), (9, 6), (4, 1)];

    public static bool IsAvenue(int line) => line == 3 || line == 9;

    private sealed record Built(RoadNetwork Network, Dictionary<(int, int), int> Grid, int[] Ring, int[] Corners);

    private static Built Create()
    {
        var net = new RoadNetwork();
        var grid = new Dictionary<(int, int), int>();
        // Crossings swallowed by the roundabout and by the two rounded corners.
        var removed = new HashSet<(int, int)> { (6, 6), (0, 11), (0, 12), (1, 12), (12, 1), (12, 0), (11, 0) };
        for (int i = 0; i < Lines; i++)
            for (int j = 0; j < Lines; j++)
                if (!removed.Contains((i, j))) grid[(i, j)] = net.AddNode(Line(i), Line(j));

        for (int i = 0; i < Lines; i++)
            for (int j = 0; j < Lines; j++)
            {
                if (!grid.TryGetValue((i, j), out int a)) continue;
                // Along X (a line of constant z) and along Z (a line of constant x).
                if (grid.TryGetValue((i + 1, j), out int east)) Street(net, a, east, IsAvenue(j));
                if (grid.TryGetValue((i, j + 1), out int north)) Street(net, a, north, IsAvenue(i));
            }

        // Roundabout: a one-way ring turning counter-clockwise seen from above (right-hand traffic).
        var ring = new int[8];
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            ring[k] = net.AddNode(RingRadius * MathF.Cos(a), RingRadius * MathF.Sin(a));
        }
        for (int k = 0; k < 8; k++)
            net.AddRoad(ring[k], ring[(k + 1) % 8], RingWidth, 2, oneWay: true,
                via: Arc(Vector2.Zero, RingRadius, k * 45f, (k + 1) * 45f, 5));
        Street(net, ring[0], grid[(7, 6)], false);
        Street(net, ring[2], grid[(6, 7)], false);
        Street(net, ring[4], grid[(5, 6)], false);
        Street(net, ring[6], grid[(6, 5)], false);
        // Diagonal avenues out of the roundabout to the north-east and the south-west.
        Avenue(net, ring[1], grid[(7, 7)]);
        Avenue(net, grid[(7, 7)], grid[(8, 8)]);
        Avenue(net, grid[(8, 8)], grid[(9, 9)]);
        Avenue(net, ring[5], grid[(5, 5)]);
        Avenue(net, grid[(5, 5)], grid[(4, 4)]);
        Avenue(net, grid[(4, 4)], grid[(3, 3)]);

        var corners = new int[8];
        RoundCorner(net, grid, corners, 0, new Vector2(Line(2), Line(10)), (0, 10), (2, 12), (1, 11), 180f, 90f);
        RoundCorner(net, grid, corners, 4, new Vector2(Line(10), Line(2)), (12, 2), (10, 0), (11, 1), 0f, -90f);
        net.Finish();
        return new Built(net, grid, ring, corners);
    }

    /// <summary>
    /// A quarter-circle boulevard round a corner of the grid, centred on the block corner <paramref name="center"/>,
    /// from crossing <paramref name="from"/> to crossing <paramref name="to"/>, picking up the two grid streets
    /// from <paramref name="inner"/> where they meet it.
    /// </summary>
    private static void RoundCorner(RoadNetwork net, Dictionary<(int, int), int> grid, int[] corners, int slot,
        Vector2 center, (int, int) from, (int, int) to, (int, int) inner, float fromDeg, float toDeg)
    {
        // The arc crosses the two grid lines through the inner crossing 30 degrees from each end.
        float span = toDeg - fromDeg;
        float d1 = fromDeg + span / 6f * 2f, d2 = fromDeg + span / 6f * 4f;
        Vector2 P(float deg) => center + CornerRadius * new Vector2(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f));
        var m1 = P(d1);
        var m2 = P(d2);
        int n1 = net.AddNode(m1.X, m1.Y), n2 = net.AddNode(m2.X, m2.Y);
        int a = grid[from], b = grid[to], c = grid[inner];
        net.AddRoad(a, n1, AvenueWidth, 2, via: Arc(center, CornerRadius, fromDeg, d1, 8));
        net.AddRoad(n1, n2, AvenueWidth, 2, via: Arc(center, CornerRadius, d1, d2, 8));
        net.AddRoad(n2, b, AvenueWidth, 2, via: Arc(center, CornerRadius, d2, toDeg, 8));
        Street(net, c, n1, false);
        Street(net, c, n2, false);
        corners[slot] = a;
        corners[slot + 1] = n1;
        corners[slot + 2] = n2;
        corners[slot + 3] = b;
    }

    private static void Street(RoadNetwork net, int a, int b, bool avenue)
    {
        if (avenue) Avenue(net, a, b);
        else net.AddRoad(a, b, StreetWidth, 1);
    }

    private static void Avenue(RoadNetwork net, int a, int b) => net.AddRoad(a, b, AvenueWidth, 2);

    /// <summary>Points strictly between two angles of a circle.</summary>
    internal static IEnumerable<Vector2> Arc(Vector2 center, float radius, float fromDeg, float toDeg, int pieces)
    {
        for (int s = 1; s < pieces; s++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * s / pieces) * MathF.PI / 180f;
            yield return center + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
    }
}
