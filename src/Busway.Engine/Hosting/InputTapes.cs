using Busway.Engine.Input;

namespace Busway.Engine.Hosting;

/// <summary>
/// The recordings of a run: the run's own (<c>--record</c>), the current scene's tape when its set-up asks for one
/// (a drive, so it can be watched again), and the replay of such a tape in place of the player's input.
/// </summary>
/// <remarks>
/// While a tape plays, the game reads an input model of the tape's own; the player's devices still write theirs.
/// Unless the game gives the replay its controls, the first key, pad button or click on it ends the replay; that
/// press goes no further: the frame it lands in sees no input at all. With controls, the player's input reaches only
/// them, and they say how many of the tape's frames each shown frame runs: none while paused, one every fourth frame
/// at x0.25, four at x4, exactly one for a step, and as many as it takes (a few at a time) for a jump.
/// </remarks>
public sealed class InputTapes
{
    private readonly EngineContext _context;
    private InputState? _live;
    private Replay? _pending;
    private Replay? _playing;
    private bool _muted;

    internal InputTapes(EngineContext context) => _context = context;

    private sealed class Replay(IReadOnlyList<string> lines, ScriptRunner runner, TapeStart start, Action<bool> ended)
    {
        public IReadOnlyList<string> Lines { get; } = lines;
        public ScriptRunner Runner { get; } = runner;
        public TapeStart Start { get; } = start;
        public Action<bool> Ended { get; } = ended;
        public InputState Input { get; } = new();
        public bool Ending { get; set; }
        public bool Interrupted { get; set; }
        /// <summary>The tape's frames run so far, the scene's first one included.</summary>
        public long Played { get; set; }
    }

    /// <summary>The replay speeds, slowest first; <see cref="SpeedIndex"/> picks one.</summary>
    public static readonly double[] Speeds = [0.25, 0.5, 1, 2, 4];

    /// <summary>Quarter frames of the tape per shown frame, speed by speed.</summary>
    private static readonly int[] Quarters = [1, 2, 4, 8, 16];

    /// <summary>The speed at which a replay starts, x1.</summary>
    public const int NormalSpeed = 2;

    private int _speed = NormalSpeed;
    private int _quarters;
    private bool _stepOne;
    private long? _seekTo;

    /// <summary>
    /// The player's say over a replay: given the player's own input once each shown frame while a tape plays, in
    /// place of the press that would end it. Set by the game with the tape; cleared when the replay ends.
    /// </summary>
    public Action<InputState>? Controls { get; set; }

    /// <summary>A tape plays under the player's controls: the host paces it.</summary>
    internal bool Controlled => _playing != null && Controls != null;

    /// <summary>The replay stands still on its frame (steps and jumps still move it).</summary>
    public bool Paused { get; set; }

    /// <summary>Which of <see cref="Speeds"/> the replay runs at.</summary>
    public int SpeedIndex
    {
        get => _speed;
        set => _speed = Math.Clamp(value, 0, Speeds.Length - 1);
    }

    /// <summary>The frames of the tape in play run so far (its scene's first frame is 1); 0 when none plays.</summary>
    public long Played => _playing?.Played ?? 0;

    /// <summary>The next shown frame runs exactly one of the tape's frames, paused or not.</summary>
    public void StepOne() => _stepOne = true;

    /// <summary>
    /// Plays the tape in play again from its start, its scene built anew (the caller asks for the scene), then runs
    /// it unseen up to frame <paramref name="frame"/> when one is given. Pause and speed stay as they are.
    /// </summary>
    public void Restart(long frame = 0)
    {
        if (_playing is not { } now) return;
        var runner = new ScriptRunner(ScriptRunner.Parse(string.Join("\n", now.Lines), Commands), Commands);
        _pending = new Replay(now.Lines, runner, now.Start, now.Ended);
        _seekTo = frame > 1 ? frame : null;
        _stepOne = false;
    }

    /// <summary>Runs the tape in play unseen up to this frame of it; false when that is behind it (restart instead).</summary>
    public bool SeekTo(long frame)
    {
        if (_playing is not { } now || _pending != null || frame <= now.Played) return false;
        _seekTo = frame;
        return true;
    }

    /// <summary>How many of the tape's frames this shown frame runs, the player's input read by the controls first.</summary>
    internal int TakeControls()
    {
        var live = _context.Input;
        live.BeginFrame();
        Controls?.Invoke(live);
        if (_playing is not { } replay || replay.Ending) return 0;
        // A restart's scene is built in the frame that takes it up.
        if (_pending != null) return 1;
        if (_seekTo is { } to)
        {
            if (to > replay.Played) return (int)Math.Min(to - replay.Played, GameHost.MostFramesSkipped);
            _seekTo = null;
        }
        if (_stepOne)
        {
            _stepOne = false;
            return 1;
        }
        if (Paused) return 0;
        _quarters += Quarters[_speed];
        int frames = _quarters / 4;
        _quarters %= 4;
        return frames;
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
        get => _fastForward && _playing != null && !(Controls != null && Paused);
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
        _pending = new Replay(lines, runner, start, ended);
        Paused = false;
        _speed = NormalSpeed;
        _quarters = 0;
        _stepOne = false;
        _seekTo = null;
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
        // A restart takes the place of the replay in play: that one is not over, it begins again.
        if (_playing != null && _pending == null) Finish(_playing, interrupted: true);
        if (_pending is not { } next) return;
        _pending = null;
        next.Input.CopyRawFrom(next.Start.Input);
        _context.Clock.Resume(next.Start.GameTime, next.Start.DeltaTime, next.Start.TimeScale);
        _playing = next;
    }

    /// <summary>The game is running one of a tape's frames: what is pressed now is the tape's doing.</summary>
    internal bool TapeFrame => _live != null;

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
        if (Controls == null && (live.AnyPressThisFrame || live.PointerPressedThisFrame))
        {
            replay.Ending = true;
            replay.Interrupted = true;
        }
        else
        {
            replay.Played++;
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
        if (_live != null)
        {
            _live.EndFrame();
            _context.Input = _live;
            _live = null;
        }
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
        _seekTo = null;
        Controls = null;
        replay.Ended(interrupted);
    }
}

/// <summary>Where a scene's tape began: the player's raw input then, and the game clock as that frame counted it.</summary>
public sealed record TapeStart(InputState Input, double GameTime, float DeltaTime, float TimeScale);
