namespace Busway.Game.Content;

/// <summary>
/// The countdown each mission starts from. The count steps down every two seconds, so a start of N gives the
/// player 2(N + 1) seconds to reach the drop-off.
/// </summary>
public static class MissionTimes
{
    // Indexed by mission; 0 is free driving, which has no countdown. Each gives about one and
    // a half times what the autopilot takes from the scene start to the beginning of the drop-off (boarding
    // included), rounded up to ten seconds: a careful driver who does not get lost makes it with time to spare.
    private static readonly int[] Totals = [0, 64, 49, 99, 69, 84, 84, 109, 159, 99, 69, 104, 99, 114, 169, 164];

    /// <summary>The starting count of a mission's countdown, or null when the mission has none.</summary>
    public static int? TotalTime(int mission) => mission is >= 1 and <= 15 ? Totals[mission] : null;

    /// <summary>Seconds of game time from the start of the drive to time over.</summary>
    public static double Seconds(int total) => 2.0 * (total + 1);
}
