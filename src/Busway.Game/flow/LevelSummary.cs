using Busway.Engine.Objects;
using Busway.Engine.Ui;

namespace Busway.Game.flow;

/// <summary>
/// The level-complete panel's own lines: the time the mission took, and the NEXT button, shown only when the
/// mission after this one is open.
/// </summary>
public sealed class LevelSummary : Component
{
    public MissionClock? clock;
    public UiText? timetext;
    public GameObject? next;
    public UiText? nexttext;

    public override void OnEnable()
    {
        if (clock?.Seconds is { } s && timetext != null) timetext.Text = "Time " + MissionClock.Format(s);
        var following = MissionLocks.NextOpen(sceneManager.level, Engine.Settings.GetInt(GameState.UnlockKey));
        next?.SetActive(following != null);
        if (following is { } n && nexttext != null) nexttext.Text = $"NEXT: MISSION {n}";
    }
}
