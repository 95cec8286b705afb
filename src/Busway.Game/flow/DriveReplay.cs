using System.Globalization;
using System.Text;
using Busway.Engine.Input;
using Busway.Engine.Objects;
using Busway.Engine.Ui;
using Busway.Engine.Vehicles;

namespace Busway.Game.flow;

/// <summary>
/// The level-complete panel's REPLAY: the drive just finished played again from its start, from the tape the scene
/// kept of it, with the player's controls off, a REPLAY banner, and the chase or the orbit view the player picked.
/// While it plays, the player's keys, pad and clicks reach only the replay's own controls (pause, speed, a frame
/// step, restart, the jumps to the pick-up and the drop-off, and RESULTS, which brings the panel back); the drive
/// goes on pressing what it pressed. Nothing is saved meanwhile. The tape is also written to the data folder as
/// last-drive.txt, a script that plays the drive again.
/// </summary>
public sealed class DriveReplay : Component, IUpdatable
{
    public GameObject? banner;
    public GameObject? chaseview;
    public GameObject? orbitview;
    public UiText? viewtext;
    public GameObject? levelcomplete;
    public GameObject? ROOTUI;
    public GameObject? MINIMAP;
    public GameObject? CANVASmaterial;
    /// <summary>The drive's pause menu: a replay presses it as the drive did, out of sight.</summary>
    public GameObject? pausemenu;
    /// <summary>The steering-mode switch (WHEEL), a driving control outside the dashboard.</summary>
    public GameObject? wheelswitch;
    /// <summary>The mark shown for a second in place of a pause the replay passes over.</summary>
    public GameObject? pausedmark;
    /// <summary>The replay controls' read-outs: the pause button's face and the speed.</summary>
    public UiText? pausetext;
    public UiText? speedtext;
    public Button? pickupbutton;
    public Button? dropoffbutton;

    private long _firstFrame;
    private long? _pickUpAt, _dropOffAt;
    private Button? _pressed;

    /// <summary>How long a replay shows its PAUSED mark before it runs on past the rest of the pause.</summary>
    public const double PausedMarkSeconds = 1.0;

    private double _pausedFor;

    /// <summary>This scene plays a tape; otherwise it keeps one. Set by the scene's set-up.</summary>
    public bool replaying;

    /// <summary>This scene was built to play a tape (it still was once that has ended).</summary>
    public bool ReplayScene { get; private set; }

    // What this scene's drive started from, kept for its tape.
    private DriveState? _state;
    private Engine.RandomState _random;

    /// <summary>Called by the play scene's set-up before it builds anything that reads the Game state.</summary>
    public static bool BeginScene(Scene scene, out DriveState? state, out Engine.RandomState random)
    {
        state = null;
        random = default;
        if (scene.Context is not { } ctx) return false;
        if (ctx.Tapes.Replaying && LastDrive.Playing is { } tape)
        {
            tape.State.Restore();
            ctx.Random.State = tape.Random;
            return true;
        }
        LastDrive.Playing = null;
        state = DriveState.Capture();
        random = ctx.Random.State;
        ctx.Tapes.RecordThisScene();
        return false;
    }

    public void Kept(bool replay, DriveState? state, Engine.RandomState random)
    {
        replaying = ReplayScene = replay;
        _firstFrame = Scene.Context?.Clock.Frame ?? 0;
        _state = state;
        _random = random;
        // What was saved as the drive began (the best time it may beat): its recording starts from that.
        _saved = state != null ? Scene.Context?.Settings.Snapshot() : null;
    }

    private List<KeyValuePair<string, int>>? _saved;

    public override void Start()
    {
        ShowView();
        banner?.SetActive(replaying);
        if (replaying) ShowControls();
    }

    public void Update()
    {
        if (!replaying)
        {
            if (ReplayScene) return;
            return;
        }
        // What the tape presses stays where the drive had it, but the viewer sees the drive, not its controls.
        Veil(true);
        // A pause the drive made shows as a mark for a second; the rest of it is run through unseen.
        bool paused = pausemenu is { ActiveInHierarchy: true };
        pausedmark?.SetActive(paused);
        _pausedFor = paused ? _pausedFor + Engine.Clock.UnscaledDeltaTime : 0;
        Engine.Tapes.FastForward = paused && _pausedFor >= PausedMarkSeconds - 1e-9;
        if (chaseview?.GetComponent<ChaseCamera>() is not { Target: null } chase) return;
        chase.Target = FindWithTag("bus");
        if (chase.Target != null) chase.Snap();
    }

    /// <summary>The pick-up stop took the bus (or the drop-off began): this frame of the drive is a replay's jump.</summary>
    public void Arrived(bool pickUp)
    {
        if (ReplayScene) return;
        long at = Engine.Clock.Frame - _firstFrame + 1;
        if (pickUp) _pickUpAt ??= at;
        else _dropOffAt ??= at;
    }

    /// <summary>The drive's own buttons beside the dashboard, out of a replay's sight like the rest of its controls.</summary>
    public static readonly string[] DriveButtons =
        ["pause", "camchange", "minimap button", Scenes.PlayLights.HornName, Scenes.PlayLights.HeadlightButton, Scenes.PlayLights.LeftIndicator, Scenes.PlayLights.RightIndicator];

    private readonly List<UiRect> _driveButtons = [];

    private void Veil(bool veiled)
    {
        if (_driveButtons.Count == 0)
            foreach (var name in DriveButtons)
                if (Scene.FindAnyByName(name)?.GetComponent<UiRect>() is { } rect) _driveButtons.Add(rect);
        foreach (var rect in _driveButtons) rect.Veiled = veiled;
        if (pausemenu?.GetComponent<Canvas>() is { } menu) menu.Veiled = veiled;
        if (FindWithTag("bus")?.GetComponent<VehicleController>()?.Dashboard?.GetComponent<Canvas>() is { } dash) dash.Veiled = veiled;
        // The steering's WHEEL / buttons switch sits with the drive's other controls, apart from the dashboard.
        if (wheelswitch?.GetComponent<UiRect>() is { } wheel) wheel.Veiled = veiled;
    }

    /// <summary>The drive is over and its panel up: its tape is kept for REPLAY and written beside the settings.</summary>
    public void DriveFinished(DriveResult? result)
    {
        if (ReplayScene || _state == null || Engine.Tapes.Scene is not { } recorder || Engine.Tapes.SceneStart is not { } start) return;
        var lines = recorder.Close(Engine.Clock.Frame);
        var tape = new DriveTape(Scene.Name, _state, _random, start, lines, result, _pickUpAt, _dropOffAt);
        LastDrive.Tape = tape;
        // A recording played back leaves the data folder as it found it, its last drive included.
        if (!Engine.Settings.IsHeld) Save(tape);
    }

    /// <summary>The REPLAY button.</summary>
    public void replay()
    {
        if (LastDrive.Tape is not { } tape || Engine.Tapes.Replaying) return;
        LastDrive.After = DriveState.Capture();
        LastDrive.Playing = tape;
        Engine.Settings.BeginHold();
        var ctx = Engine;
        ctx.Tapes.PlayInNextScene(tape.Lines, tape.Start, _ => ctx.Scenes.Current?.FindObjectOfType<DriveReplay>()?.ReplayEnded());
        // From the replay's scene on, what the player does goes to its controls, never to the drive.
        ctx.Tapes.Controls = live => ctx.Scenes.Current?.FindObjectOfType<DriveReplay>()?.Control(live);
        Engine.Scenes.LoadScene(tape.Scene);
    }

    /// <summary>The keys of the replay's controls (fixed: they are not the drive's, whose keys the tape holds).</summary>
    public static readonly (string What, Key[] Keys, GamepadButton Pad)[] ControlKeys =
    [
        ("Pause / play", [Key.Space, Key.P], GamepadButton.South),
        ("Slower", [Key.Minus, Key.Comma], GamepadButton.LeftShoulder),
        ("Faster", [Key.Equal, Key.Period], GamepadButton.RightShoulder),
        ("Step", [Key.Right, Key.F], GamepadButton.DpadRight),
        ("Restart", [Key.R, Key.Home], GamepadButton.DpadLeft),
        ("Pick-up", [Key.Digit1], GamepadButton.DpadUp),
        ("Drop-off", [Key.Digit2], GamepadButton.DpadDown),
        ("Results", [Key.Escape, Key.Backspace], GamepadButton.East),
    ];

    /// <summary>The replay's help on its banner: the keys, then the pad's buttons, of its controls.</summary>
    public const string KeysHelp = "Space pause    - / = speed    Right step    R restart    1 pick-up    2 drop-off    Esc results";
    public const string PadHelp = "Pad: A pause, LB / RB speed, d-pad right step, left restart, up pick-up, down drop-off, B results";

    /// <summary>
    /// The player's input in a replay, once a shown frame, before any of the tape's frames run: keys and pad buttons
    /// by <see cref="ControlKeys"/>, a click on the banner's buttons through the pointer's own hit test. Nothing else
    /// of it reaches the game.
    /// </summary>
    public void Control(InputState live)
    {
        Action[] acts = [pauseplay, slower, faster, step, restart, jumppickup, jumpdropoff, results];
        for (int i = 0; i < ControlKeys.Length; i++)
        {
            var (_, keys, pad) = ControlKeys[i];
            bool pressed = live.GetGamepadButtonDown(pad);
            foreach (var k in keys) pressed |= live.GetKeyDown(k);
            if (pressed) acts[i]();
        }
        var ui = Engine.Ui;
        if (live.PointerPressedThisFrame && ui.HitTest(Scene, live.PointerPosition, live.ScreenSize) is Button b
            && b.GetComponent<UiRect>()?.FindCanvas() is { PlayerOnly: true })
            _pressed = b;
        if (live.PointerReleasedThisFrame && _pressed is { } held)
        {
            _pressed = null;
            if (ui.HitTest(Scene, live.PointerPosition, live.ScreenSize) == held) held.Click();
        }
    }

    /// <summary>The replay's PAUSE / PLAY.</summary>
    public void pauseplay()
    {
        Engine.Tapes.Paused = !Engine.Tapes.Paused;
        ShowControls();
    }

    public void slower()
    {
        Engine.Tapes.SpeedIndex--;
        ShowControls();
    }

    public void faster()
    {
        Engine.Tapes.SpeedIndex++;
        ShowControls();
    }

    /// <summary>One frame of the drive on, and the replay paused there.</summary>
    public void step()
    {
        Engine.Tapes.Paused = true;
        Engine.Tapes.StepOne();
        ShowControls();
    }

    /// <summary>The replay from the drive's start again.</summary>
    public void restart() => JumpTo(0);

    public void jumppickup() => JumpTo(LastDrive.Playing?.PickUpFrame);

    public void jumpdropoff() => JumpTo(LastDrive.Playing?.DropOffFrame);

    /// <summary>The way out of a replay: the drive's panel again.</summary>
    public void results() => Engine.Tapes.StopReplay();

    /// <summary>To this frame of the drive: on from here when it lies ahead, else from the start again, unseen.</summary>
    private void JumpTo(long? frame)
    {
        if (frame is not { } at || LastDrive.Playing is not { } tape || !Engine.Tapes.Replaying) return;
        if (at > 0 && Engine.Tapes.SeekTo(at)) return;
        Engine.Tapes.Restart(at);
        Engine.Scenes.LoadScene(tape.Scene);
    }

    private void ShowControls()
    {
        var tapes = Engine.Tapes;
        if (pausetext != null) pausetext.Text = tapes.Paused ? "PLAY" : "PAUSE";
        if (speedtext != null)
            speedtext.Text = "x" + Busway.Engine.Hosting.InputTapes.Speeds[tapes.SpeedIndex].ToString(CultureInfo.InvariantCulture);
        if (pickupbutton != null) pickupbutton.Interactable = LastDrive.Playing?.PickUpFrame != null;
        if (dropoffbutton != null) dropoffbutton.Interactable = LastDrive.Playing?.DropOffFrame != null;
    }

    /// <summary>The view button beside REPLAY: chase or orbit, for this replay and the next.</summary>
    public void changeview()
    {
        LastDrive.Orbit = !LastDrive.Orbit;
        ShowView();
    }

    private void ShowView()
    {
        if (viewtext != null) viewtext.Text = LastDrive.Orbit ? "VIEW: ORBIT" : "VIEW: CHASE";
        chaseview?.SetActive(replaying && !LastDrive.Orbit);
        orbitview?.SetActive(replaying && LastDrive.Orbit);
    }

    /// <summary>The replay is over: the drive's own panel comes back, over the replayed drive stood still.</summary>
    public void ReplayEnded()
    {
        LastDrive.After?.Restore();
        LastDrive.After = null;
        LastDrive.Playing = null;
        Engine.Settings.EndHold();
        replaying = false;
        Veil(false);
        pausedmark?.SetActive(false);
        Engine.Tapes.FastForward = false;
        banner?.SetActive(false);
        ShowView();
        CANVASmaterial?.SetActive(false);
        MINIMAP?.SetActive(false);
        ROOTUI?.SetActive(false);
        levelcomplete?.SetActive(true);
        Engine.ListenerVolume = 0f;
        Engine.TimeScale = 0f;
    }

    private void Save(DriveTape tape) =>
        Engine.Settings.KeepBeside(LastDrive.FileName, new UTF8Encoding(false).GetBytes(
            Script(tape, Busway.Engine.Hosting.RecordingHeader.Lines(Engine, Engine.Version, tape.Random.Seed, Engine.Mixer.OutputMuted, _saved))), "the last drive");

    /// <summary>
    /// The tape as a recording that plays the drive from any screen: the header (<paramref name="header"/>, none for
    /// a plain script), the drive's set-up, what was done, and the check of it all.
    /// </summary>
    public static string Script(DriveTape tape, IReadOnlyList<string>? header = null)
    {
        var s = tape.State;
        var sb = new StringBuilder();
        string earned = tape.Result is { } r ? $", {MissionRecords.Format(r.Milliseconds)}, {r.Stars} star{(r.Stars == 1 ? "" : "s")}" : "";
        sb.Append("# The last drive: mission ").Append(s.Level).Append(", ").Append(s.Weather ?? "no weather").Append(earned).Append('\n');
        sb.Append("# Play it again with: busway --script ").Append(LastDrive.FileName).Append(" (it earns nothing)").Append('\n');
        var check = new Busway.Engine.Hosting.RecordingHeader.Check();
        int from = sb.Length;
        foreach (var line in header ?? []) sb.Append(line).Append('\n');
        sb.Append("drive ").Append(Busway.Engine.Hosting.InputRecorder.Word(tape.Scene)).Append(' ')
            .Append(s.Level.ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(s.Weather ?? "-").Append(' ')
            .Append(s.Bus.ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(s.Free ? "free" : "career").Append(' ')
            .Append(s.Lights ? "on" : "off").Append(' ')
            .Append(s.Mute ? "on" : "off").Append(' ')
            .Append(tape.Random.Seed.ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(tape.Random.Draws.ToString(CultureInfo.InvariantCulture)).Append('\n');
        // The scene asked for is built at the start of the next frame: the drive's first.
        sb.Append("frames 1\n");
        foreach (var line in tape.Lines) sb.Append(line).Append('\n');
        if (header == null) return sb.ToString();
        foreach (var line in sb.ToString(from, sb.Length - from).Split('\n')[..^1]) check.Add(line);
        sb.Append(check.Line).Append('\n');
        return sb.ToString();
    }
}
