using System.Numerics;
using System.Text;
using Busway.Engine.Objects;
using Busway.Engine.Storage;
using Busway.Engine.Vehicles;
using Busway.Game.frontend;
using Busway.Game.mission;

namespace Busway.Game.flow;

/// <summary>
/// Keeps the track of the drive as it goes, on the mission clock's time: the bus's pose each frame, and the
/// moments of its pick-up and drop-off. A drive that sets a new best leaves its track as best-N.txt beside the
/// settings, for the ghost to drive next time; nothing else is ever written there.
/// </summary>
public sealed class GhostRecorder : Component, ILateUpdatable
{
    public MissionClock? clock;

    private readonly List<GhostPose> _poses = new();
    private GameObject? _bus;
    private ArticulatedSection? _joint;
    private double _start;
    private double _last = double.NegativeInfinity;
    private bool _sawNoPickup;
    private bool _recording;
    private bool _replay;

    /// <summary>Seconds from the start to the moment the pick-up took the bus, once it has.</summary>
    public double? Pickup { get; private set; }

    /// <summary>The track this drive left as the mission's best, once it has.</summary>
    public GhostTrack? Saved { get; private set; }

    /// <summary>Whether the settings show the ghost: on until the player switches it off.</summary>
    public static bool Shown(SettingsStore settings) => !settings.HasKey(GhostBus.SettingKey) || settings.GetInt(GhostBus.SettingKey) != 0;

    public override void Start()
    {
        _start = Engine.Time;
        // A replay's drive is not a drive of the player's own: it leaves no track.
        _replay = FindObjectOfType<DriveReplay>() is { ReplayScene: true };
        // Nor does a recording played back: it earns nothing, a best drive's track included.
        _recording = !_replay && !Engine.PlaysRecording && sceneManager.level is >= 1 and <= MissionRecords.Missions && !managelevel.free;
    }

    /// <summary>The time the mission clock counts this drive from; the ghost starts with it.</summary>
    public double StartTime => _start;

    public void LateUpdate()
    {
        if (!_recording) return;
        double t = Engine.Time - _start;
        if (!pickup.pick) _sawNoPickup = true;
        else if (_sawNoPickup && Pickup == null) Pickup = t;
        if (t <= _last) return;
        if (_bus is not { ActiveInHierarchy: true })
        {
            _bus = FindWithTag("bus");
            _joint = _bus?.GetComponent<ArticulatedSection>();
            if (_bus == null) return;
        }
        var body = _bus.Transform;
        var rear = _joint?.Section?.Transform;
        _poses.Add(new GhostPose(t, body.Position, body.Rotation, rear?.LocalPosition ?? Vector3.Zero, rear?.LocalRotation ?? Quaternion.Identity));
        _last = t;
    }

    /// <summary>
    /// Whether the results offer RACE GHOST: after the drive that left its track as the best, and in the replay of
    /// that drive, whose results are the drive's own.
    /// </summary>
    public bool CanRace(DriveResult? result) => _replay ? result is { NewBest: true } && LastSaved == result : Saved != null;

    /// <summary>The result of this run's last drive that left its track as the mission's best.</summary>
    public static DriveResult? LastSaved { get; private set; }

    public static void Reset() => LastSaved = null;

    /// <summary>The level-complete panel is up: a new best leaves its track, replacing a slower one (never a faster one).</summary>
    public void DriveFinished(DriveResult? result)
    {
        if (!_recording || result is not { NewBest: true } || _poses.Count == 0) return;
        _recording = false;
        var track = new GhostTrack(result.Mission, changetruck.trucknum, result.Milliseconds, Pickup, clock?.Seconds, _joint != null, _poses.ToArray());
        if (!GhostFiles.Write(Engine.Settings, track)) return;
        Saved = track;
        LastSaved = result;
    }
}

/// <summary>Reading and writing best-N.txt, with the settings' own rules for a folder that other copies share.</summary>
public static class GhostFiles
{
    /// <summary>The mission's best drive, or null; a file that is there but damaged is told in one line, once a run.</summary>
    public static GhostTrack? Read(string path, int mission, Engine.Diagnostics diagnostics)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            text = WholeFile.Busy(() => File.ReadAllText(path, Encoding.UTF8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            diagnostics.WarningOnce(path, $"best drive {path} cannot be read ({e.Message}); no ghost this time");
            return null;
        }
        var track = GhostTrack.Parse(text, out var problem);
        if (track != null && track.Mission != mission) problem = $"it is mission {track.Mission}'s";
        if (problem != null)
        {
            diagnostics.WarningOnce(path, $"best drive {path} is damaged ({problem}); no ghost until a new best replaces it");
            return null;
        }
        return track;
    }

    /// <summary>
    /// Keeps the track unless the file already holds a faster drive of the mission (another copy of the game may
    /// have set one meanwhile), with the settings' own rules: under the folder's lock, through a temporary file of
    /// this copy's own, a failure told once a run.
    /// </summary>
    public static bool Write(SettingsStore settings, GhostTrack track) =>
        settings.KeepBeside(GhostTrack.FileName(track.Mission), Encoding.UTF8.GetBytes(track.Format()), "the best drive",
            kept => kept == null || GhostTrack.Parse(Encoding.UTF8.GetString(kept), out _) is not { } old
                    || old.Mission != track.Mission || old.Milliseconds > track.Milliseconds);
}
