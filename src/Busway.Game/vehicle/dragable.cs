using Busway.Engine.Objects;

namespace Busway.Game.vehicle;

/// <summary>The accelerator pedal's state flag.</summary>
public sealed partial class dragable : Component
{
    /// <summary>True while the accelerator pedal is held.</summary>
    public static bool racevar;
}
