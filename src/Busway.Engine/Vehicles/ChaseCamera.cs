using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Engine.Vehicles;

/// <summary>
/// Follows a target vehicle from behind and above, in the late step after everything has moved. The camera eases
/// towards its place behind the target, so switching it back on from another camera's pose sweeps it home.
/// With a <see cref="Pitch"/> it looks down the road at that angle rather than at the target, turned into a bend
/// ahead of the target's heading by <see cref="TurnLead"/> seconds of its turning.
/// </summary>
public sealed class ChaseCamera : Component, ILateUpdatable
{
    /// <summary>The vehicle followed; empty leaves the camera where it is.</summary>
    public GameObject? Target { get; set; }

    public float Distance { get; set; } = 12f;
    public float Height { get; set; } = 5f;
    /// <summary>Height above the target's origin that the camera looks at.</summary>
    public float LookHeight { get; set; } = 1.8f;
    /// <summary>How quickly the camera closes the gap to its place, per second; 0 snaps every frame.</summary>
    public float Damping { get; set; } = 4f;
    /// <summary>Degrees below level that the camera looks along the road; null looks at the target.</summary>
    public float? Pitch { get; set; }
    /// <summary>Seconds of the target's turning that the view looks ahead of its heading in a bend.</summary>
    public float TurnLead { get; set; }
    /// <summary>The most the view turns ahead of the heading, degrees.</summary>
    public float MaxLead { get; set; } = 15f;

    private float _lastYaw = float.NaN;
    private float _lead;

    /// <summary>Degrees the view looks to the right of the target's heading this frame (negative to the left).</summary>
    public float Lead => _lead;

    public override void Start() => Snap();

    /// <summary>Puts the camera straight at its place behind the target.</summary>
    public void Snap()
    {
        if (Target == null) return;
        _lastYaw = float.NaN;
        _lead = 0f;
        Transform.Position = Desired(Target.Transform);
        Look(Target.Transform);
    }

    public void LateUpdate()
    {
        if (Target == null) return;
        var target = Target.Transform;
        var desired = Desired(target);
        float dt = Engine.DeltaTime;
        float k = Damping <= 0f ? 1f : 1f - MathF.Exp(-Damping * dt);
        Transform.Position = Vector3.Lerp(Transform.Position, desired, k);
        Lean(target, dt);
        Look(target);
    }

    /// <summary>The lead into a bend follows the target's rate of turn, eased so a wobble of the wheel does not shake it.</summary>
    private void Lean(Transform target, float dt)
    {
        float yaw = Yaw(target);
        if (dt <= 0f || float.IsNaN(_lastYaw) || TurnLead <= 0f)
        {
            _lastYaw = yaw;
            return;
        }
        float turn = yaw - _lastYaw;
        if (turn > 180f) turn -= 360f;
        if (turn < -180f) turn += 360f;
        _lastYaw = yaw;
        // A jump (the vehicle put somewhere else) is no turn.
        if (MathF.Abs(turn) > 20f) turn = 0f;
        float want = Math.Clamp(turn / dt * TurnLead, -MaxLead, MaxLead);
        _lead += (want - _lead) * (1f - MathF.Exp(-3f * dt));
    }

    private void Look(Transform target)
    {
        if (Pitch is not { } pitch)
        {
            Transform.LookAt(LookPoint(target));
            return;
        }
        float yaw = (Yaw(target) + _lead) * MathF.PI / 180f, p = pitch * MathF.PI / 180f;
        var dir = new Vector3(MathF.Sin(yaw) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(yaw) * MathF.Cos(p));
        Transform.LookAt(Transform.Position + dir * 10f);
    }

    private static float Yaw(Transform target)
    {
        var f = target.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    private Vector3 Desired(Transform target)
    {
        var fwd = target.Forward;
        fwd.Y = 0f;
        fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        return target.Position - fwd * Distance + Vector3.UnitY * Height;
    }

    private Vector3 LookPoint(Transform target) => target.Position + Vector3.UnitY * LookHeight;
}
