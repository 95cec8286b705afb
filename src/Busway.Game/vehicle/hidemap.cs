using Busway.Engine.Objects;
using Busway.Engine.Timing;

namespace Busway.Game.vehicle;

/// <summary>
/// The minimap button. The minimap goes away a moment into the drive so the start is uncluttered; each press
/// then shows or hides it. Pressed before the minimap is known, the button does nothing.
/// </summary>
public sealed class hidemap : Component
{
    private GameObject? map;
    private bool mapstate;

    public override void Start() => StartSequence(hideminimap());

    private IEnumerator<Wait> hideminimap()
    {
        yield return Wait.Seconds(1.5);
        map = FindWithTag("map");
        map!.SetActive(false);
    }

    public void hidemap1()
    {
        map!.SetActive(!mapstate);
        mapstate = !mapstate;
    }
}
