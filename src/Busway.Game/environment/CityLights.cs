using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Game.frontend;

namespace Busway.Game.environment;

/// <summary>
/// The lights of a dark drive, at night and under the storm: windows lit in the buildings, and pools of lamplight
/// on the road under the street lamps (its object's children). In clear weather it takes itself away.
/// </summary>
public sealed class CityLights : Component
{
    /// <summary>The glass of the buildings: the world's own material, lit for this scene only.</summary>
    public Material? windows;
    public Color WindowLight { get; set; } = new(255, 206, 120);

    public override void Start()
    {
        if (changeweather.weather is not ("night" or "rain"))
        {
            GameObject.SetActive(false);
            return;
        }
        windows!.Color = WindowLight;
        windows.Emissive = true;
        windows.LitWindows = true;
    }
}
