using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Game.frontend;

/// <summary>
/// Keeps a showroom camera's view as wide in a window narrower than 16:9 as it is at 16:9, by opening its field
/// upwards: a 4:3 window would otherwise crop the bus's ends under the buttons at the screen's edges.
/// </summary>
public sealed class KeepWidth : Component, ILateUpdatable
{
    private const float Wide = 16f / 9f;

    /// <summary>The camera's vertical field at 16:9 and wider, in degrees.</summary>
    public float fieldOfView = 50f;

    public void LateUpdate()
    {
        if (GetComponent<Camera>() is not { } cam) return;
        var screen = Engine.Input.ScreenSize;
        cam.FieldOfView = FieldFor(fieldOfView, screen.Y > 0 ? screen.X / screen.Y : Wide);
    }

    /// <summary>The vertical field that shows at <paramref name="aspect"/> as much width as <paramref name="wideField"/> shows at 16:9.</summary>
    public static float FieldFor(float wideField, float aspect)
    {
        if (aspect >= Wide) return wideField;
        double half = Math.Atan(Math.Tan(wideField * Math.PI / 360.0) * Wide / aspect);
        return (float)(half * 360.0 / Math.PI);
    }
}
