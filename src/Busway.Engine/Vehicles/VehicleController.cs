using Busway.Engine.Objects;

namespace Busway.Engine.Vehicles;

/// <summary>
/// The arcade bus model and its inputs. Sits on the vehicle object beside its rigidbody. Inputs come from the
/// dashboard canvas, the keyboard and the gamepad (and the autopilot); switching the component off stops it driving.
/// (Contract: the driving model is filled in by the vehicle work.)
/// </summary>
public sealed class VehicleController : Component
{
    /// <summary>True: steer with the on-screen wheel; false: with the left and right buttons.</summary>
    public bool steeringWheelControl;

    /// <summary>The dashboard canvas this vehicle drives from (pedals, steering, gauges).</summary>
    public Objects.GameObject? Dashboard;

    /// <summary>Accelerator 0 to 1, brake 0 to 1, steering -1 (left) to 1 (right), from any input source.</summary>
    public float Throttle { get; set; }
    public float Brake { get; set; }
    public float Steer { get; set; }

    /// <summary>Signed forward speed in km/h (negative when reversing).</summary>
    public float SpeedKmh { get; internal set; }
}
