using Busway.Engine.Objects;
using Busway.Engine.Timing;
using Busway.Game.flow;

namespace Busway.Game.mission;

/// <summary>
/// Raises the saved progress when a mission of the first twelve is completed, so that the level select opens the
/// next one, one mission at a time. Armed ten seconds in, by which time a counter left at 0 by the previous drive has
/// been set back to 10.
/// </summary>
public sealed class playarealockmanager : Component, IUpdatable
{
    private int time1;

    public override void Start()
    {
        Engine.TimeScale = 1f;
        StartSequence(endcheck());
    }

    public void Update()
    {
        // A scene that is being left still runs the rest of its last frame, and the ways out clear the counter on
        // their way (NEXT sets the next mission's number too): a 0 then is no completion, and counting it would
        // open a mission that was never driven.
        if (time1 == 5 && !Engine.Scenes.HasPendingLoad) unlockcheck();
    }

    private IEnumerator<Wait> endcheck()
    {
        yield return Wait.Seconds(10);
        time1 = 5;
    }

    /// <summary>
    /// Missions 13 to 15 store nothing: the level select opens the same missions for 13, 14 and 15, so raising the
    /// value past 13 would change nothing a player can see.
    /// </summary>
    public void unlockcheck()
    {
        int m = sceneManager.level;
        if (m < 1 || m > 12 || levelndscript.totalenemy != 0) return;
        if (Engine.Settings.GetInt(GameState.UnlockKey) < m + 1) Engine.Settings.SetInt(GameState.UnlockKey, m + 1);
    }
}
