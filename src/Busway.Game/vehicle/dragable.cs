using Busway.Engine.Objects;

namespace Busway.Game.vehicle;

/// <summary>The accelerator pedal's state flag, cleared whenever a scene with the pedal starts.</summary>
public sealed class dragable : Component
{
    /// <summary>True while the accelerator pedal is held.</summary>
    public static bool racevar;

    public override void Start() => racevar = false;

    public void race() => racevar = true;

    public void brake() => racevar = false;
}
