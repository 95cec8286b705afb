using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>The pick-up stop.</summary>
public sealed partial class pickup : Component
{
    /// <summary>True once the bus stands at a pick-up stop and the waiting passengers may walk to it.</summary>
    public static bool pick;
}
