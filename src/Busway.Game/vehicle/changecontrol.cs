using Busway.Engine.Objects;
using Busway.Engine.Vehicles;

namespace Busway.Game.vehicle;

/// <summary>
/// The steering-mode button: each press switches the bus between the on-screen steering wheel and the left and
/// right buttons. The pause and the drop-off put the wheel away through <see cref="hidesteering"/>.
/// </summary>
public sealed class changecontrol : Component
{
    public GameObject? player1;

    // What this button last asked for; putting the wheel away from elsewhere leaves it as it was, so the next
    // press only brings it back in line.
    private bool b;

    public void changeControl1()
    {
        player1 = FindWithTag("bus");
        bool wasOn = b;
        b = !b;
        var controller = player1!.GetComponent<VehicleController>();
        if (!wasOn) controller!.enablesteering();
        else controller!.disablesteering();
    }

    /// <summary>Puts the wheel away. Called from the pause and the drop-off, which go on whether or not a bus is known here yet.</summary>
    public void hidesteering() => player1?.GetComponent<VehicleController>()?.disablesteering();
}
