using Busway.Engine.Objects;
using Busway.Engine.Paths;
using Busway.Engine.Physics;
using Busway.Game.vehicle;

namespace Busway.Game.mission;

/// <summary>
/// The detection volume ahead of a traffic vehicle: the player's bus coming into it gets one blast of the horn and
/// the vehicle stops where it is; the bus leaving it lets the vehicle drive on.
/// </summary>
public sealed class avoidtrafic : Component
{
    public GameObject? horn;
    public GameObject? car;
    /// <summary>True while the vehicle is meant to be moving; its wheels read it.</summary>
    public bool walk;

    public override void Start() => walk = true;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        horn = Find("horn");
        horn!.GetComponent<playhorn>()!.playhorn1();
        stop1();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        walk = true;
        play1();
    }

    public void stop1()
    {
        walk = false;
        car!.GetComponent<PathFollower>()!.Pause();
    }

    public void play1() => car!.GetComponent<PathFollower>()!.Resume();
}
