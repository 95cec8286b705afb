using Busway.Engine.Audio;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Timing;

namespace Busway.Game.mission;

/// <summary>
/// The pick-up stop. The bus that comes to a stop in it (wholly inside its painted box and slower than 10 km/h) is
/// frozen a second later while the boarding camera shows the waiting passengers walking into it, and is given back
/// about fifteen seconds after arrival; the stop is gone after that.
/// </summary>
public sealed class pickup : BayStop
{
    /// <summary>True once the bus stands at a pick-up stop and the waiting passengers may walk to it.</summary>
    public static bool pick;

    public AudioClip? impact;
    public AudioSource? audio;
    public GameObject? animatedcam;
    public GameObject? fade;
    public GameObject? camchange;
    public GameObject? sprite;
    public GameObject? p;
    public GameObject? interiorempty;
    public GameObject? interiorpassnger;

    public override string Busy => "BOARDING";

    public override void Start()
    {
        camchange = Find("camchange");
        animatedcam = Find("animcan");
        animatedcam!.SetActive(false);
        StartSequence(interiorget());
    }

    private IEnumerator<Wait> interiorget()
    {
        yield return Wait.Seconds(0.16);
        interiorempty = FindWithTag("Empty");
        interiorpassnger = FindWithTag("passengerinterior");
        interiorempty!.SetActive(true);
        interiorpassnger!.SetActive(false);
    }

    protected override void Arrive()
    {
        p = FindWithTag("bus");
        // The stop hears its bus once: later entries, while boarding or after, find the volume switched off.
        GetComponent<BoxCollider>()!.Enabled = false;
        sprite!.SetActive(false);
        audio!.PlayOneShot(impact, 1.2f);
        animatedcam!.SetActive(true);
        FindObjectOfType<flow.DriveReplay>()?.Arrived(pickUp: true);
        StartSequence(camswitch());
    }

    private IEnumerator<Wait> camswitch()
    {
        camchange!.SetActive(false);
        yield return Wait.Seconds(1);
        // Looked up again: the bus may have rolled on during the first second, and is frozen wherever it is.
        p = FindWithTag("bus");
        p!.GetComponent<Rigidbody>()!.IsKinematic = true;
        pick = true;
        yield return Wait.Seconds(7);
        yield return Wait.Seconds(7);
        fade!.SetActive(true);
        yield return Wait.Seconds(0.3);
        p.GetComponent<Rigidbody>()!.IsKinematic = false;
        animatedcam!.SetActive(false);
        camchange.SetActive(true);
        GameObject.SetActive(false);
    }
}
