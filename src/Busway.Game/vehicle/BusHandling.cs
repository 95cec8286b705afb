using Busway.Engine.Vehicles;

namespace Busway.Game.Content;

/// <summary>
/// How one bus drives and sounds: its weight, its engine, its brakes, how far its front wheels turn, and the
/// character of its engine note. Each of the four buses has its own; the play scene gives it to the vehicle as it
/// is built, and the controller keeps it from then on.
/// </summary>
public sealed record BusHandling
{
    public required string Name { get; init; }
    public required float Mass { get; init; }
    /// <summary>Most the engine can push at low speed, N (the first gears' pull).</summary>
    public required float EngineForce { get; init; }
    /// <summary>Engine power at the wheels, W: above a walking pace it is what limits the pull.</summary>
    public required float EnginePower { get; init; }
    public required float TopSpeedKmh { get; init; }
    /// <summary>Deceleration at full brake, m/s².</summary>
    public required float BrakeDeceleration { get; init; }
    /// <summary>Front-wheel angle at full lock, degrees.</summary>
    public required float SteerLock { get; init; }
    /// <summary>Front axle to (driven) rear axle, m.</summary>
    public required float Wheelbase { get; init; }
    /// <summary>½ρ·Cd·A, N per (m/s)².</summary>
    public required float AirDrag { get; init; }
    /// <summary>Sideways grip before the bus runs wide, m/s².</summary>
    public required float MaxLateralAcceleration { get; init; }
    /// <summary>The driven rear axle along the model (local Z), which the bus turns about.</summary>
    public required float RearAxleZ { get; init; }
    /// <summary>An articulated bus's joint and its rear section's axle along the model (local Z); none on a rigid bus.</summary>
    public (float JointZ, float RearSectionAxleZ)? Joint { get; init; }

    /// <summary>Engine note at idle, as a pitch of the engine clip (1 = as made).</summary>
    public required float IdlePitch { get; init; }
    /// <summary>Highest pitch, at the revs where the gearbox changes up.</summary>
    public required float ShiftPitch { get; init; }
    /// <summary>Road speed, km/h, at the change-up revs in each gear; the last gear runs on to the top speed.</summary>
    public required float[] GearTopsKmh { get; init; }

    /// <summary>The articulated bus: heavy and long, slow off the mark, wide in the turns.</summary>
    public static readonly BusHandling Metro = new()
    {
        Name = "metro", Mass = 18000f, EngineForce = 25000f, EnginePower = 200000f, TopSpeedKmh = 70f,
        BrakeDeceleration = 5.5f, SteerLock = 33f, Wheelbase = 6.2f, AirDrag = 3.6f, MaxLateralAcceleration = 4.5f,
        RearAxleZ = 0.6f, Joint = (-1.725f, -7.65f),
        IdlePitch = 0.8f, ShiftPitch = 1.55f, GearTopsKmh = [16f, 31f, 48f, 70f],
    };

    /// <summary>The 12 m city bus: the middle of the four.</summary>
    public static readonly BusHandling City = new()
    {
        Name = "bus", Mass = 12000f, EngineForce = 23000f, EnginePower = 190000f, TopSpeedKmh = 80f,
        BrakeDeceleration = 6.5f, SteerLock = 36f, Wheelbase = 5.9f, AirDrag = 3.4f, MaxLateralAcceleration = 5.5f, RearAxleZ = -2.7f,
        IdlePitch = 0.9f, ShiftPitch = 1.7f, GearTopsKmh = [18f, 35f, 55f, 80f],
    };

    /// <summary>The touring coach: a strong engine for the open road, a long wheelbase, gentler brakes.</summary>
    public static readonly BusHandling Coach = new()
    {
        Name = "taxi1", Mass = 13500f, EngineForce = 21000f, EnginePower = 280000f, TopSpeedKmh = 100f,
        BrakeDeceleration = 6f, SteerLock = 37f, Wheelbase = 6.6f, AirDrag = 3.8f, MaxLateralAcceleration = 5f, RearAxleZ = -3f,
        IdlePitch = 0.85f, ShiftPitch = 1.6f, GearTopsKmh = [20f, 38f, 58f, 78f, 100f],
    };

    /// <summary>The minibus: light and quick, with the tightest turn of the four.</summary>
    public static readonly BusHandling Mini = new()
    {
        Name = "taxi2", Mass = 5000f, EngineForce = 14500f, EnginePower = 120000f, TopSpeedKmh = 95f,
        BrakeDeceleration = 7.5f, SteerLock = 40f, Wheelbase = 4.5f, AirDrag = 2.1f, MaxLateralAcceleration = 6.5f, RearAxleZ = -2.15f,
        IdlePitch = 1.15f, ShiftPitch = 2.3f, GearTopsKmh = [22f, 42f, 64f, 95f],
    };

    public static IReadOnlyList<BusHandling> All { get; } = [Metro, City, Coach, Mini];

    /// <summary>Gives a vehicle's controller (and through it its body) this bus's handling.</summary>
    public void ApplyTo(VehicleController controller)
    {
        controller.Mass = Mass;
        controller.EngineForce = EngineForce;
        controller.EnginePower = EnginePower;
        controller.TopSpeedKmh = TopSpeedKmh;
        controller.BrakeDeceleration = BrakeDeceleration;
        controller.MaxSteerAngle = SteerLock;
        controller.Wheelbase = Wheelbase;
        controller.AirDrag = AirDrag;
        controller.MaxLateralAcceleration = MaxLateralAcceleration;
        controller.RearAxleZ = RearAxleZ;
        // Reverse pulls in proportion to the bus, so each backs up at the same walking pace.
        controller.ReverseForce = Mass * 1f;
    }
}
