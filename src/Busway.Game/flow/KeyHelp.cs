using Busway.Engine.Input;
using Busway.Engine.Objects;
using Busway.Engine.Ui;

namespace Busway.Game.flow;

/// <summary>The lines under the pause menu that say which keys and pad buttons drive, as they are bound now.</summary>
public sealed class KeyHelp : Component, IUpdatable
{
    private int _shown = -1;

    public void Update()
    {
        var bindings = Engine.Bindings;
        if (_shown == bindings.Version || GetComponent<UiText>() is not { } text) return;
        _shown = bindings.Version;
        text.Text = Lines(bindings);
    }

    /// <summary>Three lines: the keys that drive, the other keys of the drive, the gamepad.</summary>
    public static string Lines(InputBindings b)
    {
        string K(string id) => b.KeysText(id);
        string P(string id) => InputBindings.PadName(b[id].Pad);
        return $"Drive: {K(InputBindings.Accelerate)}, brake {K(InputBindings.Brake)}, steer {K(InputBindings.SteerLeft)} and {K(InputBindings.SteerRight)}, " +
               $"hand brake {K(InputBindings.HandBrake)}   Start engine: {K(GameBindings.StartEngine)}   Pause: {K(GameBindings.Pause)}\n" +
               $"Camera: {K(GameBindings.Camera)}   Minimap: {K(GameBindings.Minimap)}   Wheel: {K(GameBindings.SteeringMode)}   " +
               $"Gears: {K(GameBindings.DriveGear)} / {K(GameBindings.ReverseGear)}   Horn: {K(GameBindings.Horn)}   Lights: {K(GameBindings.Lights)}   " +
               $"Indicators: {K(GameBindings.IndicatorLeft)} / {K(GameBindings.IndicatorRight)}\n" +
               $"Gamepad: {P(InputBindings.Accelerate)} and {P(InputBindings.Brake)} drive, left stick steers, {P(GameBindings.StartEngine)} starts, " +
               $"{P(GameBindings.Pause)} pauses, {P(GameBindings.Camera)} camera, {P(GameBindings.Minimap)} minimap, {P(GameBindings.Lights)} lights, " +
               $"{P(GameBindings.Horn)} horn, {P(GameBindings.IndicatorLeft)} / {P(GameBindings.IndicatorRight)} indicators";
    }
}
