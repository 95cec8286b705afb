using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Engine.Physics;

/// <summary>
/// A box volume on an object, solid or a trigger. Triggers report bodies that enter and leave them to the
/// components of both parties, each side given the other's collider.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override BoundingBox WorldBounds =>
        new BoundingBox(Center - Size / 2f, Center + Size / 2f).Transformed(Transform.WorldMatrix);
}

public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>The body this collider moves with: on its own object or the nearest ancestor.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var o = GameObject; o != null; o = o.Parent)
                if (o.GetComponent<Rigidbody>() is { } rb) return rb;
            return null;
        }
    }

    public abstract BoundingBox WorldBounds { get; }
}
