using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Engine.Vehicles;

/// <summary>
/// Follows a target vehicle from behind and above, in the late step after everything has moved. The camera eases
/// towards its place behind the target, so switching it back on from another camera's pose sweeps it home.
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

    public override void Start() => Snap();

    /// <summary>Puts the camera straight at its place behind the target.</summary>
    public void Snap()
    {
        if (Target == null) return;
        Transform.Position = Desired(Target.Transform);
        Transform.LookAt(LookPoint(Target.Transform));
    }

    public void LateUpdate()
    {
        if (Target == null) return;
        var target = Target.Transform;
        var desired = Desired(target);
        float dt = Engine.DeltaTime;
        float k = Damping <= 0f ? 1f : 1f - MathF.Exp(-Damping * dt);
        Transform.Position = Vector3.Lerp(Transform.Position, desired, k);
        Transform.LookAt(LookPoint(target));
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
