using System.Text.Json;
using Busway.Engine.Hosting;
using Busway.Engine.Storage;
using Busway.Engine.Ui;
using Busway.Game.flow;
using Busway.Game.frontend;
using Busway.Game.vehicle;

namespace Busway.Game.Tests;

/// <summary>One line of a run's trace.</summary>
internal sealed record TraceEvent(long Frame, double Game, string Ev, JsonElement Data)
{
    public string? Object => Data.TryGetProperty("object", out var o) ? o.GetString() : null;
    public bool Value => Data.GetProperty("value").GetBoolean();
    public double Number => Data.GetProperty("value").GetDouble();
    public string Text => Data.GetProperty("value").GetString()!;
    public string Field(string name) => Data.GetProperty(name).GetString()!;

    public override string ToString() => $"frame {Frame} game {Game:F4}: {Data.GetRawText()}";
}

/// <summary>
/// The whole game on the headless host, every scene registered, with a trace file and a data folder of its own
/// (a fresh store unless the run is given a saved progress to start from). Frames are exactly 1/60 s.
/// </summary>
internal sealed class PlaythroughRun : IDisposable
{
    /// <summary>
    /// The longest missions (8 and 14) take about 13,000 to 14,000 frames from the press of start to the panel;
    /// this leaves them a margin of a minute and a half of driving.
    /// </summary>
    public const int MaxDriveFrames = 20_000;
    /// <summary>The novice takes about twice as long.</summary>
    public const int MaxNoviceFrames = 45_000;

    private readonly string _dir;
    private readonly string _tracePath;
    private readonly string? _wavPath;

    /// <param name="savedExtra">More saved pairs beside the unlock, as JSON members ("\"best.2\": 30000").</param>
    /// <param name="seed">The run's random seed: where the traffic starts, when the thunder comes.</param>
    /// <param name="sound">Writes the mix to a WAV file as <c>--wav</c> does, read back with <see cref="Sound"/>.</param>
    /// <param name="disk">How the saved files meet the disk (a full one, say); null is the ordinary disk.</param>
    public PlaythroughRun(int? savedUnlock = null, string savedExtra = "", int seed = 7, bool sound = false, DiskAccess? disk = null)
    {
        _dir = Path.Combine(Path.GetTempPath(), "busway-tests", "playthrough-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        if (savedUnlock is { } u)
            File.WriteAllText(Path.Combine(data, SettingsStore.FileName), $"{{\"unlock\": {u}{(savedExtra.Length > 0 ? ", " + savedExtra : "")}}}");
        _tracePath = Path.Combine(_dir, "trace.jsonl");
        _wavPath = sound ? Path.Combine(_dir, "sound.wav") : null;
        Host = new GameHost(new BuswayGame(), new HostOptions { DataDirectory = data, TracePath = _tracePath, Seed = seed, WavPath = _wavPath, Disk = disk });
    }

    public GameHost Host { get; }
    public EngineContext Context => Host.Context;
    public string SceneName => Host.Scene?.Name ?? "";
    public long Frame => Context.Clock.Frame;

    /// <summary>Chooses the mission and the weather as the front end would, and loads the play scene.</summary>
    public void LoadMission(int mission, string weather)
    {
        sceneManager.level = mission;
        changeweather.weather = weather;
        // The last mission has a scene of its own.
        var name = mission == 15 ? SceneNames.NewDemo : SceneNames.Play;
        Context.Scenes.LoadScene(name);
        Host.Step();
        Assert.Equal(name, SceneName);
    }

    /// <summary>
    /// Loads the mission in clear weather and presses start a second in, as a player does once the scene is up, and
    /// lets another second go by: the drive has begun. Returns this run, for <c>new PlaythroughRun().StartDrive()</c>.
    /// </summary>
    public PlaythroughRun StartDrive(int mission = 2)
    {
        LoadMission(mission, "clear");
        Host.RunFor(1);
        Click("start");
        Host.RunFor(1);
        return this;
    }

    /// <summary>Clicks a control the player can see and press, as a tap on it would.</summary>
    public void Click(string name)
    {
        var control = Context.Ui.FindShownControl(Host.Scene!, name);
        Assert.True(control is Button, $"no pressable button '{name}' in scene '{SceneName}' at frame {Frame}");
        // Through the pointer's hit test: a click fails while a cover or panel lies over the control.
        Assert.Null(Context.Ui.PointerClick(Host.Scene!, control!, Context.Input.ScreenSize));
        Host.Step();
    }

    /// <summary>
    /// Clicks a control inside the next frame, where a pointer's click lands (after the scene change, before the
    /// components' steps), so the rest of that frame runs after it as it does for a player.
    /// </summary>
    public void ClickInFrame(string name)
    {
        var control = Context.Ui.FindShownControl(Host.Scene!, name);
        Assert.True(control is Button, $"no pressable button '{name}' in scene '{SceneName}' at frame {Frame}");
        Host.StepPressing(() => Assert.Null(Context.Ui.PointerClick(Host.Scene!, control!, Context.Input.ScreenSize)));
    }

    public bool IsShown(string name) => Host.Scene is { } s && Context.Ui.FindShownControl(s, name) != null;

    /// <summary>Shown and not covered: what a player could press now.</summary>
    public bool IsReachable(string name) => Host.Scene is { } s && Context.Ui.FindShownControl(s, name) is { } c
                                            && Context.Ui.IsReachable(s, c, Context.Input.ScreenSize);

    /// <summary>Steps until the named scene is the current one (a scene change takes a frame or two).</summary>
    public void StepUntilScene(string name, int maxFrames = 10)
    {
        for (int i = 0; i < maxFrames && SceneName != name; i++) Host.Step();
        Assert.Equal(name, SceneName);
    }

    /// <summary>
    /// In a freshly loaded play scene: starts the engine, hands the bus to the autopilot (the usual driver unless
    /// another is given), <paramref name="lateBy"/> seconds later than it would be, and steps until the
    /// level-complete panel is up with game time stopped. Returns the frames that took from the press of start.
    /// </summary>
    public int DriveToLevelComplete(int maxFrames = MaxDriveFrames, DriverProfile? driver = null, Action? eachFrame = null, double lateBy = 0)
    {
        Host.RunFor(1);
        Click("start");
        Host.RunFor(0.6 + lateBy);
        var pilot = Host.Scene!.FindObjectOfType<Autopilot>();
        Assert.NotNull(pilot);
        pilot.Driver = driver ?? DriverProfile.Normal;
        pilot.Engaged = true;
        int frames = 37;
        // Time over or a failure stops game time too: no point stepping on after that.
        for (; frames < maxFrames && !LevelCompleteUp() && Context.TimeScale != 0f; frames++)
        {
            Host.Step();
            eachFrame?.Invoke();
        }
        Assert.True(LevelCompleteUp(),
            $"mission {sceneManager.level}: no level-complete panel after {maxFrames} frames (leg {pilot.CurrentLeg}, arrived {pilot.Arrived}, " +
            $"bus at {Host.Scene.FindWithTag("bus")?.Transform.Position}, time scale {Context.TimeScale})");
        return frames;
    }

    private bool LevelCompleteUp() => Context.TimeScale == 0f && Host.Scene?.Find("levelcomplete") != null;

    /// <summary>The run's sound so far, as its WAV file has it: frame f's 1/60 s is samples (f - 1) * 735 on.</summary>
    public Recording Sound()
    {
        Context.Mixer.Capture!.Flush();
        var (rate, samples) = Busway.Engine.Audio.WavFile.Read(_wavPath!)!.Value;
        return new Recording(rate, samples);
    }

    /// <summary>The trace from <paramref name="fromFrame"/> on, in order.</summary>
    public List<TraceEvent> Events(long fromFrame = 0)
    {
        var list = new List<TraceEvent>();
        using var stream = new FileStream(_tracePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            var e = JsonDocument.Parse(line).RootElement.Clone();
            long frame = e.GetProperty("frame").GetInt64();
            if (frame < fromFrame) continue;
            list.Add(new TraceEvent(frame, e.GetProperty("game").GetDouble(), e.GetProperty("ev").GetString()!, e));
        }
        return list;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// What every mission shows from the trace of its play scene: the boarding hold, the drop-off, the end of the level.
/// Moments are matched to within a frame, because a wait resumes in the first frame at or after its due time.
/// </summary>
internal static class MissionTimeline
{
    private const double Frame = GameHost.FixedStep;
    // The trace keeps four decimals of game time.
    private const double Eps = 1e-3;

    public sealed record Moments(double PickupArrival, double DropArrival, double CounterZero, double Panel);

    public static Moments Check(List<TraceEvent> events, string busName)
    {
        string Dump() => string.Join("\n", events.Where(e => e.Ev is not ("text" or "log")).Take(200));

        // Pick-up: the stop hides its sign as the bus enters; the bus is held from 1 s to 15.3 s after that.
        var pickup = events.FirstOrDefault(e => e.Ev == "active" && e.Object == "pickup stop sign" && !e.Value);
        Assert.True(pickup != null, "the bus never reached the pick-up stop\n" + Dump());
        var holds = events.Where(e => e.Ev == "kinematic" && e.Object == busName && e.Game >= pickup.Game).ToList();
        Assert.True(holds.Count >= 4, $"expected the bus '{busName}' frozen and released twice, got:\n{string.Join("\n", holds)}");
        Assert.True(holds[0].Value && !holds[1].Value, string.Join("\n", holds));
        At(pickup.Game + 1.0, holds[0], "bus frozen at the pick-up");
        At(pickup.Game + 15.3, holds[1], "bus released at the pick-up");
        Assert.InRange(holds[1].Game - holds[0].Game, 14.3 - Frame - Eps, 14.3 + Frame + Eps);

        // A loading point on the way: the fade at arrival, the bus held from 1.5 s to 4.5 s with the load shown,
        // and the point gone as it lets the bus go.
        int next = 2;
        var loading = events.FirstOrDefault(e => e.Ev == "active" && e.Object == "loading fade" && e.Value);
        if (loading != null)
        {
            Assert.True(loading.Game > holds[1].Game, "the loading came before the boarding ended");
            Assert.True(holds[2].Value && !holds[3].Value, string.Join("\n", holds));
            At(loading.Game + 1.5, holds[2], "bus frozen at the loading point");
            At(loading.Game + 4.5, holds[3], "bus released at the loading point");
            var gone = events.First(e => e.Ev == "active" && e.Object == "loading point" && !e.Value);
            Assert.Equal(holds[3].Frame, gone.Frame);
            var shown = events.First(e => e.Ev == "active" && e.Object is "luggage in bay" or "rack upper boxes" && e.Value);
            Assert.Equal(holds[2].Frame, shown.Frame);
            next = 4;
            Assert.True(holds.Count >= 6, $"expected the bus '{busName}' frozen and released three times, got:\n{string.Join("\n", holds)}");
        }

        // Drop-off: the stop hides its ring on arrival; at 7.2 s the counter is 0 and the scene falls silent.
        var drop = events.FirstOrDefault(e => e.Ev == "active" && e.Object == "drop stop ring" && !e.Value);
        Assert.True(drop != null, "the bus never reached the drop-off stop\n" + Dump());
        Assert.True(drop.Game > holds[next - 1].Game, "the drop-off came before the boarding or loading ended");
        Assert.True(holds[next].Value && !holds[next + 1].Value, string.Join("\n", holds));
        At(drop.Game + 1.0, holds[next], "bus frozen at the drop-off");
        At(drop.Game + 7.2, holds[next + 1], "bus released at the drop-off");
        var silence = events.First(e => e.Ev == "volume" && e.Game >= drop.Game);
        Assert.Equal(0, silence.Number);
        At(drop.Game + 7.2, silence, "listener volume 0");
        // The counter's text follows the count on the frame after the drop-off writes it.
        var zero = events.First(e => e.Ev == "text" && e.Object == "enemyleft" && e.Game >= drop.Game);
        Assert.Equal("Enemy 0", zero.Text);
        Assert.InRange(zero.Game - drop.Game, 7.2 - Eps, 7.2 + 2 * Frame + Eps);

        // The bus's own sounds: its engine note from the start and following the revs, and its doors opening as
        // each stop holds it and closing as the stop lets it go (heard the frame after, when the bus looks).
        var own = events.Where(e => e.Ev is "sound" or "pitch" && e.Field("emitter") == busName).ToList();
        Assert.Single(own, e => e.Ev == "sound" && e.Field("clip") == "engine");
        Assert.True(own.Count(e => e.Ev == "pitch") >= 5, $"the engine note hardly moved:\n{string.Join("\n", own)}");
        var doors = own.Where(e => e.Ev == "sound" && e.Field("clip") == "doors").ToList();
        long[] held = [holds[0].Frame, holds[1].Frame, holds[next].Frame, holds[next + 1].Frame];
        Assert.True(doors.Count == 4, $"expected the doors to open and close at both stops, got:\n{string.Join("\n", doors)}");
        for (int k = 0; k < 4; k++) Assert.InRange(doors[k].Frame, held[k], held[k] + 1);

        // Level end: the chime once, at once; the panel and frozen time five seconds later, and nothing froze time before.
        var chimes = events.Where(e => e.Ev == "sound" && e.Field("emitter") == "level end").ToList();
        var chime = Assert.Single(chimes);
        Assert.Equal("chime", chime.Field("clip"));
        Assert.InRange(chime.Frame, zero.Frame, zero.Frame + 1);
        var panel = events.Single(e => e.Ev == "active" && e.Object == "levelcomplete");
        Assert.True(panel.Value);
        At(zero.Game + 5.0, panel, "level-complete panel");
        var freeze = Assert.Single(events, e => e.Ev == "timescale" && e.Number == 0);
        Assert.Equal(panel.Frame, freeze.Frame);
        Assert.DoesNotContain(events, e => e.Ev == "scale" && e.Object is "overtimer" or "over");
        return new Moments(pickup.Game, drop.Game, zero.Game, panel.Game);
    }

    private static void At(double expected, TraceEvent e, string what) =>
        Assert.True(e.Game >= expected - Eps && e.Game <= expected + Frame + Eps,
            $"{what}: expected at game time {expected:F4} (within a frame), was {e}");
}
