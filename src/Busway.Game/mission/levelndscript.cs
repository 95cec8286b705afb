using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>Watches the mission-pending counter and ends the mission when it falls to 0.</summary>
public sealed partial class levelndscript : Component
{
    /// <summary>10 while the mission's final drop-off is still to come, 0 once done or cleared.</summary>
    public static int totalenemy;
}
