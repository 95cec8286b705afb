using Busway.Engine.Input;

namespace Busway.Engine.Hosting;

/// <summary>
/// The recordings of a run: the run's own (<c>--record</c>), the current scene's tape when its set-up asks for one
/// (a drive, so it can be watched again), and the replay of such a tape in place of the player's input.
/// </summary>
/// <remarks>
/// While a tape plays, the game reads an input model of the tape's own; the player's devices still write theirs,
/// and the first key, pad button or click on it ends the replay. That press goes no further: the frame it lands in
/// sees no input at all.
/// </remarks>
public sealed class InputTapes
{
    private readonly EngineContext _context;
    private InputState? _live;
    private Replay? _pending;
    private Replay? _playing;
    private bool _muted;

    internal InputTapes(EngineContext context) => _context = context;

    private sealed class Replay(ScriptRunner runner, TapeStart start, Action<bool> ended)
    {
        public ScriptRunner Runner { get; } = runner;
        public TapeStart Start { get; } = start;
        public Action<bool> Ended { get; } = ended;
        public InputState Input { get; } = new();
        public bool Ending { get; set; }
        public bool Interrupted { get; set; }
    }

    /// <summary>The script language a tape is played in.</summary>
    public ScriptCommands Commands { get; internal set; } = ScriptCommands.CreateDefault();

    /// <summary>The run's recording, if it has one.</summary>
    public InputRecorder? Run { get; internal set; }

    /// <summary>The current scene's tape, if its set-up asked for one.</summary>
    public InputRecorder? Scene { get; private set; }

    /// <summary>How the scene's tape began: the raw input (keys already held, where the pointer was) and the clock.</summary>
    public TapeStart? SceneStart { get; private set; }

    /// <summary>A tape is playing, or will from the next scene on.</summary>
    public bool Replaying => _playing != null || _pending != null;

    /// <summary>
    /// The tape's frames are to be run without being shown, as fast as they go (a replay passing over a pause);
    /// only while a tape plays.
    /// </summary>
    public bool FastForward
    {
        get => _fastForward && _playing != null;
        set => _fastForward = value && _playing != null;
    }

    private bool _fastForward;

    /// <summary>Keeps a tape of this scene from its first frame on; called by a scene's set-up while it is built.</summary>
    public void RecordThisScene()
    {
        Scene = new InputRecorder();
        Scene.Begin(_context.Clock.Frame);
        var input = new InputState();
        input.CopyRawFrom(_context.Input);
        var clock = _context.Clock;
        SceneStart = new TapeStart(input, clock.GameTime, clock.DeltaTime, clock.TimeScale);
    }

    /// <summary>A command carried out on the game directly (a script's press of a control, the autopilot), for the tapes.</summary>
    public void Note(string command)
    {
        if (_muted) return;
        Run?.Note(command);
        Scene?.Note(command);
    }

    /// <summary>
    /// Plays a tape in place of the player's input from the next scene's first frame: the scene to load is the
    /// caller's to ask for. <paramref name="ended"/> is told when it is over, true when the player ended it.
    /// </summary>
    public void PlayInNextScene(IReadOnlyList<string> lines, TapeStart start, Action<bool> ended)
    {
        var runner = new ScriptRunner(ScriptRunner.Parse(string.Join("\n", lines), Commands), Commands);
        _pending = new Replay(runner, start, ended);
    }

    /// <summary>Ends the replay at the end of this frame, as the player would.</summary>
    public void StopReplay()
    {
        if (_playing != null) _playing.Ending = true;
        _pending = null;
    }

    internal void Write(InputWrite w)
    {
        Run?.Write(w);
        Scene?.Write(w);
    }

    internal void FrameAdvanced(long frame, double length)
    {
        Run?.FrameAdvanced(frame, length);
        Scene?.FrameAdvanced(frame, length);
    }

    internal void InputTaken(long frame)
    {
        Run?.InputTaken(frame);
        Scene?.InputTaken(frame);
    }

    internal void SceneChanged()
    {
        Scene = null;
        SceneStart = null;
        if (_playing != null) Finish(_playing, interrupted: true);
        if (_pending is not { } next) return;
        _pending = null;
        next.Input.CopyRawFrom(next.Start.Input);
        _context.Clock.Resume(next.Start.GameTime, next.Start.DeltaTime, next.Start.TimeScale);
        _playing = next;
    }

    /// <summary>How long the coming frame lasts in the tape, while one plays.</summary>
    internal double? FrameDelta => _playing?.Runner.FrameDelta;

    /// <summary>
    /// The input phase while a tape plays: the player's input is read for a press that ends it, the tape's next
    /// commands write the tape's input, and the game reads that for the frame. False when no tape plays.
    /// </summary>
    internal bool TakeFrame(GameHost host)
    {
        if (_playing is not { } replay) return false;
        var live = _context.Input;
        _live = live;
        live.BeginFrame();
        _context.Input = replay.Input;
        if (live.AnyPressThisFrame || live.PointerPressedThisFrame)
        {
            replay.Ending = true;
            replay.Interrupted = true;
        }
        else
        {
            _muted = true;
            try { replay.Runner.BeforeFrame(host); }
            finally { _muted = false; }
            if (replay.Runner.Failure is { } why)
            {
                _context.Diagnostics.Warning($"the replay stopped: {why}");
                replay.Ending = true;
            }
            else if (replay.Runner.Finished) replay.Ending = true;
        }
        replay.Input.BeginFrame();
        return true;
    }

    /// <summary>The frame is over: the player's input model is the one the devices write again.</summary>
    internal void FrameEnded()
    {
        if (_live == null) return;
        _live.EndFrame();
        _context.Input = _live;
        _live = null;
        if (_playing is { Ending: true } replay) Finish(replay, replay.Interrupted);
    }

    private void Finish(Replay replay, bool interrupted)
    {
        if (_live != null)
        {
            _context.Input = _live;
            _live = null;
        }
        _playing = null;
        _fastForward = false;
        replay.Ended(interrupted);
    }
}

/// <summary>Where a scene's tape began: the player's raw input then, and the game clock as that frame counted it.</summary>
public sealed record TapeStart(InputState Input, double GameTime, float DeltaTime, float TimeScale);
