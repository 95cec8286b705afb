using Busway.Engine.Objects;
using Busway.Engine.Physics;

namespace Busway.Game.mission;

/// <summary>
/// A stop the bus must come to rest in (a pick-up, a drop-off, a loading point): it watches its volume and calls
/// <see cref="Arrive"/> in the frame the bus has stopped inside, whether it slowed on entering or later.
/// </summary>
public abstract class BayStop : Component, IUpdatable
{
    /// <summary>"STOP IN THE BAY", for a bus that is inside too fast.</summary>
    public GameObject? hint;

    private readonly BayWatch _bay = new();

    /// <summary>The hint shown to a bus inside too fast, taken as the bus enters; null shows none.</summary>
    protected virtual GameObject? HintNow => hint;

    /// <summary>The bus has come to rest in the bay.</summary>
    protected abstract void Arrive();

    public override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        _bay.Hint = HintNow;
        _bay.Enter(other);
        if (_bay.Arrived(Transform, GetComponent<BoxCollider>()!) != null) Arrive();
    }

    public override void OnTriggerExit(Collider other) => _bay.Exit(other);

    public void Update()
    {
        if (_bay.Arrived(Transform, GetComponent<BoxCollider>()!) != null) Arrive();
    }

    public override void OnDisable() => _bay.Clear();
}
