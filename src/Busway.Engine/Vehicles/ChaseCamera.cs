using Busway.Engine.Objects;

namespace Busway.Engine.Vehicles;

/// <summary>Follows a target vehicle from behind and above, in the late step. (Contract: motion filled in by the vehicle work.)</summary>
public sealed class ChaseCamera : Component
{
    /// <summary>The vehicle followed; empty leaves the camera where it is.</summary>
    public GameObject? Target { get; set; }
}
