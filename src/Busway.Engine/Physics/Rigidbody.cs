using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Engine.Physics;

/// <summary>
/// A body moved by the physics step: gravity, drag, ground and contact push-out. Kinematic bodies stand still
/// unless code moves them (a frozen bus, a traffic car on its path); they still push loose bodies aside.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;

    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    /// <summary>The physics step never turns the body (its <see cref="AngularVelocityY"/> is ignored); code still may.</summary>
    public bool FreezeRotation { get; set; }
    public Vector3 Velocity { get; set; }
    /// <summary>Yaw rate in degrees per second.</summary>
    public float AngularVelocityY { get; set; }
    /// <summary>Linear damping per second (air drag of a loose body).</summary>
    public float Drag { get; set; }
    /// <summary>Damping of <see cref="AngularVelocityY"/> per second.</summary>
    public float AngularDrag { get; set; } = 2f;
    /// <summary>Sliding deceleration in m/s² while resting on something; a vehicle sets its own (its tyres roll).</summary>
    public float Friction { get; set; } = 6f;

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

    /// <summary>Set by the physics step: whether the body rests on the ground or on top of a solid.</summary>
    public bool Grounded { get; internal set; }

    /// <summary>Height of the ground (or the solid) the body last rested on.</summary>
    public float GroundLevel { get; internal set; }

    public void AddForce(Vector3 force, float dt)
    {
        if (_isKinematic || Mass <= 0f) return;
        Velocity += force / Mass * dt;
    }
}

/// <summary>Opt-in step run at the physics rate, before bodies move (the vehicle model drives through it).</summary>
public interface IFixedUpdatable
{
    void FixedUpdate(float dt);
}
