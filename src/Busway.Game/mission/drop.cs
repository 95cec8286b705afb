using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>The drop-off stop.</summary>
public sealed partial class drop : Component
{
    /// <summary>True once the bus stands at the drop-off stop and the drop-off has begun.</summary>
    public static bool drop1;
}
