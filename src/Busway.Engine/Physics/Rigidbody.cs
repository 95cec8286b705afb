using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Engine.Physics;

/// <summary>A body moved by the physics step. Kinematic bodies stand still unless code moves them.</summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;

    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    public bool FreezeRotation { get; set; }
    public Vector3 Velocity { get; set; }
    /// <summary>Yaw rate in degrees per second (the vehicle turns through it).</summary>
    public float AngularVelocityY { get; set; }
    public float Drag { get; set; }

    /// <summary>Frozen or released; each change is an observable event of the run.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (value) { Velocity = Vector3.Zero; AngularVelocityY = 0f; }
            if (IsAttached) Scene.Context?.Trace.Kinematic(GameObject, value);
        }
    }

    /// <summary>Set by the physics step: whether the body rests on the ground or a solid.</summary>
    public bool Grounded { get; internal set; }

    public void AddForce(Vector3 force, float dt)
    {
        if (_isKinematic || Mass <= 0f) return;
        Velocity += force / Mass * dt;
    }
}
