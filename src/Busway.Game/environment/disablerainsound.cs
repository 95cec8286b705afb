using Busway.Engine.Objects;
using Busway.Game.frontend;

namespace Busway.Game.environment;

/// <summary>
/// Marks the rain sound: its object stays only in rain. It comes first on its object, so the object is gone before
/// the rain loop beside it starts, and nothing sounds in a dry drive.
/// </summary>
public sealed class disablerainsound : Component
{
    public override void Start()
    {
        if (changeweather.weather != "rain") GameObject.SetActive(false);
    }
}
