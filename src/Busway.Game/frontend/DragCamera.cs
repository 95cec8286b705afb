using Busway.Engine.Objects;
using Busway.Engine.Timing;

namespace Busway.Game.frontend;

/// <summary>Finds the garage's orbit camera and lets on-screen events switch its dragging on and off.</summary>
public sealed class DragCamera : Component
{
    public CameraMove? cm;

    public override void Start() => StartSequence(Link());

    private IEnumerator<Wait> Link()
    {
        // The orbit camera may be built after this object; by the end of the frame everything exists.
        yield return Wait.EndOfFrame;
        cm ??= Find("Camera-4-Orbit")?.GetComponent<CameraMove>();
        if (cm == null) Enabled = false;
    }

    public void EnableDrag(bool state)
    {
        if (!Enabled) return;
        cm!.canDrag = state;
    }
}
