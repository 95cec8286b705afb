using Busway.Engine.Storage;

namespace Busway.Game.flow;

/// <summary>What a completed drive earned, as the level-complete panel shows it.</summary>
public sealed record DriveResult(int Mission, int Milliseconds, int Stars, int Best, bool NewBest);

/// <summary>
/// Each mission's best time and stars, saved with the progress: "best.N" in whole milliseconds, only ever lower,
/// and "stars.N", 1 to 3, only ever higher. The store keeps both rules across two copies of the game on one folder.
/// </summary>
public static class MissionRecords
{
    public const int Missions = 15;

    public static string BestKey(int mission) => $"best.{mission}";
    public static string StarsKey(int mission) => $"stars.{mission}";

    public static void DefineKeyRules(KeyRules rules)
    {
        rules.SetForPrefix("best.", KeyRule.OnlyFalls);
        rules.SetForPrefix("stars.", KeyRule.OnlyRises);
    }

    /// <summary>The saved best time in milliseconds, or null for a mission not yet finished.</summary>
    public static int? Best(SettingsStore store, int mission) => store.GetInt(BestKey(mission)) is var v and > 0 ? v : null;

    public static int Stars(SettingsStore store, int mission) => Math.Clamp(store.GetInt(StarsKey(mission)), 0, 3);

    /// <summary>Three stars with at least 40 % of the mission's time left at the drop-off, two with 20 %, else one.</summary>
    public static int StarsFor(long milliseconds, long limitMilliseconds)
    {
        if (limitMilliseconds <= 0) return 1;
        long left = limitMilliseconds - milliseconds;
        return left * 100 >= 40 * limitMilliseconds ? 3 : left * 100 >= 20 * limitMilliseconds ? 2 : 1;
    }

    /// <summary>"1:08" for 68,400 ms: whole seconds, as the level-complete panel shows the time.</summary>
    public static string Format(int milliseconds) => MissionClock.Format(milliseconds / 1000.0);

    /// <summary>
    /// Saves a completed drive: its time if it beats the saved one, its stars if more than the saved ones. A new best
    /// is one the store now holds, so a better time that another copy of the game wrote is not called one once this
    /// run has read it (at its start or with its own last write; the drop-off does not wait for the disk).
    /// </summary>
    public static DriveResult Save(SettingsStore store, int mission, int milliseconds, int stars)
    {
        int? before = Best(store, mission);
        if (before is not { } b || milliseconds < b) store.SetInt(BestKey(mission), milliseconds);
        if (stars > Stars(store, mission)) store.SetInt(StarsKey(mission), stars);
        int best = Best(store, mission) ?? milliseconds;
        bool newBest = best == milliseconds && (before is not { } earlier || milliseconds < earlier);
        return new DriveResult(mission, milliseconds, stars, best, newBest);
    }
}
