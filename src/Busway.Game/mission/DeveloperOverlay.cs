using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>
/// The mission-pending counter is a developer's read-out, not a player's: it is drawn only while the frame-rate
/// counter is asked for in the settings, below the countdown.
/// </summary>
public sealed class DeveloperOverlay : Component, IUpdatable
{
    public GameObject? overlay;

    public void Update()
    {
        bool show = Engine.Player.ShowFrameRate;
        if (overlay != null && overlay.ActiveSelf != show) overlay.SetActive(show);
    }
}
