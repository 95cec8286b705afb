using Busway.Engine.Audio;
using Busway.Engine.Objects;
using Busway.Engine.Storage;

namespace Busway.Engine.Hosting;

public sealed class HostOptions
{
    /// <summary>Folder of the settings file; null keeps the store in memory.</summary>
    public string? DataDirectory { get; init; }
    public int? Seed { get; init; }
    public string? TracePath { get; init; }
    /// <summary>The build's version, for the recordings the run writes.</summary>
    public string Version { get; init; } = "dev";
    /// <summary>Where the mix is written as a WAV file, frame for frame; null writes none.</summary>
    public string? WavPath { get; init; }
    /// <summary>Where the engine's own reports go; null keeps them quiet (tests read them from the context).</summary>
    public TextWriter? DiagnosticsOutput { get; init; }
    /// <summary>
    /// How the settings and the files beside them meet the disk, and how the writer may wait for a file that is busy
    /// (the desktop gives its sleep); null is the ordinary disk with no waiting. A test's may fail as a full disk does.
    /// </summary>
    public DiskAccess? Disk { get; init; }
}

/// <summary>
/// One run of the application: it gives the game's state its starting values, owns the engine context and steps
/// frames. The desktop drives it with the real clock; tests and headless runs step it by exactly 1/60 s.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const double FixedStep = 1.0 / 60.0;

    private readonly IGameDefinition _game;
    private readonly SceneRegistry _registry = new();
    private readonly JsonLinesTrace? _trace;

    public GameHost(IGameDefinition game, HostOptions? options = null)
    {
        options ??= new HostOptions();
        _game = game;
        TypeCheckTable.Grow();
        var diagnostics = new Diagnostics { Output = options.DiagnosticsOutput };
        // The keys' rules are needed as the file is read: a key it names twice is read by its rule.
        var rules = new KeyRules();
        game.DefineKeyRules(rules);
        var settings = options.DataDirectory is { } dir ? new SettingsStore(dir, diagnostics, rules, options.Disk) : new SettingsStore(diagnostics, rules);
        game.RegisterScenes(_registry);
        Context = new EngineContext(_registry, settings, diagnostics, options.Seed) { Version = options.Version };

        if (options.TracePath is { } tracePath) _trace = OpenTrace(tracePath, diagnostics);
        if (_trace != null) Context.Trace = _trace;
        if (options.WavPath is { } wavPath) Context.Mixer.Capture = OpenWav(wavPath, diagnostics);

        var ctx = Context;
        ctx.Clock.TimeScaleChanged = v =>
        {
            ctx.Trace.TimeScale(v);
            ctx.Mixer.GameTimeStopped = v == 0f;
        };
        ctx.Mixer.ListenerVolumeChanged = v => ctx.Trace.Volume(v);
        ctx.Log.LineWritten += line => ctx.Trace.Log(line);
        settings.Written = (k, v) => ctx.Trace.Store(k, v);
        diagnostics.Stopped = step => ctx.Trace.Stop(step);
        diagnostics.Faulted = (line, stack) => ctx.Trace.Fault(line, stack);
        ctx.Device.Vibrated = () => ctx.Trace.Vibrate();

        Commands = ScriptCommands.CreateDefault();
        game.ResetState();
        game.Configure(Context);
        game.RegisterScriptCommands(Commands);
        Context.Tapes.Commands = Commands;
    }

    /// <summary>A trace that cannot be opened or written is reported and left off; the run itself goes on as it would.</summary>
    private JsonLinesTrace? OpenTrace(string path, Diagnostics diagnostics)
    {
        try
        {
            if (PlainFile.NotPlain(PlainFile.KindOf(path)) is { } why) throw new IOException(why);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new JsonLinesTrace(stream, Context.Clock,
                why => diagnostics.Warning($"cannot write the trace {path} ({why}); tracing is off for the rest of the run"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            diagnostics.Warning($"cannot open the trace {path} ({e.Message}); running without one");
            return null;
        }
    }

    private WavFile? OpenWav(string path, Diagnostics diagnostics)
    {
        try
        {
            if (PlainFile.NotPlain(PlainFile.KindOf(path)) is { } why) throw new IOException(why);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            return new WavFile(path, Context.Mixer.SampleRate,
                why => diagnostics.Warning($"cannot write the sound to {path} ({why}); the rest of the run is not written"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            diagnostics.Warning($"cannot open {path} for the sound ({e.Message}); running without it");
            return null;
        }
    }

    public EngineContext Context { get; }
    public IGameDefinition Game => _game;
    public ScriptCommands Commands { get; }
    public Scene? Scene => Context.Scenes.Current;
    public bool QuitRequested => Context.Device.QuitRequested;

    /// <summary>Something that acts at the start of each frame before input is read (a script, a recorder).</summary>
    public IFrameDriver? Driver { get; set; }

    /// <summary>
    /// Writes what the player does in this run as a script (<c>--record</c>): the input model's changes and the
    /// script's direct acts, with the frames between.
    /// </summary>
    public InputRecorder? Recorder
    {
        get => Context.Tapes.Run;
        set => Context.Tapes.Run = value;
    }

    /// <summary>Told as each phase of a frame ends, so that a benchmark can time the phases; none by default.</summary>
    public IFramePhaseProbe? Probe { get; set; }

    /// <summary>Told of each component's per-frame and late step, for a benchmark's breakdown; none by default.</summary>
    public IComponentStepProbe? StepProbe { get; set; }

    /// <summary>Asks for the first scene; it is built at the start of the next frame.</summary>
    public void Start(string sceneName) => Context.Scenes.LoadScene(sceneName);

    private bool _held;

    /// <summary>
    /// Phases 1 to 7 of a frame: the backend draws after this and then calls <see cref="EndFrame"/>. A replay under
    /// the player's controls runs as many of its frames as they say, the last one to be shown, or none: a held frame
    /// reads the player's input and shows the drive where it stands, its clock and its scene untouched.
    /// </summary>
    public void BeginFrame(double frameDelta)
    {
        var tapes = Context.Tapes;
        if (!tapes.Controlled)
        {
            RunFrame(frameDelta, drive: true);
            return;
        }
        // A script drives what the player sees: once a shown frame, before the controls read its input.
        Driver?.BeforeFrame(this);
        int frames = tapes.TakeControls();
        if (frames == 0)
        {
            _held = true;
            Context.Clock.Hold(frameDelta);
            return;
        }
        for (int i = 1; i < frames && tapes.Controlled; i++)
        {
            RunFrame(frameDelta, drive: false);
            Context.Mixer.Advance(Context.Clock.UnscaledDeltaTime);
            EndFrame();
        }
        RunFrame(frameDelta, drive: false);
    }

    private void RunFrame(double frameDelta, bool drive)
    {
        var ctx = Context;
        var probe = Probe;
        // A recording being played says how long each of its frames lasted.
        if ((ctx.Tapes.FrameDelta ?? Driver?.FrameDelta) is { } scripted) frameDelta = scripted;
        ctx.Clock.Advance(frameDelta);
        ctx.Tapes.FrameAdvanced(ctx.Clock.Frame, ctx.Clock.FrameLength);
        // The settings are written off the frame; what their writer had to warn about is told from here.
        ctx.Settings.DeliverWarnings();
        probe?.PhaseStarting();

        // 1. A scene change asked for during the previous frame.
        ApplySceneChange();
        probe?.PhaseEnded(FramePhase.SceneChange);
        var scene = ctx.Scenes.Current;

        // 2. Input, then UI presses.
        if (drive) Driver?.BeforeFrame(this);
        ctx.Tapes.InputTaken(ctx.Clock.Frame);
        if (!ctx.Tapes.TakeFrame(this)) ctx.Input.BeginFrame();
        if (scene == null) return;
        ctx.Ui.ProcessPointer(scene, ctx.Input);
        ctx.Ui.ProcessShortcuts(scene, ctx.Input, ctx.Bindings);
        probe?.PhaseEnded(FramePhase.Input);

        var d = scene.Dispatcher;
        // 3. Start steps.
        d.RunStarts();
        probe?.PhaseEnded(FramePhase.Starts);
        // 4. Physics at its fixed step, triggers after.
        ctx.Physics.Step(scene, ctx.Clock.DeltaTime);
        probe?.PhaseEnded(FramePhase.Physics);
        // 5. Per-frame steps.
        d.RunUpdates(StepProbe);
        probe?.PhaseEnded(FramePhase.Updates);
        // 6. Sequences whose wait is over.
        d.ResumeDue();
        probe?.PhaseEnded(FramePhase.Sequences);
        // 7. Late steps.
        d.RunLateUpdates(StepProbe);
        if (ctx.Trace.Enabled) TraceView(scene);
        probe?.PhaseEnded(FramePhase.LateUpdates);
    }

    /// <summary>Phase 8 after drawing: end-of-frame waits resume; the frame's leftovers are tidied.</summary>
    public void EndFrame()
    {
        if (_held)
        {
            _held = false;
            Context.Input.EndFrame();
            Context.Tapes.FrameEnded();
            return;
        }
        var probe = Probe;
        probe?.PhaseStarting();
        var scene = Context.Scenes.Current;
        if (scene != null)
        {
            scene.Dispatcher.ResumeEndOfFrame();
            scene.Compact();
        }
        Context.Input.EndFrame();
        Context.Tapes.FrameEnded();
        probe?.PhaseEnded(FramePhase.EndOfFrame);
    }

    /// <summary>Frames a replay may skip before one is shown again, so the window keeps answering.</summary>
    public const int MostFramesSkipped = 120;

    /// <summary>
    /// Before a frame that is shown: runs, undrawn and unheard, the frames a replay passes over (a pause it skips),
    /// at most <see cref="MostFramesSkipped"/>. Returns how many ran.
    /// </summary>
    public int SkipAhead(double frameDelta = FixedStep)
    {
        int n = 0;
        for (; n < MostFramesSkipped && Context.Tapes.FastForward; n++)
        {
            RunFrame(frameDelta, drive: true);
            Context.Mixer.Advance(Context.Clock.UnscaledDeltaTime);
            EndFrame();
        }
        return n;
    }

    /// <summary>A whole frame with no drawing: the headless host and tests.</summary>
    public void Step(double frameDelta = FixedStep)
    {
        BeginFrame(frameDelta);
        Probe?.PhaseStarting();
        Context.Mixer.Pass(Context.Clock.UnscaledDeltaTime);
        Probe?.PhaseEnded(FramePhase.Audio);
        EndFrame();
    }

    /// <summary>Steps whole frames of 1/60 s until this much frame time has passed.</summary>
    public void RunFor(double seconds)
    {
        double end = Context.Clock.RealTime + seconds - 1e-9;
        while (Context.Clock.RealTime < end) Step();
    }


    private readonly List<Rendering.Camera> _cameras = new();
    private Scene? _camerasScene;
    private int _camerasVersion;
    private Rendering.Camera? _view;

    /// <summary>Traces the camera that will draw this frame whenever it is another one than last frame's.</summary>
    private void TraceView(Scene scene)
    {
        if (_camerasScene != scene || _camerasVersion != scene.StructureVersion)
        {
            _cameras.Clear();
            scene.CollectComponents(_cameras);
            _camerasScene = scene;
            _camerasVersion = scene.StructureVersion;
            // A new scene starts from no view: a scene without cameras says nothing.
            if (_view != null && (_view.IsDestroyed || _view.Scene != scene)) _view = null;
        }
        var best = Rendering.Camera.Best(_cameras);
        if (best == _view) return;
        _view = best;
        Context.Trace.View(best?.GameObject);
    }

    private void ApplySceneChange()
    {
        var ctx = Context;
        var pending = ctx.Scenes.TakePending();
        if (pending is not { } index) return;
        ctx.Scenes.Current?.Unload();
        ctx.Mixer.StopAll();
        ctx.Physics.SceneChanged();
        ctx.Ui.SceneChanged();
        ctx.Diagnostics.NewScene();
        ctx.Tapes.SceneChanged();
        var (name, build) = _registry[index];
        var scene = new Scene(name, index, ctx) { IsBuilding = true };
        ctx.Scenes.Current = scene;
        try
        {
            build(scene);
        }
        finally
        {
            scene.IsBuilding = false;
        }
        ctx.Trace.Scene(name);
    }

    /// <summary>Ends the run: every value set is written before it returns, so a quit loses nothing.</summary>
    public void Dispose()
    {
        Context.Settings.Flush();
        Context.Tapes.Run?.Finish(Context.Clock.Frame);
        _trace?.Dispose();
        Context.Mixer.Capture?.Dispose();
        Context.Mixer.Capture = null;
    }
}

public interface IFrameDriver
{
    void BeforeFrame(GameHost host);

    /// <summary>How long the coming frame lasts when the driver says so (a recording played back), else null.</summary>
    double? FrameDelta => null;
}

/// <summary>The phases of a frame in the order they run (audio is the headless host's mixing between them).</summary>
public enum FramePhase { SceneChange, Input, Starts, Physics, Updates, Sequences, LateUpdates, Audio, EndOfFrame }

/// <summary>Hears the phases of each frame go by: a phase starts when the previous one ends or after <see cref="PhaseStarting"/>.</summary>
public interface IFramePhaseProbe
{
    /// <summary>A run of phases begins (the start of a frame, the audio, the end of the frame after drawing).</summary>
    void PhaseStarting();
    void PhaseEnded(FramePhase phase);
}

/// <summary>
/// Hears each component's per-frame and late step go by, for a benchmark's breakdown of the update phases; the
/// probe measures between the two calls itself, so what it costs falls outside the step.
/// </summary>
public interface IComponentStepProbe
{
    void StepStarting();
    void StepEnded(Component component, bool late);
}
