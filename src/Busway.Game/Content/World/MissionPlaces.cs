using System.Numerics;

namespace Busway.Game.Content.World;

/// <summary>
/// Places along a mission's route besides its two stops: the loading point on the way to the drop-off (for the
/// vehicles that carry luggage) and the gate the bus drives out through at the start.
/// </summary>
public static class MissionPlaces
{
    /// <summary>Missions driven by the coach (luggage bay) or the minibus (roof rack).</summary>
    public static readonly int[] LoadingMissions = [1, 4, 5, 8, 11, 12, 15];
    /// <summary>Missions that start behind a gate: a depot yard, a car park, a farm gate.</summary>
    public static readonly int[] GateMissions = [2, 3, 6, 9, 15];

    public static bool HasLoading(int mission) => Array.IndexOf(LoadingMissions, mission) >= 0;
    public static bool HasGate(int mission) => Array.IndexOf(GateMissions, mission) >= 0;

    /// <summary>
    /// Where on the drop-off leg the loading point lies: the first point past a third of the leg on a straight
    /// stretch well clear of junctions and stops, facing along the lane. The index returned is the leg point it
    /// stands on, where the autopilot's drive to it ends.
    /// </summary>
    public static (Pose Pose, int Index) LoadingPoint(MissionRoute route)
    {
        var leg = route.DropLeg;
        var along = Along(leg);
        float length = along[^1];
        int fallback = leg.Count / 2;
        for (int i = 1; i < leg.Count - 1; i++)
        {
            if (along[i] < length * 0.33f || along[i] > length * 0.75f) continue;
            if (!Straight(leg, along, i, 18f)) continue;
            if (NearJunction(route.Network, leg[i], 22f)) continue;
            if (Vector3.Distance(leg[i], route.PickupStop.Position) < 45f || Vector3.Distance(leg[i], route.DropStop.Position) < 45f) continue;
            return (PoseAt(leg, i), i);
        }
        return (PoseAt(leg, fallback), fallback);
    }

    /// <summary>The gate across the lane some way out from the start, facing the way the bus drives.</summary>
    public static Pose Gate(MissionRoute route)
    {
        var leg = route.PickupLeg;
        var along = Along(leg);
        for (int i = 1; i < leg.Count - 1; i++)
            if (along[i] >= 32f && !NearJunction(route.Network, leg[i], 16f)) return PoseAt(leg, i);
        return PoseAt(leg, Math.Min(4, leg.Count - 2));
    }

    private static float[] Along(IReadOnlyList<Vector3> line)
    {
        var along = new float[line.Count];
        for (int i = 1; i < line.Count; i++) along[i] = along[i - 1] + Vector3.Distance(line[i - 1], line[i]);
        return along;
    }

    private static Pose PoseAt(IReadOnlyList<Vector3> line, int i)
    {
        var dir = line[Math.Min(i + 1, line.Count - 1)] - line[Math.Max(i - 1, 0)];
        return new Pose(line[i], Pose.YawOf(dir));
    }

    /// <summary>No turn of more than a few degrees within <paramref name="reach"/> metres either way.</summary>
    private static bool Straight(IReadOnlyList<Vector3> line, float[] along, int i, float reach)
    {
        int a = i, b = i;
        while (a > 0 && along[i] - along[a] < reach) a--;
        while (b < line.Count - 1 && along[b] - along[i] < reach) b++;
        var d1 = Flat(line[i] - line[a]);
        var d2 = Flat(line[b] - line[i]);
        if (d1.LengthSquared() < 1f || d2.LengthSquared() < 1f) return false;
        return Vector3.Dot(Vector3.Normalize(d1), Vector3.Normalize(d2)) > 0.995f;
    }

    private static bool NearJunction(RoadNetwork net, Vector3 p, float margin)
    {
        foreach (var n in net.Nodes)
            if (n.Roads.Count >= 3 && Flat(n.Position - p).Length() < n.Radius + margin) return true;
        return false;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
