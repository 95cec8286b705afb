using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>Marks a load that may be knocked off the rack; it does nothing of its own.</summary>
public sealed class detachload : Component
{
}
