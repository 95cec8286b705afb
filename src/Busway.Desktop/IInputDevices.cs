using System.Numerics;
using Busway.Engine.Input;

namespace Busway.Desktop;

/// <summary>
/// What the window's devices report, poll by poll: the one seam between a device library and the engine's input
/// model, so that tests can stand in for the devices.
/// </summary>
public interface IInputDevices
{
    /// <summary>Takes in what the devices did since the last poll; called once a frame, before anything is read.</summary>
    void Poll();

    Vector2 WindowSize { get; }
    Vector2 MousePosition { get; }

    /// <summary>The pointer is over the window (not over another window in front of it, nor outside).</summary>
    bool MouseInWindow { get; }

    /// <summary>The main mouse button as the window last saw it.</summary>
    bool MouseButtonDown { get; }

    /// <summary>
    /// Presses of the main button counted since the last poll by a source that sees each one, including a click
    /// whose press and release fell between two polls and so never showed in <see cref="MouseButtonDown"/>; it may
    /// count a press up to a poll before the window shows it. Always 0 without such a source.
    /// </summary>
    int MouseButtonPresses { get; }

    float WheelMove { get; }

    /// <summary>The next key struck since the last poll, oldest first, or <see cref="Key.None"/> when there is none.</summary>
    Key NextKeyPressed();

    bool IsKeyDown(Key key);

    bool GamepadAvailable { get; }
    bool IsGamepadButtonDown(GamepadButton button);

    /// <summary>
    /// The pad's axis as its mapping gives it: a stick from -1 to 1, a trigger from -1 at rest to 1 fully in; null
    /// when the pad has no such axis.
    /// </summary>
    float? GamepadAxis(GamepadAxis axis);
}
