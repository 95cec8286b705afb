using Busway.Engine.Objects;

namespace Busway.Game.vehicle;

/// <summary>The headlight switch.</summary>
public sealed class headlights : Component
{
    /// <summary>True while the headlights are on; kept from one drive to the next.</summary>
    public static bool lightson;

    /// <summary>The headlight button: every lamp that carries a <see cref="headlightmaNAGER"/> follows within the frame.</summary>
    public void lights() => lightson = !lightson;
}
