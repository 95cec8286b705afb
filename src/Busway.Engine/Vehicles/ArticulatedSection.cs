using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;

namespace Busway.Engine.Vehicles;

/// <summary>
/// The rear half of an articulated vehicle, on the vehicle's root beside its controller. The rear section hangs
/// from a joint on the front half and rolls on its own axle: each physics step the axle is drawn after the joint,
/// never sideways, so the rear follows the front's path through a turn, cutting inside it as a real one does,
/// and straightens out behind on a straight. The bellows over the joint turns by half the angle.
/// </summary>
public sealed class ArticulatedSection : Component, IFixedUpdatable
{
    private Vector3 _axle;
    private Vector3 _lastJoint;
    private bool _placed;
    private Vector3 _sectionRest, _bellowsRest;
    private bool _started;

    /// <summary>The rear section, a child of this object, and the bellows over the joint (may be empty).</summary>
    public GameObject? Section;
    public GameObject? Bellows;
    /// <summary>The joint along the root's Z, and the rear section's axle (both in the root's straight-ahead frame).</summary>
    public float JointZ { get; set; }
    public float RearAxleZ { get; set; }
    /// <summary>Furthest the rear may fold either way, degrees.</summary>
    public float MaxAngle { get; set; } = 52f;

    /// <summary>The fold at the joint, degrees, positive when the rear points to the right of straight behind.</summary>
    public float Angle { get; private set; }

    public override void Start()
    {
        if (Section != null) _sectionRest = Section.Transform.LocalPosition;
        if (Bellows != null) _bellowsRest = Bellows.Transform.LocalPosition;
        _started = true;
        _placed = false;
    }

    public override void OnEnable() => _placed = false;

    public void FixedUpdate(float dt)
    {
        if (!_started || Section == null) return;
        var t = Transform;
        var fwd = Flat(t.Forward);
        var joint = t.Position + fwd * JointZ;
        float length = JointZ - RearAxleZ;
        // A vehicle just put somewhere (a start marker) brings its rear straight behind it.
        if (!_placed || Vector3.DistanceSquared(joint, _lastJoint) > 9f)
        {
            _axle = joint - fwd * length;
            _placed = true;
        }
        _lastJoint = joint;

        // The axle is towed: it keeps its distance from the joint and moves only along its own heading.
        var toJoint = Flat(joint - _axle);
        if (toJoint.LengthSquared() < 1e-6f) toJoint = fwd;
        var dir = Vector3.Normalize(toJoint);
        float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(fwd, dir), Vector3.UnitY), Vector3.Dot(fwd, dir)) * MathUtil.Rad2Deg;
        angle = Math.Clamp(angle, -MaxAngle, MaxAngle);
        var folded = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad);
        dir = Vector3.Transform(fwd, folded);
        _axle = joint - dir * length;
        // The fold is the rear's heading against the front's: positive when the rear swings out to the right.
        Angle = -angle;
        Pose(folded);
    }

    private void Pose(Quaternion folded)
    {
        var jointLocal = new Vector3(0, 0, JointZ);
        Section!.Transform.LocalPosition = jointLocal + Vector3.Transform(_sectionRest - jointLocal, folded);
        Section.Transform.LocalRotation = folded;
        if (Bellows != null)
        {
            var half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(folded.Y, folded.W));
            Bellows.Transform.LocalPosition = jointLocal + Vector3.Transform(_bellowsRest - jointLocal, half);
            Bellows.Transform.LocalRotation = half;
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.UnitZ;
    }
}
