using Busway.Engine.Objects;
using Busway.Game.frontend;

namespace Busway.Game.environment;

/// <summary>Marks the clear-weather lighting: the sun goes away in any other weather.</summary>
public sealed class Lightmanager : Component
{
    public override void Start()
    {
        if (changeweather.weather != "clear") GameObject.SetActive(false);
    }
}
