using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Game.Scenes;

namespace Busway.Game.mission;

/// <summary>A gate that lifts for the bus: red lamp and closed arm until the bus arrives, then green and open for good.</summary>
public sealed class openbarrier : Component
{
    public GameObject? red;
    public GameObject? green;

    // Out from under its parent, so switching the mission's content about does not carry the gate with it.
    public override void Start() => GameObject.SetParent(null);

    public override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != BusHull.Tag) return;
        green!.SetActive(true);
        red!.SetActive(false);
    }
}
