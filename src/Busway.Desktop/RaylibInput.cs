using System.Numerics;
using Busway.Engine.Hosting;
using Busway.Engine.Input;
using static Raylib_cs.Raylib;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;
using RlPadButton = Raylib_cs.GamepadButton;
using RlPadAxis = Raylib_cs.GamepadAxis;

namespace Busway.Desktop;

/// <summary>
/// Writes the window's mouse, keyboard and first gamepad into the engine's input model at the start of each
/// frame, then lets the script (if any) act. Keys are written only when they change, so a script's held key is not
/// overwritten by a keyboard nobody touches.
/// </summary>
public sealed class RaylibInput : IFrameDriver
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly (GamepadButton Button, RlPadButton Raylib)[] PadMap =
    [
        (GamepadButton.South, RlPadButton.RightFaceDown), (GamepadButton.East, RlPadButton.RightFaceRight),
        (GamepadButton.West, RlPadButton.RightFaceLeft), (GamepadButton.North, RlPadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RlPadButton.LeftTrigger1), (GamepadButton.RightShoulder, RlPadButton.RightTrigger1),
        (GamepadButton.Start, RlPadButton.MiddleRight), (GamepadButton.Select, RlPadButton.MiddleLeft),
        (GamepadButton.DpadUp, RlPadButton.LeftFaceUp), (GamepadButton.DpadDown, RlPadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, RlPadButton.LeftFaceLeft), (GamepadButton.DpadRight, RlPadButton.LeftFaceRight),
        (GamepadButton.LeftTrigger, RlPadButton.LeftTrigger2), (GamepadButton.RightTrigger, RlPadButton.RightTrigger2),
        (GamepadButton.LeftThumb, RlPadButton.LeftThumb), (GamepadButton.RightThumb, RlPadButton.RightThumb),
    ];
    private static readonly (GamepadAxis Axis, RlPadAxis Raylib)[] AxisMap =
    [
        (GamepadAxis.LeftX, RlPadAxis.LeftX), (GamepadAxis.LeftY, RlPadAxis.LeftY), (GamepadAxis.RightX, RlPadAxis.RightX),
        (GamepadAxis.RightY, RlPadAxis.RightY), (GamepadAxis.LeftTrigger, RlPadAxis.LeftTrigger), (GamepadAxis.RightTrigger, RlPadAxis.RightTrigger),
    ];

    private readonly bool[] _physical = new bool[KeyMap.Length];
    private readonly bool[] _padPhysical = new bool[PadMap.Length];
    private Vector2 _mouse = new(float.NaN);
    private bool _mouseDown;
    private readonly IFrameDriver? _script;

    public RaylibInput(IFrameDriver? script) => _script = script;

    public void BeforeFrame(GameHost host)
    {
        var input = host.Context.Input;
        input.ScreenSize = new Vector2(GetScreenWidth(), GetScreenHeight());
        // Like the keys, the mouse is written only when it changes: a script's press held over several frames is
        // not let go and pressed again every frame by a mouse nobody touches.
        var mouse = GetMousePosition();
        if (mouse != _mouse)
        {
            _mouse = mouse;
            input.PointerPosition = mouse;
        }
        bool button = IsMouseButtonDown(MouseButton.Left);
        if (button != _mouseDown)
        {
            _mouseDown = button;
            input.PointerDown = button;
        }
        input.ScrollDelta += GetMouseWheelMove();

        // A key struck and let go within one poll of the window never shows as down; the window's queue of
        // presses still has it, and the engine takes the press and its release for one frame.
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            int i = IndexOfCode(code);
            if (i < 0 || _physical[i] || IsKeyDown(KeyMap[i].Raylib)) continue;
            input.SetKey(KeyMap[i].Key, true);
            input.SetKey(KeyMap[i].Key, false);
        }
        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool down = IsKeyDown(KeyMap[i].Raylib);
            if (down == _physical[i]) continue;
            _physical[i] = down;
            input.SetKey(KeyMap[i].Key, down);
        }

        bool pad = IsGamepadAvailable(0);
        if (pad || input.GamepadConnected)
        {
            input.GamepadConnected = pad;
            for (int i = 0; i < PadMap.Length; i++)
            {
                bool down = pad && IsGamepadButtonDown(0, PadMap[i].Raylib);
                if (down == _padPhysical[i]) continue;
                _padPhysical[i] = down;
                input.SetGamepadButton(PadMap[i].Button, down);
            }
            // A wheel that presents itself as a gamepad may have fewer axes than a pad: only those it has are read.
            int axes = pad ? GetGamepadAxisCount(0) : 0;
            foreach (var (axis, rl) in AxisMap)
            {
                float v = pad && (int)rl < axes ? GetGamepadAxisMovement(0, rl) : 0f;
                input.SetGamepadAxis(axis, MathF.Abs(v) < 0.12f ? 0f : v);
            }
        }

        _script?.BeforeFrame(host);
    }

    private static int IndexOfCode(int code)
    {
        for (int i = 0; i < KeyMap.Length; i++)
            if ((int)KeyMap[i].Raylib == code) return i;
        return -1;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            KeyboardKey? rl = key switch
            {
                Key.None => null,
                Key.Left => KeyboardKey.Left, Key.Right => KeyboardKey.Right, Key.Up => KeyboardKey.Up, Key.Down => KeyboardKey.Down,
                Key.Space => KeyboardKey.Space, Key.Enter => KeyboardKey.Enter, Key.Escape => KeyboardKey.Escape, Key.Tab => KeyboardKey.Tab,
                Key.Backspace => KeyboardKey.Backspace, Key.LeftShift => KeyboardKey.LeftShift, Key.RightShift => KeyboardKey.RightShift,
                Key.LeftControl => KeyboardKey.LeftControl,
                >= Key.Digit1 and <= Key.Digit9 => KeyboardKey.One + (key - Key.Digit1),
                Key.Digit0 => KeyboardKey.Zero,
                Key.F1 => KeyboardKey.F1, Key.F2 => KeyboardKey.F2, Key.F3 => KeyboardKey.F3, Key.F11 => KeyboardKey.F11, Key.F12 => KeyboardKey.F12,
                _ => Enum.TryParse<KeyboardKey>(key.ToString(), out var letter) ? letter : throw new InvalidOperationException($"no key code for {key}"),
            };
            if (rl is { } k) list.Add((key, k));
        }
        return list.ToArray();
    }
}
