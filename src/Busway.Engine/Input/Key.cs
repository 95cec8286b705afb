namespace Busway.Engine.Input;

/// <summary>Keyboard keys the game knows about; the desktop maps its own key codes onto these.</summary>
public enum Key
{
    None,
    Left, Right, Up, Down,
    W, A, S, D, E, Q, R, F, G, H, L, M, C, P, T, I, O, N, B, V, Z, X,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl,
    Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9, Digit0,
    F1, F2, F3, F11, F12,
}

public enum GamepadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight,
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int FingerId, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition, TouchPhase Phase);
