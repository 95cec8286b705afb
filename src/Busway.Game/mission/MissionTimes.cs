namespace Busway.Game.Content;

/// <summary>
/// The countdown each mission starts from. The count steps down every two seconds, so a start of N gives the
/// player 2(N + 1) seconds to reach the drop-off.
/// </summary>
public static class MissionTimes
{
    // Indexed by mission; 0 is free driving, which has no countdown. The count runs from the scene's start, through
    // the engine start and every stop. Each gives the careful newcomer (the autopilot's novice: 30 km/h at most, 12
    // through turns, a full stop before every junction and bay) at least a sixth of its time to spare wherever the
    // traffic happens to be (its slowest of ten starts of the traffic, with a few seconds more, rounded up to ten
    // seconds); the usual autopilot, which knows the way, has a third or more left.
    private static readonly int[] Totals = [0, 94, 79, 134, 99, 124, 139, 154, 254, 129, 124, 154, 169, 154, 274, 214];

    /// <summary>The starting count of a mission's countdown, or null when the mission has none.</summary>
    public static int? TotalTime(int mission) => mission is >= 1 and <= 15 ? Totals[mission] : null;

    /// <summary>Seconds of game time from the start of the drive to time over.</summary>
    public static double Seconds(int total) => 2.0 * (total + 1);
}
