/*
 * Ties each driving action to the inputs that trigger it and to the on-screen controls it presses.
 * The constants are the action ids, and the table below has one row for each id, joining it to a
 * caption, a group, a key, a pad button and one or more control names.
 */
using Busway.Engine.Input;
using Busway.Game.Scenes;

namespace Busway.Game;

/// <summary>
/// The drive's own actions beside the engine's pedals, steering and menu moves: each presses the on-screen control
/// of the same operation, so a key, a pad button and a click all reach it.
/// </summary>
public static class GameBindings
{
    public const string StartEngine = "start-engine";
    public const string Pause = "pause";
    public const string Camera = "camera";
    public const string Minimap = "minimap";
    public const string SteeringMode = "steering-mode";
    public const string DriveGear = "gear-drive";
    public const string ReverseGear = "gear-reverse";
    public const string Horn = "horn";
    public const string Lights = "lights";
    public const string IndicatorLeft = "indicator-left";
    public const string IndicatorRight = "indicator-right";

    /// <summary>
    /// No key and no pad button appears twice in this table, so one press picks one row; keep that
    /// when adding an action. The second key slot is Key.None throughout. A row may end in several
    /// control names: Pause lists both "pause" and "resume", so P serves either button. The horn,
    /// headlight and indicator rows take their names from PlayLights rather than repeating the text
    /// here.
    /// </summary>
    public static readonly InputAction[] Actions =
    [
        new(StartEngine, "Start engine", ActionGroup.Drive, Key.Enter, Key.None, GamepadButton.South, "start"),
        new(Pause, "Pause / resume", ActionGroup.Drive, Key.P, Key.None, GamepadButton.Start, "pause", "resume"),
        new(Camera, "Camera", ActionGroup.Drive, Key.C, Key.None, GamepadButton.North, "camchange"),
        new(Minimap, "Minimap", ActionGroup.Drive, Key.M, Key.None, GamepadButton.Select, "minimap button"),
        new(SteeringMode, "Wheel / buttons", ActionGroup.Drive, Key.V, Key.None, GamepadButton.LeftThumb, "control change Button"),
        new(DriveGear, "Drive gear", ActionGroup.Drive, Key.G, Key.None, GamepadButton.DpadUp, "forward"),
        new(ReverseGear, "Reverse gear", ActionGroup.Drive, Key.R, Key.None, GamepadButton.DpadDown, "backgear"),
        new(Horn, "Horn", ActionGroup.Drive, Key.H, Key.None, GamepadButton.RightThumb, PlayLights.HornName),
        new(Lights, "Headlights", ActionGroup.Drive, Key.L, Key.None, GamepadButton.West, PlayLights.HeadlightButton),
        new(IndicatorLeft, "Left indicator", ActionGroup.Drive, Key.Q, Key.None, GamepadButton.LeftShoulder, PlayLights.LeftIndicator),
        new(IndicatorRight, "Right indicator", ActionGroup.Drive, Key.E, Key.None, GamepadButton.RightShoulder, PlayLights.RightIndicator),
    ];
}
