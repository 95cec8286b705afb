using System.Numerics;

namespace Busway.Game.Content.World;

/// <summary>One traffic loop: a closed lane path, the vehicles on it, and where it crosses junctions.</summary>
public sealed record TrafficLoop(string Name, Vector3[] Points, float Length, TrafficKind[] Vehicles, JunctionWindow[] Junctions, float CruiseSpeed);

/// <summary>A stretch of a loop, in metres along its points, that lies inside a junction shared with other loops.</summary>
public readonly record struct JunctionWindow(int Junction, float Start, float End);

/// <summary>
/// Where the traffic of each environment drives. Loops go round city blocks (all the same way round, so two loops
/// sharing a street use opposite lanes and only ever meet inside junctions) and round the country's triangles of
/// roads. Blocks and roads are picked along the mission routes so every drive meets traffic.
/// </summary>
public static class TrafficPlan
{
    // Each street lane goes round the block on its left; a block whose lanes hold a mission's start or stop would
    // drive its traffic through the waiting bus, so the traffic near those goes round the block across the street.
    private static readonly (int I, int J)[] CityBlocks =
        [(7, 4), (7, 5), (6, 3), (3, 3), (8, 8), (1, 0), (9, 1), (3, 8), (6, 9), (10, 4), (9, 7), (2, 10)];

    private static readonly int[][] CountryLoops = [[1, 9, 10, 3, 2], [10, 7, 5, 4, 3], [9, 8, 7, 10]];

    public static readonly Lazy<TrafficLoop[]> City = new(() =>
    {
        var net = CityLayout.Network;
        var kinds = new[] { TrafficKind.Car, TrafficKind.Van, TrafficKind.Car, TrafficKind.Truck };
        var loops = new List<TrafficLoop>();
        for (int b = 0; b < CityBlocks.Length; b++)
        {
            var (i, j) = CityBlocks[b];
            int[] nodes = [CityLayout.Node(i, j), CityLayout.Node(i + 1, j), CityLayout.Node(i + 1, j + 1), CityLayout.Node(i, j + 1)];
            loops.Add(Make(net, $"city traffic {b + 1}", nodes, [kinds[b % 4], kinds[(b + 2) % 4]], 8.5f));
        }
        return loops.ToArray();
    });

    public static readonly Lazy<TrafficLoop[]> Country = new(() =>
    {
        var net = OffroadLayout.Network;
        TrafficKind[][] kinds =
        [
            [TrafficKind.Car, TrafficKind.Truck, TrafficKind.Van, TrafficKind.Car],
            [TrafficKind.Van, TrafficKind.Car, TrafficKind.Car],
            [TrafficKind.Truck, TrafficKind.Car, TrafficKind.Van],
        ];
        var loops = new List<TrafficLoop>();
        for (int k = 0; k < CountryLoops.Length; k++)
            loops.Add(Make(net, $"country traffic {k + 1}", CountryLoops[k].Select(OffroadLayout.Node).ToArray(), kinds[k], 10.5f));
        return loops.ToArray();
    });

    private static TrafficLoop Make(RoadNetwork net, string name, int[] nodes, TrafficKind[] vehicles, float cruise)
    {
        var pts = net.Loop(nodes).ToArray();
        var along = new float[pts.Length];
        for (int i = 1; i < pts.Length; i++) along[i] = along[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        float length = along[^1];

        // A junction counts where the loop passes close to a node where three or more roads meet.
        var windows = new List<JunctionWindow>();
        var all = net.Nodes;
        for (int n = 0; n < all.Count; n++)
        {
            var node = all[n];
            if (node.Roads.Count < 3) continue;
            float best = float.MaxValue, at = 0;
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                var (d, t) = Closest(pts[i], pts[i + 1], node.Position);
                if (d < best) { best = d; at = along[i] + t * (along[i + 1] - along[i]); }
            }
            float reach = node.Radius + 4f;
            if (best > reach) continue;
            windows.Add(new JunctionWindow(n, at - reach, at + reach));
        }
        windows.Sort((a, b) => a.Start.CompareTo(b.Start));
        return new TrafficLoop(name, pts, length, vehicles, windows.ToArray(), cruise);
    }

    private static (float Distance, float T) Closest(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(ap, ab) / len2, 0f, 1f) : 0f;
        return ((ap - ab * t).Length(), t);
    }
}
