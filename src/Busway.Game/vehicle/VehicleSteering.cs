using Busway.Engine.Vehicles;

namespace Busway.Game.vehicle;

/// <summary>The two operations the game adds to the vehicle controller: steer by the on-screen wheel or by buttons.</summary>
public static class VehicleSteering
{
    public static void enablesteering(this VehicleController controller) => controller.steeringWheelControl = true;

    public static void disablesteering(this VehicleController controller) => controller.steeringWheelControl = false;
}
