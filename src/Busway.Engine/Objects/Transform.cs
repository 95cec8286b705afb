using System.Numerics;

namespace Busway.Engine.Objects;

/// <summary>
/// Placement of a scene object relative to its parent. Axes: +Y up, +Z forward, +X right as seen on screen
/// (the renderer mirrors X so that a right-handed math library gives a left-handed, screen-right +X world).
/// World values are derived from the parent chain and cached until something above changes.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _dirty = true;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent => GameObject.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            MarkDirty();
            GameObject.Scene?.Context?.Trace.Scale(GameObject, value);
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_dirty)
            {
                // Scale, turn, then move: the products with a unit scale, a translation and an unmoved parent are
                // left out, since most objects have the first and the last and all have the second.
                var local = Matrix4x4.CreateFromQuaternion(_localRotation);
                if (_localScale != Vector3.One) local = Matrix4x4.CreateScale(_localScale) * local;
                local.Translation = _localPosition;
                _world = Parent is { } p && !p.WorldMatrix.IsIdentity ? local * p.WorldMatrix : local;
                _dirty = false;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            // Most objects hang under containers left where they were made; under those the world placement is
            // the local one, and the inverse of the parent's matrix is not worth working out.
            if (Parent is { } p && !p.WorldMatrix.IsIdentity && Matrix4x4.Invert(p.WorldMatrix, out var inv))
                LocalPosition = Vector3.Transform(value, inv);
            else
                LocalPosition = value;
        }
    }

    public Quaternion Rotation
    {
        get => Parent is { } p ? Quaternion.Normalize(p.Rotation * _localRotation) : _localRotation;
        set => LocalRotation = Parent is { } p && !p.WorldMatrix.IsIdentity ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Product of the scales up the chain, per axis; good enough for visibility tests and gizmo sizes.</summary>
    public Vector3 LossyScale => Parent is { } p ? _localScale * p.LossyScale : _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(WorldMatrix, out var inv) ? Vector3.Transform(world, inv) : world;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 worldTarget)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    /// <summary>
    /// The physics world's broad phase, while this is the placement of one of its still volumes: it is told when the
    /// placement changes, so that it need not compare every volume's placement on every step.
    /// </summary>
    internal Physics.BroadPhase? Watcher;
    /// <summary>Already on the watcher's list of changed placements.</summary>
    internal bool Queued;

    internal void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        if (Watcher != null && !Queued)
        {
            Queued = true;
            Watcher.PlacementChanged(this);
        }
        var children = GameObject.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    /// <summary>Used after re-parenting: the cache may hold a placement from under the old parent.</summary>
    internal void ForceDirty()
    {
        _dirty = false;
        MarkDirty();
    }
}
