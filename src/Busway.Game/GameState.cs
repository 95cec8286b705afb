using Busway.Game.flow;
using Busway.Game.frontend;
using Busway.Game.mission;
using Busway.Game.vehicle;

namespace Busway.Game;

/// <summary>The values that outlive scene changes, given their starting values when a run starts.</summary>
public static class GameState
{
    public static void Reset()
    {
        sceneManager.level = 0;
        sceneManager.mute = false;
        managelevel.free = false;
        changeweather.weather = null;
        changetruck.trucknum = 0;
        levelndscript.totalenemy = 0;
        pickup.pick = false;
        drop.drop1 = false;
        headlights.lightson = false;
        dragable.racevar = false;
        LastDrive.Reset();
        GhostBus.Reset();
        GhostRecorder.Reset();
    }

    /// <summary>The saved progress: the highest mission unlocked, under this key.</summary>
    public const string UnlockKey = "unlock";
}
