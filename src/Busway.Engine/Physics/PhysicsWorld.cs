using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Engine.Physics;

/// <summary>
/// Steps bodies at a fixed 0.02 s of game time and reports trigger entries and exits. Bodies are pushed out of
/// solid boxes along the axis of least overlap and fall onto the ground height given by the scene's terrain.
/// </summary>
public sealed class PhysicsWorld
{
    public const float FixedStep = 0.02f;
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly HashSet<(Collider Trigger, Collider Other)> _inside = new();
    private readonly HashSet<(Collider Trigger, Collider Other)> _now = new();
    private readonly List<(Collider Trigger, Collider Other)> _scratchPairs = new();
    private readonly List<Component> _handlers = new();
    private double _accumulator;
    private int _structureVersion = -1;
    private Scene? _scene;

    /// <summary>Height of the ground under a point; the default is flat ground at 0.</summary>
    public Func<float, float, float> GroundHeight { get; set; } = static (_, _) => 0f;

    /// <summary>Runs after each fixed step, before triggers are reported (the vehicle model hooks in here).</summary>
    public event Action<float>? FixedUpdate;

    internal void SceneChanged()
    {
        _inside.Clear();
        _accumulator = 0;
        _structureVersion = -1;
        _scene = null;
        GroundHeight = static (_, _) => 0f;
        FixedUpdate = null;
    }

    internal void Step(Scene scene, float gameDelta)
    {
        _accumulator += gameDelta;
        while (_accumulator >= FixedStep - 1e-7)
        {
            _accumulator -= FixedStep;
            Refresh(scene);
            FixedUpdate?.Invoke(FixedStep);
            Integrate(FixedStep);
            ReportTriggers(scene);
        }
    }

    private void Refresh(Scene scene)
    {
        if (_scene == scene && _structureVersion == scene.StructureVersion) return;
        _scene = scene;
        _structureVersion = scene.StructureVersion;
        _colliders.Clear();
        _bodies.Clear();
        scene.CollectComponents(_colliders);
        scene.CollectComponents(_bodies);
    }

    private void Integrate(float dt)
    {
        foreach (var rb in _bodies)
        {
            if (!rb.IsActiveAndEnabled || rb.IsKinematic) continue;
            var t = rb.Transform;
            var v = rb.Velocity;
            if (rb.UseGravity) v += Gravity * dt;
            if (rb.Drag > 0f) v *= MathF.Max(0f, 1f - rb.Drag * dt);
            var pos = t.Position + v * dt;
            if (rb.AngularVelocityY != 0f)
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rb.AngularVelocityY * MathUtil.Deg2Rad * dt) * t.Rotation;

            // Ground: the body's lowest collider point rests on the terrain.
            float bottom = BottomOffset(rb, pos - t.Position);
            float ground = GroundHeight(pos.X, pos.Z);
            rb.Grounded = false;
            if (bottom < ground)
            {
                pos.Y += ground - bottom;
                if (v.Y < 0f) v.Y = 0f;
                rb.Grounded = true;
            }
            t.Position = pos;
            v = ResolveSolids(rb, v);
            rb.Velocity = v;
        }
    }

    private float BottomOffset(Rigidbody rb, Vector3 shift)
    {
        float bottom = float.MaxValue;
        foreach (var c in _colliders)
            if (!c.IsTrigger && c.IsActiveAndEnabled && c.AttachedRigidbody == rb)
                bottom = MathF.Min(bottom, c.WorldBounds.Min.Y + shift.Y);
        return bottom == float.MaxValue ? rb.Transform.Position.Y + shift.Y : bottom;
    }

    private Vector3 ResolveSolids(Rigidbody rb, Vector3 v)
    {
        foreach (var own in _colliders)
        {
            if (own.IsTrigger || !own.IsActiveAndEnabled || own.AttachedRigidbody != rb) continue;
            foreach (var other in _colliders)
            {
                if (other.IsTrigger || !other.IsActiveAndEnabled || other.AttachedRigidbody == rb) continue;
                var a = own.WorldBounds;
                var b = other.WorldBounds;
                if (!Overlaps(a, b)) continue;
                // Push out horizontally along the smaller overlap; the ground handles vertical rest.
                float dx1 = b.Max.X - a.Min.X, dx2 = a.Max.X - b.Min.X;
                float dz1 = b.Max.Z - a.Min.Z, dz2 = a.Max.Z - b.Min.Z;
                float dx = dx1 < dx2 ? dx1 : -dx2;
                float dz = dz1 < dz2 ? dz1 : -dz2;
                var t = rb.Transform;
                if (MathF.Abs(dx) < MathF.Abs(dz))
                {
                    t.Position += new Vector3(dx, 0, 0);
                    if (MathF.Sign(v.X) != MathF.Sign(dx)) v.X = 0;
                }
                else
                {
                    t.Position += new Vector3(0, 0, dz);
                    if (MathF.Sign(v.Z) != MathF.Sign(dz)) v.Z = 0;
                }
                if (other.AttachedRigidbody is { IsKinematic: false } pushed)
                    pushed.Velocity += new Vector3(v.X, 0, v.Z) * 0.5f;
                v *= 0.5f;
            }
        }
        return v;
    }

    public static bool Overlaps(BoundingBox a, BoundingBox b) =>
        a.Min.X < b.Max.X && a.Max.X > b.Min.X && a.Min.Y < b.Max.Y && a.Max.Y > b.Min.Y && a.Min.Z < b.Max.Z && a.Max.Z > b.Min.Z;

    /// <summary>
    /// A pair counts when a trigger overlaps a collider that moves with a body (the trigger's own body aside).
    /// Entries are reported when a pair appears, exits when it goes, also when a volume is switched off.
    /// </summary>
    private void ReportTriggers(Scene scene)
    {
        _now.Clear();
        foreach (var trig in _colliders)
        {
            if (!trig.IsTrigger || !trig.IsActiveAndEnabled) continue;
            var tb = trig.WorldBounds;
            var trigBody = trig.AttachedRigidbody;
            foreach (var other in _colliders)
            {
                if (other == trig || !other.IsActiveAndEnabled) continue;
                var body = other.AttachedRigidbody;
                if (body == null && trigBody == null) continue;
                if (body != null && body == trigBody) continue;
                if (other.IsTrigger && body == null) continue;
                if (Overlaps(tb, other.WorldBounds)) _now.Add((trig, other));
            }
        }

        _scratchPairs.Clear();
        foreach (var p in _inside) if (!_now.Contains(p)) _scratchPairs.Add(p);
        foreach (var p in _scratchPairs)
        {
            _inside.Remove(p);
            // A volume switched off stops reporting to itself, as the platform does; the other side still hears.
            Notify(scene, p.Trigger, p.Other, enter: false);
        }
        _scratchPairs.Clear();
        foreach (var p in _now) if (_inside.Add(p)) _scratchPairs.Add(p);
        foreach (var p in _scratchPairs) Notify(scene, p.Trigger, p.Other, enter: true);
        _scratchPairs.Clear();
    }

    private void Notify(Scene scene, Collider trigger, Collider other, bool enter)
    {
        // Each party's components hear about the other's collider: the trigger's side, then the body's side.
        Deliver(scene, HandlerObject(trigger), other, enter);
        Deliver(scene, HandlerObject(other), trigger, enter);
    }

    private static GameObject HandlerObject(Collider c) => c.GameObject;

    private void Deliver(Scene scene, GameObject target, Collider other, bool enter)
    {
        if (target.IsDestroyed) return;
        _handlers.Clear();
        // Indexed, not foreach: the component list is seen through an interface, whose enumerator is a heap object.
        AddHandlers(target);
        // The body's object hears about its child colliders' contacts too, as a vehicle's root script expects.
        if (target.GetComponent<Rigidbody>() == null)
        {
            for (var o = target.Parent; o != null; o = o.Parent)
                if (o.GetComponent<Rigidbody>() != null) { AddHandlers(o); break; }
        }
        foreach (var c in _handlers) scene.Dispatcher.Trigger(c, other, enter);
        _handlers.Clear();
    }

    private void AddHandlers(GameObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++) _handlers.Add(components[i]);
    }
}
