using Busway.Engine.Objects;

namespace Busway.Game.vehicle;

/// <summary>
/// Keeps a lamp of a second copy of a bus model switched like the same lamp on the first copy, so one set of lamp
/// slots serves both: the indicator buttons switch the first copy's lamps, and the copy follows within the frame.
/// </summary>
public sealed class LampMirror : Component, IUpdatable
{
    public GameObject? source;
    public GameObject? target;

    public void Update()
    {
        if (source == null || target == null) return;
        if (target.ActiveSelf != source.ActiveSelf) target.SetActive(source.ActiveSelf);
    }
}
