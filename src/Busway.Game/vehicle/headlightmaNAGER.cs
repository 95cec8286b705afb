using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Game.vehicle;

/// <summary>
/// On each headlight lamp: switches the lamp's light to the headlight state every frame, so a lamp follows the
/// button at once, on a bus switched on later in the drive, and in the next scene with lamps.
/// </summary>
public sealed class headlightmaNAGER : Component, IUpdatable
{
    public void Update()
    {
        if (GetComponent<Light>() is { } light) light.Enabled = headlights.lightson;
    }
}
