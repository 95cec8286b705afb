using Busway.Engine.Objects;

namespace Busway.Game.vehicle;

/// <summary>The headlight switch.</summary>
public sealed partial class headlights : Component
{
    /// <summary>True while the headlights are on; kept from one drive to the next.</summary>
    public static bool lightson;
}
