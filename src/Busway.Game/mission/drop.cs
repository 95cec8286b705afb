using Busway.Engine.Audio;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Timing;
using Busway.Engine.Vehicles;
using Busway.Game.vehicle;

namespace Busway.Game.mission;

/// <summary>
/// The drop-off stop at the mission's destination. The first time the bus comes to a stop wholly inside its painted
/// box (slower than 10 km/h) the passengers get out, the drop-off camera comes on and, 7.2
/// seconds later, the mission-pending counter is cleared: that write completes the mission.
/// </summary>
public sealed class drop : BayStop
{
    /// <summary>True once the bus stands at the drop-off stop and the drop-off has begun.</summary>
    public static bool drop1;

    public GameObject? controlchange;
    public AudioClip? impact;
    public AudioSource? audio;
    public int i;
    public GameObject? animatedcam;
    public GameObject? chasecam;
    public GameObject? fade;
    public GameObject? passangers, passangers1, passangers2;
    public GameObject? gola;
    public GameObject? p;

    public override void Start()
    {
        drop1 = false;
        animatedcam = Find("finishcam");
        animatedcam!.SetActive(false);
    }

    public override string Busy => "LEAVING";

    protected override void Arrive()
    {
        controlchange = Find("control change Button");
        p = FindWithTag("bus");
        gola!.SetActive(false);
        i++;
        if (i > 1) return;
        Engine.Log.Write(i);
        passangers!.SetActive(true);
        passangers1!.SetActive(true);
        passangers2!.SetActive(true);
        animatedcam!.SetActive(true);
        FindObjectOfType<flow.DriveReplay>()?.Arrived(pickUp: false);
        chasecam!.SetActive(false);
        // Carried by the bus while switched off. A missing bus stops the arrival here, not a detach to the root.
        chasecam.SetParent(p!.Transform.GameObject);
        chasecam.GetComponent<ChaseCamera>()!.Enabled = false;
        StartSequence(camswitch());
    }

    private IEnumerator<Wait> camswitch()
    {
        yield return Wait.Seconds(1);
        p!.GetComponent<Rigidbody>()!.IsKinematic = true;
        audio!.PlayOneShot(impact, 0.7f);
        drop1 = true;
        yield return Wait.Seconds(5);
        // The chase camera takes up from the drop-off camera's view, not from where it was at arrival.
        chasecam!.Transform.Position = animatedcam!.Transform.Position;
        chasecam.Transform.Rotation = animatedcam.Transform.Rotation;
        chasecam.SetParent(null);
        yield return Wait.Seconds(0.9);
        fade!.SetActive(true);
        yield return Wait.Seconds(0.3);
        chasecam.SetActive(true);
        chasecam.GetComponent<ChaseCamera>()!.Enabled = true;
        p.GetComponent<Rigidbody>()!.IsKinematic = false;
        animatedcam.SetActive(false);
        levelndscript.totalenemy = 0;
        Engine.ListenerVolume = 0f;
        controlchange!.GetComponent<changecontrol>()!.hidesteering();
        GameObject.SetActive(false);
    }
}
