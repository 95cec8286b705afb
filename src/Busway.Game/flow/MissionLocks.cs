namespace Busway.Game.flow;

/// <summary>
/// Which missions the level select has open for a saved progress: 1 and 14 always, 2 to 13 up to the saved value,
/// 15 once the first thirteen are open. The level select's lock component decides the same from the same value.
/// </summary>
public static class MissionLocks
{
    public static bool IsOpen(int mission, int unlock) => mission switch
    {
        1 or 14 => true,
        >= 2 and <= 13 => unlock is >= 2 and <= 15 && mission <= unlock,
        15 => unlock is >= 13 and <= 15,
        _ => false,
    };

    /// <summary>The mission after this one if it is open, else null.</summary>
    public static int? NextOpen(int mission, int unlock) =>
        mission is >= 1 and < 15 && IsOpen(mission + 1, unlock) ? mission + 1 : null;
}
