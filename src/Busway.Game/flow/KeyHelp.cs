using Busway.Engine.Input;
using Busway.Engine.Objects;
using Busway.Engine.Ui;

namespace Busway.Game.flow;

/// <summary>The lines under the pause menu that say which keys and pad buttons drive, as they are bound now.</summary>
public sealed class KeyHelp : Component, IUpdatable
{
    /// <summary>
    /// Characters a line may hold: at the help's type size this many of the widest key names still fit the panel,
    /// so a line breaks between two entries rather than running past the edge.
    /// </summary>
    public const int LineBudget = 68;

    /// <summary>Lines the space under the buttons holds.</summary>
    public const int MaxLines = 7;

    private int _shown = -1;

    public void Update()
    {
        var bindings = Engine.Bindings;
        if (_shown == bindings.Version || GetComponent<UiText>() is not { } text) return;
        _shown = bindings.Version;
        text.Text = Lines(bindings);
    }

    /// <summary>The keys of the drive, then the gamepad, each broken into lines between entries.</summary>
    public static string Lines(InputBindings b)
    {
        string K(string id) => b.KeysText(id);
        string P(string id) => InputBindings.PadName(b[id].Pad);
        string[] keys =
        [
            $"Drive: {K(InputBindings.Accelerate)}", $"Brake: {K(InputBindings.Brake)}",
            $"Steer: {K(InputBindings.SteerLeft)} and {K(InputBindings.SteerRight)}", $"Hand brake: {K(InputBindings.HandBrake)}",
            $"Start engine: {K(GameBindings.StartEngine)}", $"Pause: {K(GameBindings.Pause)}", $"Camera: {K(GameBindings.Camera)}",
            $"Minimap: {K(GameBindings.Minimap)}", $"Wheel: {K(GameBindings.SteeringMode)}",
            $"Gears: {K(GameBindings.DriveGear)} / {K(GameBindings.ReverseGear)}", $"Horn: {K(GameBindings.Horn)}",
            $"Lights: {K(GameBindings.Lights)}", $"Indicators: {K(GameBindings.IndicatorLeft)} / {K(GameBindings.IndicatorRight)}",
        ];
        string[] pad =
        [
            $"Gamepad: {P(InputBindings.Accelerate)} and {P(InputBindings.Brake)} drive", "left stick steers",
            $"{P(GameBindings.StartEngine)} starts", $"{P(GameBindings.Pause)} pauses", $"{P(GameBindings.Camera)} camera",
            $"{P(GameBindings.Minimap)} minimap", $"{P(GameBindings.Lights)} lights", $"{P(GameBindings.Horn)} horn",
            $"{P(GameBindings.IndicatorLeft)} / {P(GameBindings.IndicatorRight)} indicators",
        ];
        return string.Join('\n', Wrap(keys, "   ").Concat(Wrap(pad, ", ")));
    }

    private static List<string> Wrap(string[] entries, string separator)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var entry in entries)
        {
            // One character is kept for the comma that ends a broken line.
            if (line.Length > 0 && line.Length + separator.Length + entry.Length > LineBudget - 1)
            {
                lines.Add(line.Append(separator.TrimEnd()).ToString());
                line.Clear();
            }
            if (line.Length > 0) line.Append(separator);
            line.Append(entry);
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return lines;
    }
}
