using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Paths;
using Busway.Engine.Physics;
using Busway.Engine.Timing;

namespace Busway.Game.mission;

/// <summary>
/// A passenger waiting at a pick-up stop: stands until a stop raises <see cref="pickup.pick"/>, then walks its
/// path into the bus and is gone when it reaches the bus's boarding volume.
/// </summary>
public sealed class passangerwalk : Component, IUpdatable
{
    public Animator? anim;

    public override void Start()
    {
        pickup.pick = false;
        StartSequence(chosepath());
        anim = GetComponent<Animator>();
    }

    // Each waiting passenger takes the first path the scene holds: the stop's boarding path is laid out as that one.
    private IEnumerator<Wait> chosepath()
    {
        yield return Wait.Seconds(0.2);
        GetComponent<PathFollower>()!.Path = FindObjectOfType<SplinePath>()!;
    }

    public void Update()
    {
        if (!pickup.pick) return;
        GetComponent<Animator>()!.Enabled = true;
        GetComponent<PathFollower>()!.Enabled = true;
        anim!.SetBool("pick", true);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == "ride") GameObject.Destroy();
    }
}
