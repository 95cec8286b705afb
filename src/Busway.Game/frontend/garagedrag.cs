using Busway.Engine.Objects;

namespace Busway.Game.frontend;

/// <summary>
/// The garage's on-screen events for the orbit camera's dragging: a press that lands on a button (a colour arrow, a
/// weather button) is that button's, so the camera does not turn while it is held, even when the pointer moves.
/// </summary>
public sealed class garagedrag : Component, IUpdatable
{
    public DragCamera? drag;

    public void Update()
    {
        // Until the camera is linked (the end of the first frame) there is nothing to switch.
        if (drag is not { Enabled: true, cm: not null }) return;
        drag.EnableDrag(Engine.Ui.Held == null);
    }
}
