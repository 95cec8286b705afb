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
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeVersion++; }
    }

    /// <summary>Full size of the box in the object's local space (scaled by the object's scale).</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeVersion++; }
    }

    public override Obb WorldBox => Obb.From(Transform.WorldMatrix, _center, _size);
}

public abstract class Collider : Component
{
    private bool _isTrigger;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; ShapeVersion++; }
    }

    /// <summary>Bumped when the shape changes, so the physics world's cached placement of a still volume is refreshed.</summary>
    internal int ShapeVersion
    {
        get => _shapeVersion;
        set
        {
            _shapeVersion = value;
            Switched();
        }
    }

    /// <summary>The physics world re-reads every volume after one was switched, destroyed or reshaped, and only then.</summary>
    private protected override void Switched()
    {
        if (IsAttached) Scene.ColliderVersion++;
    }

    private int _shapeVersion;

    private Rigidbody? _body;
    private Scene? _bodyScene;
    private int _bodyStructure, _bodyHierarchy;

    /// <summary>The body this collider moves with: on its own object or the nearest ancestor.</summary>
    /// <remarks>
    /// Looked up again only after the scene's objects, components or parents changed: every trigger report asks,
    /// and the walk up the parents looks at every component on the way.
    /// </remarks>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            var scene = GameObject.Scene;
            if (ReferenceEquals(_bodyScene, scene) && _bodyStructure == scene.StructureVersion && _bodyHierarchy == scene.HierarchyVersion)
                return _body;
            Rigidbody? found = null;
            for (var o = GameObject; o != null && found == null; o = o.Parent) found = o.GetComponent<Rigidbody>();
            _body = found;
            _bodyScene = scene;
            _bodyStructure = scene.StructureVersion;
            _bodyHierarchy = scene.HierarchyVersion;
            return found;
        }
    }

    protected internal override void OnCopied()
    {
        base.OnCopied();
        _bodyScene = null;
        _body = null;
    }

    /// <summary>The oriented box in world space, from the object's current placement.</summary>
    public abstract Obb WorldBox { get; }

    /// <summary>Axis-aligned bounds of <see cref="WorldBox"/> (the minimap and culling use these).</summary>
    public BoundingBox WorldBounds => WorldBox.Bounds;
}
