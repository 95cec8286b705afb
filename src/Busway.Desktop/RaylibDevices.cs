/*
 * Answers the engine's questions about window, mouse, keyboard and gamepad 0 by calling raylib,
 * and adds what a second X connection saw when there is one. Poll must run once a frame before the
 * reads: it refreshes the press count and the F12 state that the other members then return. Most
 * other reads go straight to raylib at the moment of the call. Two static tables, built once,
 * translate between the engine's keys and raylib's key codes in both directions.
 */
using System.Numerics;
using Busway.Engine.Input;
using static Raylib_cs.Raylib;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;
using RlPadAxis = Raylib_cs.GamepadAxis;
using RlPadButton = Raylib_cs.GamepadButton;

namespace Busway.Desktop;

/// <summary>The window's mouse, keyboard and first gamepad as raylib reports them, helped by a second X connection.</summary>
public sealed class RaylibDevices : IInputDevices, IDisposable
{
    /// <summary>
    /// Must stay above KeysByCode: static initializers run in textual order, and BuildKeysByCode
    /// reads this array.
    /// </summary>
    private static readonly KeyboardKey[] KeyCodes = BuildKeyCodes();
    private static readonly Dictionary<int, Key> KeysByCode = BuildKeysByCode();

    private readonly XServerInput? _x;
    private int _presses;
    /// <summary>
    /// F12 presses from the X connection, waiting for NextKeyPressed. Poll adds to the queue
    /// without clearing it, so unread presses carry over to the next frame.
    /// </summary>
    private readonly Queue<Key> _extraKeys = new();
    private bool _f12Down;

    /// <param name="x">The second X connection, if one could be opened.</param>
    public RaylibDevices(XServerInput? x) => _x = x;

    public void Poll()
    {
        // Reset before the early return, so the count is 0 on each poll without an X connection.
        _presses = 0;
        if (_x == null) return;
        _x.Poll();
        _presses = _x.TakePresses();
        // Takes every waiting F12 change in order. A press and release between two polls leaves
        // _f12Down false, yet the press is still queued.
        while (_x.TryTakeF12(out bool down))
        {
            if (down) _extraKeys.Enqueue(Key.F12);
            _f12Down = down;
        }
    }

    public Vector2 WindowSize => new(GetScreenWidth(), GetScreenHeight());
    public Vector2 MousePosition => GetMousePosition();
    public bool MouseInWindow => IsCursorOnScreen();
    public bool MouseButtonDown => IsMouseButtonDown(MouseButton.Left);
    public int MouseButtonPresses => _presses;
    public float WheelMove => GetMouseWheelMove();

    public Key NextKeyPressed()
    {
        // Code 0 means raylib's queue is empty. A code the engine has no key for is skipped, so it
        // does not hide the keys struck after it.
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
            if (KeysByCode.TryGetValue(code, out var key)) return key;
        return _extraKeys.TryDequeue(out var extra) ? extra : Key.None;
    }

    public bool IsKeyDown(Key key)
    {
        // While the X connection holds F12, its last reported state is used in place of raylib's.
        if (key == Key.F12 && _x is { HoldsF12: true }) return _f12Down;
        var code = KeyCodes[(int)key];
        return code != KeyboardKey.Null && Raylib_cs.Raylib.IsKeyDown(code);
    }

    public bool GamepadAvailable => IsGamepadAvailable(0);

    public bool IsGamepadButtonDown(GamepadButton button) => Raylib_cs.Raylib.IsGamepadButtonDown(0, button switch
    {
        GamepadButton.South => RlPadButton.RightFaceDown,
        GamepadButton.East => RlPadButton.RightFaceRight,
        GamepadButton.West => RlPadButton.RightFaceLeft,
        GamepadButton.North => RlPadButton.RightFaceUp,
        GamepadButton.LeftShoulder => RlPadButton.LeftTrigger1,
        GamepadButton.RightShoulder => RlPadButton.RightTrigger1,
        GamepadButton.Start => RlPadButton.MiddleRight,
        GamepadButton.Select => RlPadButton.MiddleLeft,
        GamepadButton.DpadUp => RlPadButton.LeftFaceUp,
        GamepadButton.DpadDown => RlPadButton.LeftFaceDown,
        GamepadButton.DpadLeft => RlPadButton.LeftFaceLeft,
        GamepadButton.DpadRight => RlPadButton.LeftFaceRight,
        GamepadButton.LeftTrigger => RlPadButton.LeftTrigger2,
        GamepadButton.RightTrigger => RlPadButton.RightTrigger2,
        GamepadButton.LeftThumb => RlPadButton.LeftThumb,
        GamepadButton.RightThumb => RlPadButton.RightThumb,
        _ => RlPadButton.Unknown,
    });

    public float? GamepadAxis(GamepadAxis axis)
    {
        // The axis number is checked against the pad's count: on a pad with 4 axes, LeftTrigger is
        // number 4, so the result is null. Values are passed on with no dead zone.
        var rl = axis switch
        {
            Engine.Input.GamepadAxis.LeftX => RlPadAxis.LeftX,
            Engine.Input.GamepadAxis.LeftY => RlPadAxis.LeftY,
            Engine.Input.GamepadAxis.RightX => RlPadAxis.RightX,
            Engine.Input.GamepadAxis.RightY => RlPadAxis.RightY,
            Engine.Input.GamepadAxis.LeftTrigger => RlPadAxis.LeftTrigger,
            _ => RlPadAxis.RightTrigger,
        };
        // A wheel that presents itself as a gamepad may have fewer axes than a pad.
        return (int)rl < GetGamepadAxisCount(0) ? GetGamepadAxisMovement(0, rl) : null;
    }

    /// <summary>
    /// The X connection given to the constructor is owned here and closed with this object.
    /// </summary>
    public void Dispose() => _x?.Dispose();

    private static KeyboardKey[] BuildKeyCodes()
    {
        // Indexed by the key's numeric value, so the length is the highest value plus one; unused
        // slots stay KeyboardKey.Null.
        var codes = new KeyboardKey[Enum.GetValues<Key>().Max(k => (int)k) + 1];
        foreach (var key in Enum.GetValues<Key>())
        {
            // Digits are mapped by offset: Digit3 gives One + 2, which is Three. Keys without an
            // arm must share their name with a raylib key; otherwise the throw makes the type's
            // static initialization fail.
            codes[(int)key] = key switch
            {
                Key.None => KeyboardKey.Null,
                Key.Left => KeyboardKey.Left,
                Key.Right => KeyboardKey.Right,
                Key.Up => KeyboardKey.Up,
                Key.Down => KeyboardKey.Down,
                Key.Space => KeyboardKey.Space,
                Key.Enter => KeyboardKey.Enter,
                Key.Escape => KeyboardKey.Escape,
                Key.Tab => KeyboardKey.Tab,
                Key.Backspace => KeyboardKey.Backspace,
                Key.LeftShift => KeyboardKey.LeftShift,
                Key.RightShift => KeyboardKey.RightShift,
                Key.LeftControl => KeyboardKey.LeftControl,
                >= Key.Digit1 and <= Key.Digit9 => KeyboardKey.One + (key - Key.Digit1),
                Key.Digit0 => KeyboardKey.Zero,
                Key.F1 => KeyboardKey.F1,
                Key.F2 => KeyboardKey.F2,
                Key.F3 => KeyboardKey.F3,
                Key.F11 => KeyboardKey.F11,
                Key.F12 => KeyboardKey.F12,
                _ => Enum.TryParse<KeyboardKey>(key.ToString(), out var named) ? named : throw new InvalidOperationException($"no key code for {key}"),
            };
        }
        return codes;
    }

    private static Dictionary<int, Key> BuildKeysByCode()
    {
        var map = new Dictionary<int, Key>();
        // Keys without a code are left out, so Key.None is never found by a lookup. If two keys
        // shared a code, the later one would win.
        foreach (var key in Enum.GetValues<Key>())
            if (KeyCodes[(int)key] != KeyboardKey.Null) map[(int)KeyCodes[(int)key]] = key;
        return map;
    }
}
