using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>Prepares the play scene for the chosen mission.</summary>
public sealed partial class managelevel : Component
{
    /// <summary>True when free driving was chosen, false for the career.</summary>
    public static bool free;
}
