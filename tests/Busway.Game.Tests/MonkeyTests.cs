using System.Globalization;
using System.Text;
using Busway.Engine.Hosting;
using Busway.Engine.Input;
using Busway.Engine.Objects;
using Busway.Engine.Storage;
using Busway.Engine.Ui;
using Busway.Game.flow;
using Busway.Game.mission;
using Busway.Game.vehicle;
using CsCheck;
using Xunit.Abstractions;

namespace Busway.Game.Tests;

/// <summary>
/// A monkey in the real game on the headless host: random presses of whatever a pointer could reach, keys, drags,
/// waits and the autopilot, from the main menu on, with the game's rules checked after every event. A failure
/// shrinks to a short list of events and is reported as a script that replays it with
/// <c>dotnet run --project src/Busway.Desktop -- --headless --script FILE</c>.
/// </summary>
public sealed class MonkeyTests(ITestOutputHelper output)
{
    private static readonly Key[] Keys =
    [
        Key.Up, Key.Down, Key.Left, Key.Right, Key.Space, Key.Enter, Key.Escape, Key.P, Key.C, Key.M, Key.L, Key.H, Key.Q,
        Key.E, Key.W, Key.A, Key.S, Key.D, Key.Tab, Key.F1,
    ];

    // Ways out of the game and out of it to a web page: pressing them would end the run, not test it.
    private static readonly HashSet<string> Untouchable = ["Quitapp", "moreapps", "rateus"];

    public abstract record Ev;
    public sealed record Press(int Pick) : Ev;
    public sealed record Hold(Key Key, int Frames) : Ev;
    public sealed record Drag(float X, float Y, float Dx, float Dy) : Ev;
    public sealed record Pause(int Frames) : Ev;
    public sealed record Pilot(bool On) : Ev;

    private static readonly Gen<Ev> Event = Gen.Frequency(
        (6, Gen.Int[0, 63].Select(p => (Ev)new Press(p))),
        (3, Gen.Select(Gen.Int[0, Keys.Length - 1], Gen.Int[1, 90], (k, f) => (Ev)new Hold(Keys[k], f))),
        (1, Gen.Select(Gen.Float[0f, 1280f], Gen.Float[0f, 720f], Gen.Float[-400f, 400f], Gen.Float[-300f, 300f], (x, y, dx, dy) => (Ev)new Drag(x, y, dx, dy))),
        (3, Gen.Int[1, 600].Select(f => (Ev)new Pause(f))),
        (1, Gen.Bool.Select(on => (Ev)new Pilot(on))));

    private static readonly Gen<(int? Unlock, Ev[] Events)> Run = Gen.Select(
        Gen.Int[0, 2].Select(k => k switch { 0 => (int?)null, 1 => 2, _ => 13 }), Event.Array[1, 120], (u, e) => (u, e));

    [Fact]
    public void Random_play_from_the_main_menu_keeps_the_games_rules()
    {
        int iterations = int.TryParse(Environment.GetEnvironmentVariable("BUSWAY_MONKEY_RUNS"), out var n) ? n : 30;
        // Unset or empty: a seed of its own, printed so that a passing run can be repeated as well as a failing one.
        string? given = Environment.GetEnvironmentVariable("BUSWAY_MONKEY_SEED");
        string seed = string.IsNullOrWhiteSpace(given)
            ? new PCG((uint)Random.Shared.Next(1, 1 << 16), (ulong)Random.Shared.NextInt64()).ToString()
            : given.Trim();
        long events = 0;
        try
        {
            // The first run is the seed itself (so a failure's seed replays it); each later one comes from it.
            var next = PCG.Parse(seed);
            for (int i = 0; i < iterations; i++)
            {
                var runSeed = i == 0 ? seed : new PCG((uint)next.Stream, next.Next64()).ToString();
                try
                {
                    Run.Sample(r =>
                    {
                        events += r.Events.Length;
                        Play(r.Unlock, r.Events);
                    }, iter: 1, seed: runSeed, threads: 1);
                }
                catch (Exception)
                {
                    // Shrunk from the failing run: CsCheck's message names the smallest failing seed and its script.
                    Run.Sample(r => Play(r.Unlock, r.Events), iter: 200, seed: runSeed, threads: 1);
                    throw;
                }
            }
        }
        catch (Exception e)
        {
            output.WriteLine($"monkey seed {seed}: failed after {events} events");
            throw new InvalidOperationException($"monkey seed {seed}: {e.Message}", e);
        }
        output.WriteLine($"monkey seed {seed}: {iterations} runs, {events} events, no rule broken");
    }

    /// <summary>Plays the events; throws with a replayable script at the first broken rule.</summary>
    internal static void Play(int? unlock, IReadOnlyList<Ev> events)
    {
        var dir = Path.Combine(Path.GetTempPath(), "busway-tests", "monkey-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (unlock is { } u) File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), $"{{\"unlock\": {u}}}");
        var script = new StringBuilder();
        script.AppendLine(unlock is { } v ? $"# start with --data-dir holding {{\"unlock\": {v}}}" : "# start with an empty --data-dir");
        try
        {
            using var host = new GameHost(new BuswayGame(), new HostOptions { DataDirectory = dir, Seed = 3 });
            host.Context.Device.LinkOpener = _ => true;
            var watch = new ProgressWatch(host, script);
            host.Driver = watch;
            host.Start(SceneNames.MainMenu);
            host.Step();
            int highest = host.Context.Settings.GetInt(GameState.UnlockKey);
            var input = host.Context.Input;
            for (int i = 0; i < events.Count; i++)
            {
                switch (events[i])
                {
                    case Press p:
                        // Clicked inside the frame, where a pointer's click lands, so the rest of that frame runs after it.
                        watch.Click = p.Pick;
                        host.Step();
                        break;
                    case Hold k:
                        script.AppendLine(FormattableString.Invariant($"key {k.Key} {k.Frames / 60.0:0.####}"));
                        input.SetKey(k.Key, true);
                        for (int f = 0; f < k.Frames; f++) host.Step();
                        input.SetKey(k.Key, false);
                        host.Step();
                        break;
                    case Drag d:
                        script.AppendLine(FormattableString.Invariant($"drag {d.X:0.#} {d.Y:0.#} {d.Dx:0.#} {d.Dy:0.#}"));
                        for (int s = 0; s <= 10; s++)
                        {
                            input.PointerPosition = new System.Numerics.Vector2(d.X + d.Dx * s / 10, d.Y + d.Dy * s / 10);
                            input.PointerDown = true;
                            host.Step();
                        }
                        input.PointerDown = false;
                        host.Step();
                        break;
                    case Pause w:
                        script.AppendLine(FormattableString.Invariant($"wait {w.Frames / 60.0:0.####}"));
                        for (int f = 0; f < w.Frames; f++) host.Step();
                        break;
                    case Pilot a:
                        if (host.Scene?.FindObjectOfType<Autopilot>() is not { } pilot) break;
                        script.AppendLine(a.On ? "autopilot on" : "autopilot off");
                        if (a.On) pilot.Engaged = true;
                        else pilot.Disengage(host.Scene.FindWithTag("bus")?.GetComponent<Busway.Engine.Vehicles.VehicleController>());
                        host.Step();
                        break;
                }
                if (host.QuitRequested) break;
                highest = Check(host, highest);
                Assert.True(watch.Broken == null, watch.Broken);
            }
        }
        catch (Exception e)
        {
            throw new InvalidOperationException($"{e.Message}\nreplay with this script:\n{script}", e);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs at the start of every frame, after a scene change and before input: makes the monkey's click there, and
    /// keeps what the progress may do. "unlock" may rise only while the play scene of a mission stands with that
    /// mission completed (its counter came down from 10 to 0 in an earlier frame of the same scene, as the drop-off
    /// does, and not in the frame of the write, as a way out of the scene does), only to that mission plus one,
    /// and once per scene.
    /// </summary>
    private sealed class ProgressWatch : IFrameDriver
    {
        private readonly StringBuilder _script;
        private Scene? _scene;
        private int _mission;
        private bool _pending;
        private int? _completed;
        private bool _raised;
        private int _unlock;

        public ProgressWatch(GameHost host, StringBuilder script)
        {
            _script = script;
            var settings = host.Context.Settings;
            _unlock = settings.GetInt(GameState.UnlockKey);
            var traced = settings.Written;
            settings.Written = (key, value) =>
            {
                traced?.Invoke(key, value);
                if (key == GameState.UnlockKey) Raised(host, value);
            };
        }

        /// <summary>The pick of a click to make in the next frame, if any.</summary>
        public int? Click { get; set; }

        /// <summary>The first broken rule of the progress, if any.</summary>
        public string? Broken { get; private set; }

        public void BeforeFrame(GameHost host)
        {
            if (host.Scene != _scene)
            {
                _scene = host.Scene;
                _mission = sceneManager.level;
                _pending = false;
                _completed = null;
                _raised = false;
            }
            bool drive = _scene?.Name is SceneNames.Play or SceneNames.NewDemo;
            if (drive && levelndscript.totalenemy == 10) _pending = true;
            if (drive && _pending && levelndscript.totalenemy == 0) _completed ??= _mission;

            if (Click is not { } pick) return;
            Click = null;
            var reachable = Reachable(host);
            if (reachable.Count == 0) { _script.AppendLine("wait 0.0167"); return; }
            var control = reachable[pick % reachable.Count];
            _script.AppendLine(System.Globalization.CultureInfo.InvariantCulture, $"click \"{control.Name}\"");
            Assert.Null(host.Context.Ui.PointerClick(host.Scene!, control, host.Context.Input.ScreenSize));
        }

        private void Raised(GameHost host, int value)
        {
            int before = _unlock;
            _unlock = value;
            if (value <= before || Broken != null) return;
            string where = $"in '{host.Scene?.Name}' (mission {_mission}, counter {levelndscript.totalenemy})";
            if (_completed is not { } m) Broken = $"\"unlock\" rose from {before} to {value} {where} with no mission completed";
            else if (value != m + 1) Broken = $"\"unlock\" rose from {before} to {value} {where}, but mission {m} was the one completed";
            else if (_raised) Broken = $"\"unlock\" rose twice in one drive, to {value} {where}";
            _raised = true;
        }
    }

    private static List<UiInteractable> Reachable(GameHost host)
    {
        var scene = host.Scene!;
        var screen = host.Context.Input.ScreenSize;
        var list = new List<UiInteractable>();
        foreach (var c in scene.AllComponents)
            if (c is UiInteractable w && !Untouchable.Contains(w.Name) && UiSystem.IsShown(w) && w.Interactable
                && host.Context.Ui.IsReachable(scene, w, screen))
                list.Add(w);
        return list;
    }

    /// <summary>The rules every moment of the game keeps, whatever the player did; returns the highest unlock seen.</summary>
    private static int Check(GameHost host, int highest)
    {
        var ctx = host.Context;
        Assert.Empty(ctx.Diagnostics.Faults);
        Assert.True(ctx.TimeScale is 0f or 1f, $"time scale {ctx.TimeScale}");
        Assert.True(ctx.ListenerVolume is 0f or 1f, $"listener volume {ctx.ListenerVolume}");
        int unlock = ctx.Settings.GetInt(GameState.UnlockKey);
        Assert.True(unlock >= highest, $"\"unlock\" fell from {highest} to {unlock}");
        if (host.Scene is { } scene)
        {
            var buses = new List<GameObject>();
            scene.FindAllWithTag("bus", buses);
            Assert.True(buses.Count <= 1, $"{buses.Count} active vehicles tagged \"bus\": {string.Join(", ", buses.Select(b => b.Name))}");
            Assert.True(scene.Dispatcher.PendingSequences < 2000, $"{scene.Dispatcher.PendingSequences} timed sequences pending");
            Assert.True(scene.Objects.Count < 40_000, $"{scene.Objects.Count} objects in '{scene.Name}'");
        }
        return Math.Max(highest, unlock);
    }
}
