using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>Marks a group of props; it does nothing of its own.</summary>
public sealed class childcount : Component
{
}
