using Busway.Engine.Objects;
using Busway.Game.mission;

namespace Busway.Game.flow;

/// <summary>
/// How long the mission took, and what that earned: game time from the start of the drive, as the countdown counts
/// it, to the moment the drop-off began (after which the countdown can no longer run out). Once the mission is
/// complete the time and the stars are saved as the mission's records.
/// </summary>
public sealed class MissionClock : Component, ILateUpdatable
{
    private double _start;
    private int _mission;
    private long _limit;
    // The drop-off flag may still be set by the drive before until this scene's drop-off stop has started.
    private bool _sawNoDropOff;
    private bool _replay;

    /// <summary>Seconds from the start to the drop-off, once it has begun.</summary>
    public double? Seconds { get; private set; }

    /// <summary>The saved outcome, once the mission is complete.</summary>
    public DriveResult? Result { get; private set; }

    public override void Start()
    {
        _start = Engine.Time;
        // A replay shows the records of the drive it plays; it never makes records of its own.
        _replay = FindObjectOfType<DriveReplay>() is { ReplayScene: true };
        // Read at the start, before the first tick lowers the count: its length is the mission's time.
        _mission = sceneManager.level;
        _limit = FindObjectOfType<Coundowntimer>() is { } countdown ? 2000L * (countdown.totaltime + 1) : 0;
    }

    // Late, so that the frame in which the drop-off stop's sequence sets the flag is the one counted.
    public void LateUpdate()
    {
        if (Seconds == null)
        {
            if (!drop.drop1) _sawNoDropOff = true;
            else if (_sawNoDropOff) Seconds = Engine.Time - _start;
            return;
        }
        if (Result != null || levelndscript.totalenemy != 0 || _limit <= 0 || _mission is < 1 or > MissionRecords.Missions) return;
        int ms = (int)Math.Round(Seconds.Value * 1000.0);
        // A replay of a drive saves nothing: it shows what the drive itself earned. A recording played back counts
        // as its drive did, against what the recording started from; the store holds it all back.
        if (_replay || (Engine.Settings.IsHeld && !Engine.PlaysRecording))
        {
            Result = new DriveResult(_mission, ms, MissionRecords.StarsFor(ms, _limit), MissionRecords.Best(Engine.Settings, _mission) ?? ms, false);
            return;
        }
        Result = MissionRecords.Save(Engine.Settings, _mission, ms, MissionRecords.StarsFor(ms, _limit));
    }

    /// <summary>"2:05" for 125 seconds.</summary>
    public static string Format(double seconds)
    {
        int whole = (int)Math.Floor(Math.Max(0, seconds));
        return $"{whole / 60}:{whole % 60:00}";
    }
}
