using Busway.Engine.Objects;
using Busway.Engine.Physics;

namespace Busway.Game.vehicle;

/// <summary>Makes its object's body kinematic when the scene starts: moved by code and animation, not by forces.</summary>
public sealed class rigidkinamatic : Component
{
    public override void Start() => GetComponent<Rigidbody>()!.IsKinematic = true;
}
