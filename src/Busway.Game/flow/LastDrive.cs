using Busway.Engine.Input;
using Busway.Game.frontend;
using Busway.Game.mission;
using Busway.Game.vehicle;

namespace Busway.Game.flow;

/// <summary>The Game state as a drive found it when its scene was built: what a replay of it starts from.</summary>
public sealed record DriveState(int Level, bool Mute, bool Free, string? Weather, int Bus, int Pending, bool Pick, bool Drop, bool Lights, bool Race)
{
    public static DriveState Capture() => new(sceneManager.level, sceneManager.mute, managelevel.free, changeweather.weather, changetruck.trucknum,
        levelndscript.totalenemy, pickup.pick, drop.drop1, headlights.lightson, dragable.racevar);

    public void Restore()
    {
        sceneManager.level = Level;
        sceneManager.mute = Mute;
        managelevel.free = Free;
        changeweather.weather = Weather;
        changetruck.trucknum = Bus;
        levelndscript.totalenemy = Pending;
        pickup.pick = Pick;
        drop.drop1 = Drop;
        headlights.lightson = Lights;
        dragable.racevar = Race;
    }
}

/// <summary>
/// A finished drive kept as its input: the scene, the Game state and the random source as they stood when it
/// began, the player's input then, the tape of what was done, what the drive earned, and the frames of the tape
/// (its first is 1) where the pick-up stop took the bus and where the drop-off began, for a replay's jumps.
/// </summary>
public sealed record DriveTape(string Scene, DriveState State, Engine.RandomState Random, Engine.Hosting.TapeStart Start, IReadOnlyList<string> Lines, DriveResult? Result,
    long? PickUpFrame = null, long? DropOffFrame = null);

/// <summary>The last finished drive of this run, and the replay of it, if one is playing.</summary>
public static class LastDrive
{
    public const string FileName = "last-drive.txt";

    public static DriveTape? Tape { get; set; }

    /// <summary>The tape being played, from the press of REPLAY to the return to the panel.</summary>
    public static DriveTape? Playing { get; set; }

    /// <summary>The Game state when REPLAY was pressed, given back when the replay ends.</summary>
    public static DriveState? After { get; set; }

    /// <summary>The replay's view: the slow orbit about the bus, else the chase view.</summary>
    public static bool Orbit { get; set; }

    public static void Reset()
    {
        Tape = null;
        Playing = null;
        After = null;
        Orbit = false;
    }
}
