using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Game.frontend;

namespace Busway.Game.environment;

/// <summary>
/// The hills far off round the country, seen over its own: the sky draws them on the horizon, paled by the haze,
/// green by day, grey under the rain and black against the night. They come with the world they belong to and go
/// with it.
/// </summary>
public sealed class HorizonHills : Component
{
    public Color Day { get; set; } = Color.FromHex(0x4E7A52);
    public Color Rain { get; set; } = Color.FromHex(0x55606A);
    public Color Night { get; set; } = Color.FromHex(0x0A0E18);

    public override void OnEnable() => Scene.Environment.Hills = changeweather.weather switch
    {
        "night" => Night,
        "rain" => Rain,
        _ => Day,
    };

    public override void OnDisable() => Scene.Environment.Hills = null;
}
