using Busway.Engine.Objects;
using Busway.Game.frontend;

namespace Busway.Game.environment;

/// <summary>The still scenery's shadows on the ground: they stay only under the clear day's sun.</summary>
public sealed class SunShadowSwitch : Component
{
    public override void Start()
    {
        if (changeweather.weather != "clear") GameObject.SetActive(false);
    }
}
