using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Vehicles;

namespace Busway.Game.vehicle;

/// <summary>One wheel of a bus model: its radius, and whether it turns with the steering.</summary>
public sealed class BusWheel : Component
{
    public float Radius = 0.5f;
    public bool Steers;
    /// <summary>Radians turned about the axle so far.</summary>
    public float Roll;
}

/// <summary>
/// Turns a driven bus's wheels: each rolls by the distance the bus covers at the speed its speedometer shows, and
/// the front ones point where the steering points them. Game time moves them, so they stand while the game does.
/// </summary>
public sealed class BusWheels : Component, IUpdatable
{
    public VehicleController? vehicle;

    private readonly List<BusWheel> _wheels = new();

    public override void Start() => GameObject.GetComponentsInChildren(_wheels);

    public void Update()
    {
        float metres = vehicle!.SpeedKmh / 3.6f * Engine.DeltaTime;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, vehicle.SteerAngle * MathF.PI / 180f);
        foreach (var w in _wheels)
        {
            w.Roll = (w.Roll + metres / w.Radius) % MathF.Tau;
            var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.Roll);
            w.Transform.LocalRotation = w.Steers ? steer * roll : roll;
        }
    }
}
