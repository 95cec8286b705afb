using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Paths;

namespace Busway.Game.mission;

/// <summary>A passenger getting out at the drop-off: stands until the drop-off has begun, then walks its path away.</summary>
public sealed class dropwalk : Component, IUpdatable
{
    public void Update()
    {
        if (!drop.drop1) return;
        GetComponent<Animator>()!.Enabled = true;
        GetComponent<PathFollower>()!.Enabled = true;
    }
}
