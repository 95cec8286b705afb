using Busway.Engine.Objects;
using Busway.Engine.Paths;
using Busway.Engine.Physics;
using Busway.Game.Scenes;
using Busway.Game.vehicle;

namespace Busway.Game.mission;

/// <summary>
/// The detection volume ahead of a traffic vehicle: the player's bus coming into it gets one blast of the horn and
/// the vehicle stops where it is; the bus leaving it lets the vehicle drive on. A driver who has just honked at the
/// bus does not honk again at once: within <see cref="HornRest"/> seconds of the bus leaving, a new entry stops the
/// vehicle without a horn.
/// </summary>
public sealed class avoidtrafic : Component
{
    public GameObject? horn;
    public GameObject? car;
    /// <summary>True while the vehicle is meant to be moving; its wheels read it.</summary>
    public bool walk;

    public const double HornRest = 5.0;
    private double _leftAt = double.NegativeInfinity;

    public override void Start() => walk = true;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != BusHull.Tag) return;
        horn = Find("horn");
        var sounder = horn!.GetComponent<playhorn>()!;
        if (Engine.Time - _leftAt >= HornRest) sounder.playhorn1();
        stop1();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag != BusHull.Tag) return;
        _leftAt = Engine.Time;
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
