using System.Numerics;

namespace Busway.Engine.Input;

/// <summary>
/// The input model the game reads. A backend (the desktop, a script) writes the raw state before each frame;
/// the engine derives edges ("pressed this frame") and the named axes from it. Positions are in window pixels,
/// y down; the mouse counts as one touch while its left button is held.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _keys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _keysPrev = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _pad = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] _padPrev = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly float[] _padAxes = new float[Enum.GetValues<GamepadAxis>().Length];
    private readonly Touch[] _touches = new Touch[4];
    private int _touchCount;
    private Vector2 _pointerPrev;
    private bool _pointerDownPrev;

    /// <summary>Window size in pixels; UI layout and hit tests scale to it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    /// <summary>Wheel notches this frame (positive away from the user).</summary>
    public float ScrollDelta { get; set; }
    public bool GamepadConnected { get; set; }

    public int TouchCount => _touchCount;
    public Touch GetTouch(int index) => index < _touchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;
    public bool GetKey(Key key) => _keys[(int)key];
    public bool GetKeyDown(Key key) => _keys[(int)key] && !_keysPrev[(int)key];
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _keysPrev[(int)key];

    public void SetGamepadButton(GamepadButton b, bool down) => _pad[(int)b] = down;
    public bool GetGamepadButton(GamepadButton b) => _pad[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => _pad[(int)b] && !_padPrev[(int)b];
    public void SetGamepadAxis(GamepadAxis a, float value) => _padAxes[(int)a] = value;
    public float GetGamepadAxis(GamepadAxis a) => _padAxes[(int)a];

    /// <summary>
    /// Named axes: "Mouse X" and "Mouse Y" are the pointer's motion this frame (y up, in hundredths of the window
    /// height, so that sensitivity does not depend on the window size), "Mouse ScrollWheel" the wheel (0.1 a notch),
    /// "Horizontal" and "Vertical" the arrow keys, WASD and the left stick.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => PointerDelta.X / MathF.Max(1f, ScreenSize.Y) * 100f,
        "Mouse Y" => -PointerDelta.Y / MathF.Max(1f, ScreenSize.Y) * 100f,
        "Mouse ScrollWheel" => ScrollDelta * 0.1f,
        "Horizontal" => Clamp((GetKey(Key.Right) || GetKey(Key.D) ? 1 : 0) - (GetKey(Key.Left) || GetKey(Key.A) ? 1 : 0) + GetGamepadAxis(GamepadAxis.LeftX)),
        "Vertical" => Clamp((GetKey(Key.Up) || GetKey(Key.W) ? 1 : 0) - (GetKey(Key.Down) || GetKey(Key.S) ? 1 : 0) - GetGamepadAxis(GamepadAxis.LeftY)),
        _ => 0f,
    };

    private static float Clamp(float v) => v < -1f ? -1f : v > 1f ? 1f : v;

    /// <summary>Derives this frame's edges, deltas and touches from the raw state written since the last frame.</summary>
    internal void BeginFrame()
    {
        PointerDelta = _pointerDownPrev || PointerDown ? PointerPosition - _pointerPrev : Vector2.Zero;
        PointerPressedThisFrame = PointerDown && !_pointerDownPrev;
        PointerReleasedThisFrame = !PointerDown && _pointerDownPrev;
        if (PointerDown || PointerReleasedThisFrame)
        {
            var phase = PointerPressedThisFrame ? TouchPhase.Began
                : PointerReleasedThisFrame ? TouchPhase.Ended
                : PointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches[0] = new Touch(0, PointerPosition, PointerPressedThisFrame ? Vector2.Zero : PointerDelta, phase);
            _touchCount = 1;
        }
        else _touchCount = 0;
    }

    /// <summary>Remembers this frame's state for the next frame's edges.</summary>
    internal void EndFrame()
    {
        Array.Copy(_keys, _keysPrev, _keys.Length);
        Array.Copy(_pad, _padPrev, _pad.Length);
        _pointerPrev = PointerPosition;
        _pointerDownPrev = PointerDown;
        ScrollDelta = 0f;
    }

    /// <summary>Replaces the touches for this frame (tests of multi-finger gestures).</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touchCount = Math.Min(touches.Length, _touches.Length);
        touches[.._touchCount].CopyTo(_touches);
    }
}
