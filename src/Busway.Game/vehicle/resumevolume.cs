using Busway.Engine.Objects;
using Busway.Game.flow;

namespace Busway.Game.vehicle;

/// <summary>Brings the sound back when its scene starts, unless the player switched the sound off.</summary>
public sealed class resumevolume : Component
{
    public override void Start()
    {
        if (!sceneManager.mute) Engine.ListenerVolume = 1f;
    }
}
