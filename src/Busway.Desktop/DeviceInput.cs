using Busway.Engine.Hosting;
using Busway.Engine.Input;

namespace Busway.Desktop;

/// <summary>
/// Writes the devices into the engine's input model at the start of each frame, then lets the script (if any) act.
/// Keys, buttons and the mouse are written only when they change, so a script's held key or press is not let go and
/// pressed again every frame by a device nobody touches.
/// </summary>
public sealed class DeviceInput : IFrameDriver
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();
    private static readonly GamepadAxis[] Axes = Enum.GetValues<GamepadAxis>();

    /// <summary>Sticks within this of the middle are taken as resting there.</summary>
    public const float StickDeadZone = 0.12f;

    private readonly IInputDevices _devices;
    private readonly IFrameDriver? _script;
    private readonly bool[] _keyDown = new bool[Keys.Max(k => (int)k) + 1];
    private readonly bool[] _padDown = new bool[PadButtons.Length];
    private System.Numerics.Vector2 _mouse = new(float.NaN);
    private bool _mouseDown;
    private bool _padSeen;
    // Presses the server counted in the last poll, not yet matched by a press the window showed.
    private int _countedBefore;

    public DeviceInput(IInputDevices devices, IFrameDriver? script)
    {
        _devices = devices;
        _script = script;
        _recording = script as ScriptRunner is { IsRecording: true } ? (ScriptRunner)script : null;
    }

    // A recording being played: only what it holds reaches the game, so a mouse over the window cannot change it.
    private readonly ScriptRunner? _recording;

    /// <summary>A recording says how long each of its frames lasts.</summary>
    public double? FrameDelta => _script?.FrameDelta;

    public void BeforeFrame(GameHost host)
    {
        _devices.Poll();
        if (_recording is { Finished: false })
        {
            _recording.BeforeFrame(host);
            return;
        }
        var input = host.Context.Input;
        input.ScreenSize = _devices.WindowSize;
        var mouse = _devices.MousePosition;
        if (mouse != _mouse)
        {
            _mouse = mouse;
            input.PointerPosition = mouse;
        }
        WriteButton(input);
        input.ScrollDelta += _devices.WheelMove;

        // A key struck and let go within one poll never shows as down; the queue of presses still has it, and the
        // engine takes the press and its release for one frame.
        for (var key = _devices.NextKeyPressed(); key != Key.None; key = _devices.NextKeyPressed())
        {
            if (_keyDown[(int)key] || _devices.IsKeyDown(key)) continue;
            input.SetKey(key, true);
            input.SetKey(key, false);
        }
        foreach (var key in Keys)
        {
            bool down = _devices.IsKeyDown(key);
            if (down == _keyDown[(int)key]) continue;
            _keyDown[(int)key] = down;
            input.SetKey(key, down);
        }

        WritePad(input);
        _script?.BeforeFrame(host);
    }

    /// <summary>
    /// The window's button state, and the clicks it missed. A press the server counted is matched against the presses
    /// the window shows, the older first; one still unmatched a poll later came and went between two polls, and is
    /// given to the engine as a press and its release, where the pointer is.
    /// </summary>
    private void WriteButton(InputState input)
    {
        bool down = _devices.MouseButtonDown;
        int due = _countedBefore;
        int fresh = _devices.MouseButtonPresses;
        if (down && !_mouseDown)
        {
            if (due > 0) due--;
            else if (fresh > 0) fresh--;
        }
        _countedBefore = fresh;
        if (down != _mouseDown)
        {
            _mouseDown = down;
            input.PointerDown = down;
        }
        else if (!down && due > 0 && _devices.MouseInWindow)
        {
            input.PointerDown = true;
            input.PointerDown = false;
        }
    }

    private void WritePad(InputState input)
    {
        bool pad = _devices.GamepadAvailable;
        if (!pad && !_padSeen) return;
        _padSeen = pad;
        input.GamepadConnected = pad;
        foreach (var b in PadButtons)
        {
            bool down = pad && _devices.IsGamepadButtonDown(b);
            if (down == _padDown[(int)b]) continue;
            _padDown[(int)b] = down;
            input.SetGamepadButton(b, down);
        }
        foreach (var axis in Axes)
            input.SetGamepadAxis(axis, pad ? AxisValue(axis) : 0f);
    }

    /// <summary>
    /// Sticks as they are, apart from a dead zone about the middle; a trigger as its travel from rest (0) to fully in
    /// (1), in a straight line over the whole way. A pad without the trigger's axis gives its button's travel.
    /// </summary>
    private float AxisValue(GamepadAxis axis)
    {
        float? raw = _devices.GamepadAxis(axis);
        if (axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger)
        {
            if (raw is { } r) return TriggerTravel(r);
            return _devices.IsGamepadButtonDown(axis == GamepadAxis.LeftTrigger ? GamepadButton.LeftTrigger : GamepadButton.RightTrigger) ? 1f : 0f;
        }
        float v = raw ?? 0f;
        return MathF.Abs(v) < StickDeadZone ? 0f : v;
    }

    /// <summary>A trigger axis (-1 at rest, 1 fully in) as travel from 0 to 1.</summary>
    public static float TriggerTravel(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
}
