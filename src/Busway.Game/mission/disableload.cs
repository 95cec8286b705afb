using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Timing;

namespace Busway.Game.mission;

/// <summary>
/// Holds the loose loads still for the first moment of a drive, then switches off the level set-up (which holds
/// the bus at the start marker until then) and lets the loads go.
/// </summary>
public sealed class disableload : Component
{
    public GameObject? b1;
    public GameObject? b2;
    public GameObject? b3;
    public GameObject? b4;
    public GameObject? track;
    public GameObject? levelmanager;

    public override void Start() => StartSequence(disableme());

    private IEnumerator<Wait> disableme()
    {
        b1!.GetComponent<Rigidbody>()!.IsKinematic = true;
        b2!.GetComponent<Rigidbody>()!.IsKinematic = true;
        b3!.GetComponent<Rigidbody>()!.IsKinematic = true;
        b4!.GetComponent<Rigidbody>()!.IsKinematic = true;
        yield return Wait.Seconds(0.15);
        levelmanager!.SetActive(false);
        b1!.GetComponent<Rigidbody>()!.IsKinematic = false;
        b2!.GetComponent<Rigidbody>()!.IsKinematic = false;
        b3!.GetComponent<Rigidbody>()!.IsKinematic = false;
        b4!.GetComponent<Rigidbody>()!.IsKinematic = false;
        GameObject.SetActive(false);
    }
}
