using System.Numerics;

namespace Busway.Engine.Input;

/// <summary>
/// The input model the game reads. A backend (the desktop, a script) writes the raw state before each frame;
/// the engine derives edges ("pressed this frame") and the named axes from it. Positions are in window pixels,
/// y down; the mouse counts as one touch while its left button is held.
/// </summary>
/// <remarks>
/// A press that comes and goes between two frames (a touchpad tap, a quick click, a key struck and let go) leaves
/// the raw state as it was, so every change written is remembered until the next frame: that frame sees the press
/// and its release together, and a button under it takes the click.
/// </remarks>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Max(k => (int)k) + 1;
    private static readonly int PadCount = Enum.GetValues<GamepadButton>().Max(b => (int)b) + 1;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysPrev = new bool[KeyCount];
    private readonly bool[] _keysWentDown = new bool[KeyCount];
    private readonly bool[] _keysPressed = new bool[KeyCount];
    private readonly bool[] _keysReleased = new bool[KeyCount];
    private readonly bool[] _pad = new bool[PadCount];
    private readonly bool[] _padPrev = new bool[PadCount];
    private readonly bool[] _padWentDown = new bool[PadCount];
    private readonly bool[] _padPressed = new bool[PadCount];
    private readonly bool[] _padReleased = new bool[PadCount];
    private readonly float[] _padAxes = new float[Enum.GetValues<GamepadAxis>().Length];
    private readonly Touch[] _touches = new Touch[4];
    private int _touchCount;
    private Vector2 _pointerPrev;
    private bool _pointerDown;
    private bool _pointerDownPrev;
    private bool _pointerWentDown;

    private Vector2 _screenSize = new(1280, 720);
    private Vector2 _pointerPosition;
    private float _scrollDelta;
    private bool _gamepadConnected;

    /// <summary>
    /// Told of every write that changes the raw state, in the order written (a recorder of what the player did).
    /// A write that leaves the state as it was is not told.
    /// </summary>
    public Action<InputWrite>? Written { get; set; }

    /// <summary>Window size in pixels; UI layout and hit tests scale to it.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (value == _screenSize) return;
            _screenSize = value;
            Written?.Invoke(new InputWrite(InputWriteKind.Screen, 0, value.X, value.Y));
        }
    }

    public Vector2 PointerPosition
    {
        get => _pointerPosition;
        set
        {
            if (value == _pointerPosition) return;
            _pointerPosition = value;
            Written?.Invoke(new InputWrite(InputWriteKind.PointerMove, 0, value.X, value.Y));
        }
    }

    public bool PointerDown
    {
        get => _pointerDown;
        set
        {
            if (value == _pointerDown) return;
            if (value) _pointerWentDown = true;
            _pointerDown = value;
            Written?.Invoke(new InputWrite(value ? InputWriteKind.PointerDown : InputWriteKind.PointerUp, 0, _pointerPosition.X, _pointerPosition.Y));
        }
    }

    public Vector2 PointerDelta { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    /// <summary>The pointer is somewhere else than last frame, held or not (a mouse moved over the window).</summary>
    public bool PointerMoved { get; private set; }
    /// <summary>Wheel notches this frame (positive away from the user).</summary>
    public float ScrollDelta
    {
        get => _scrollDelta;
        set
        {
            if (value == _scrollDelta) return;
            _scrollDelta = value;
            Written?.Invoke(new InputWrite(InputWriteKind.Scroll, 0, value, 0));
        }
    }

    public bool GamepadConnected
    {
        get => _gamepadConnected;
        set
        {
            if (value == _gamepadConnected) return;
            _gamepadConnected = value;
            Written?.Invoke(new InputWrite(InputWriteKind.PadConnected, value ? 1 : 0, 0, 0));
        }
    }

    /// <summary>Some key or gamepad button went down this frame.</summary>
    public bool AnyPressThisFrame { get; private set; }

    /// <summary>Some key or gamepad button went down or up this frame: without one, no shortcut can act.</summary>
    public bool AnyKeyChangeThisFrame { get; private set; }

    public int TouchCount => _touchCount;
    public Touch GetTouch(int index) => index < _touchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetKey(Key key, bool down)
    {
        if (down == _keys[(int)key]) return;
        if (down) _keysWentDown[(int)key] = true;
        _keys[(int)key] = down;
        Written?.Invoke(new InputWrite(InputWriteKind.Key, (int)key, down ? 1 : 0, 0));
    }

    public bool GetKey(Key key) => _keys[(int)key];
    /// <summary>The key went down since the last frame, whether or not it is still down.</summary>
    public bool GetKeyDown(Key key) => _keysPressed[(int)key];
    /// <summary>The key came up since the last frame (a key struck between frames goes down and up in the same one).</summary>
    public bool GetKeyUp(Key key) => _keysReleased[(int)key];

    public void SetGamepadButton(GamepadButton b, bool down)
    {
        if (down == _pad[(int)b]) return;
        if (down) _padWentDown[(int)b] = true;
        _pad[(int)b] = down;
        Written?.Invoke(new InputWrite(InputWriteKind.Pad, (int)b, down ? 1 : 0, 0));
    }

    public bool GetGamepadButton(GamepadButton b) => _pad[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => _padPressed[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => _padReleased[(int)b];
    public void SetGamepadAxis(GamepadAxis a, float value)
    {
        // NaN never equals itself: a pad reporting it would be told on every frame.
        if (value == _padAxes[(int)a] || (float.IsNaN(value) && float.IsNaN(_padAxes[(int)a]))) return;
        _padAxes[(int)a] = value;
        Written?.Invoke(new InputWrite(InputWriteKind.Axis, (int)a, value, 0));
    }
    public float GetGamepadAxis(GamepadAxis a) => _padAxes[(int)a];

    /// <summary>
    /// How far a pad button is in, 0 to 1: a trigger's travel from its axis alone (its button, held past some point of
    /// the travel, would jump to full), any other button 0 or 1.
    /// </summary>
    public float GetGamepadButtonValue(GamepadButton b) => b switch
    {
        GamepadButton.LeftTrigger => Trigger(GetGamepadAxis(GamepadAxis.LeftTrigger)),
        GamepadButton.RightTrigger => Trigger(GetGamepadAxis(GamepadAxis.RightTrigger)),
        _ => GetGamepadButton(b) ? 1f : 0f,
    };

    /// <summary>A trigger axis holds its travel, 0 at rest to 1 fully in; a trigger at rest may read a hair off 0.</summary>
    private static float Trigger(float travel) => travel < 0.01f ? 0f : travel > 1f ? 1f : travel;

    /// <summary>The first key that went down this frame, or <see cref="Key.None"/>.</summary>
    public Key FirstKeyDown()
    {
        for (int i = 1; i < KeyCount; i++)
            if (_keysPressed[i] && Enum.IsDefined((Key)i)) return (Key)i;
        return Key.None;
    }

    /// <summary>The first gamepad button that went down this frame, if any.</summary>
    public GamepadButton? FirstGamepadButtonDown()
    {
        for (int i = 0; i < PadCount; i++)
            if (_padPressed[i] && Enum.IsDefined((GamepadButton)i)) return (GamepadButton)i;
        return null;
    }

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
        bool any = false, released = false;
        for (int i = 0; i < KeyCount; i++)
        {
            // Down now and up before, or down at some moment since: a press. Up now after being down at any moment: a release.
            _keysPressed[i] = _keysWentDown[i] || (_keys[i] && !_keysPrev[i]);
            _keysReleased[i] = !_keys[i] && (_keysPrev[i] || _keysWentDown[i]);
            any |= _keysPressed[i];
            released |= _keysReleased[i];
        }
        for (int i = 0; i < PadCount; i++)
        {
            _padPressed[i] = _padWentDown[i] || (_pad[i] && !_padPrev[i]);
            _padReleased[i] = !_pad[i] && (_padPrev[i] || _padWentDown[i]);
            any |= _padPressed[i];
            released |= _padReleased[i];
        }
        AnyPressThisFrame = any;
        AnyKeyChangeThisFrame = any || released;

        bool tapped = _pointerWentDown && !_pointerDown;
        PointerDelta = _pointerDownPrev || _pointerDown ? PointerPosition - _pointerPrev : Vector2.Zero;
        PointerMoved = PointerPosition != _pointerPrev;
        PointerPressedThisFrame = _pointerWentDown || (_pointerDown && !_pointerDownPrev);
        PointerReleasedThisFrame = !_pointerDown && (_pointerDownPrev || _pointerWentDown);
        if (_pointerDown || PointerReleasedThisFrame)
        {
            // A tap between frames is seen as a touch that begins here; its release follows in the same frame.
            var phase = PointerPressedThisFrame ? TouchPhase.Began
                : PointerReleasedThisFrame ? TouchPhase.Ended
                : PointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches[0] = new Touch(0, PointerPosition, PointerPressedThisFrame || tapped ? Vector2.Zero : PointerDelta, phase);
            _touchCount = 1;
        }
        else _touchCount = 0;
    }

    /// <summary>Remembers this frame's state for the next frame's edges.</summary>
    internal void EndFrame()
    {
        Array.Copy(_keys, _keysPrev, _keys.Length);
        Array.Copy(_pad, _padPrev, _pad.Length);
        Array.Clear(_keysWentDown);
        Array.Clear(_padWentDown);
        _pointerPrev = PointerPosition;
        _pointerDownPrev = _pointerDown;
        _pointerWentDown = false;
        // The wheel's notches belong to one frame: clearing them is the frame's doing, not a write.
        _scrollDelta = 0f;
    }

    /// <summary>
    /// Takes another model's raw state as this one's, with no edges: what is held there is held here as if it had
    /// been for a while (a replay starts from the input as it stood when its drive began).
    /// </summary>
    internal void CopyRawFrom(InputState other)
    {
        Array.Copy(other._keys, _keys, _keys.Length);
        Array.Copy(other._pad, _pad, _pad.Length);
        Array.Copy(other._padAxes, _padAxes, _padAxes.Length);
        _screenSize = other._screenSize;
        _pointerPosition = other._pointerPosition;
        _pointerDown = other._pointerDown;
        _gamepadConnected = other._gamepadConnected;
        Array.Clear(_keysWentDown);
        Array.Clear(_padWentDown);
        _pointerWentDown = false;
        _scrollDelta = 0f;
        Array.Copy(_keys, _keysPrev, _keys.Length);
        Array.Copy(_pad, _padPrev, _pad.Length);
        _pointerPrev = _pointerPosition;
        _pointerDownPrev = _pointerDown;
    }

    /// <summary>Replaces the touches for this frame (tests of multi-finger gestures).</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touchCount = Math.Min(touches.Length, _touches.Length);
        touches[.._touchCount].CopyTo(_touches);
    }
}

public enum InputWriteKind : byte { Key, Pad, Axis, PointerMove, PointerDown, PointerUp, Scroll, Screen, PadConnected }

/// <summary>
/// One change of the raw input state: a key or pad button (<see cref="Code"/>, down when <see cref="X"/> is 1), an
/// axis (its value in X), the pointer moved, pressed or let go (at X, Y), the wheel, the window's size, a pad that
/// came or went.
/// </summary>
public readonly record struct InputWrite(InputWriteKind Kind, int Code, float X, float Y);
