using Busway.Engine.Objects;
using Busway.Game.frontend;

namespace Busway.Game.mission;

/// <summary>Makes red the paint of a fresh run.</summary>
public sealed class redtruck : Component
{
    public override void Start() => changetruck.trucknum = 1;
}
