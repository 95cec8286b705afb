using Busway.Engine.Objects;

namespace Busway.Game.vehicle;

/// <summary>
/// Switches its own object off as the scene starts. Paths that must not be found by a lookup of active paths
/// (the passengers look for theirs that way) carry it: their followers keep their own reference to them.
/// </summary>
public sealed class disablepath : Component
{
    public override void Start() => GameObject.SetActive(false);
}
