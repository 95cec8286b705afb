namespace Busway.Engine.Input;

/// <summary>
/// Keyboard keys the game knows about; the desktop maps its own key codes onto these. The numbers are saved in the
/// settings file with the key bindings: never renumber one, add new keys at the end.
/// </summary>
public enum Key
{
    None = 0,
    Left = 1, Right = 2, Up = 3, Down = 4,
    W = 5, A = 6, S = 7, D = 8, E = 9, Q = 10, R = 11, F = 12, G = 13, H = 14, L = 15, M = 16, C = 17, P = 18, T = 19, I = 20,
    O = 21, N = 22, B = 23, V = 24, Z = 25, X = 26,
    Space = 27, Enter = 28, Escape = 29, Tab = 30, Backspace = 31, LeftShift = 32, RightShift = 33, LeftControl = 34,
    Digit1 = 35, Digit2 = 36, Digit3 = 37, Digit4 = 38, Digit5 = 39, Digit6 = 40, Digit7 = 41, Digit8 = 42, Digit9 = 43, Digit0 = 44,
    F1 = 45, F2 = 46, F3 = 47, F11 = 48, F12 = 49,
    J = 50, K = 51, U = 52, Y = 53,
    Comma = 54, Period = 55, Slash = 56, Semicolon = 57, Apostrophe = 58, LeftBracket = 59, RightBracket = 60, Minus = 61,
    Equal = 62, Backslash = 63, Grave = 64,
    LeftAlt = 65, RightAlt = 66, RightControl = 67,
    Insert = 68, Delete = 69, Home = 70, End = 71, PageUp = 72, PageDown = 73,
    F4 = 74, F5 = 75, F6 = 76, F7 = 77, F8 = 78, F9 = 79, F10 = 80,
}

/// <summary>Gamepad buttons by position (south is A on most pads). Saved with the bindings like <see cref="Key"/>.</summary>
public enum GamepadButton
{
    South = 0, East = 1, West = 2, North = 3, LeftShoulder = 4, RightShoulder = 5, Start = 6, Select = 7,
    DpadUp = 8, DpadDown = 9, DpadLeft = 10, DpadRight = 11,
    /// <summary>The triggers as buttons; bound to a pedal, their travel is read from the matching axis.</summary>
    LeftTrigger = 12, RightTrigger = 13,
    /// <summary>The sticks pressed in.</summary>
    LeftThumb = 14, RightThumb = 15,
}

/// <summary>Sticks from -1 to 1 (y down); triggers as their travel, 0 at rest to 1 fully in.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int FingerId, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition, TouchPhase Phase);
