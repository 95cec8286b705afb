using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Timing;
using Busway.Engine.Vehicles;
using Busway.Game.Scenes;

namespace Busway.Game.mission;

/// <summary>
/// A loading point: the bus comes to a stop in it (wholly inside its painted box and slower than 10 km/h) under a fade, is held while the
/// load goes on, and drives on four and a half seconds after it first arrived. Further arrivals during the stop
/// start the sequence again, but the first one to finish switches the point off and ends them all.
/// </summary>
public sealed class loadbox : BayStop
{
    public GameObject? load;
    public GameObject? fade;
    public GameObject? car;

    public override string Busy => "LOADING";

    protected override void Arrive()
    {
        car = FindWithTag(BusHull.Tag);
        fade!.SetActive(true);
        StartSequence(loadluggage());
    }

    // The object tagged "Player" is the bus's hull collider; its body and controller are on the vehicle that the
    // collider is attached to.
    private Rigidbody? Body() => car!.GetComponent<Collider>()?.AttachedRigidbody ?? car!.GetComponent<Rigidbody>();

    private VehicleController? Controller()
    {
        var body = Body();
        return body?.GetComponent<VehicleController>() ?? car!.GetComponent<VehicleController>();
    }

    private IEnumerator<Wait> loadluggage()
    {
        yield return Wait.Seconds(1.5);
        Body()!.IsKinematic = true;
        Controller()!.Enabled = false;
        load!.SetActive(true);
        yield return Wait.Seconds(1);
        yield return Wait.Seconds(2);
        Controller()!.Enabled = true;
        Body()!.IsKinematic = false;
        fade!.SetActive(false);
        GameObject.SetActive(false);
    }
}
