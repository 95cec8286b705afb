using System.Globalization;
using Busway.Engine.Audio;
using Busway.Engine.Objects;
using Busway.Engine.Timing;
using Busway.Engine.Ui;

namespace Busway.Game.mission;

/// <summary>
/// Shows the mission-pending counter and ends the mission once it has fallen to 0: the in-play canvas and the
/// minimap go, the completion message plays once, and five seconds later the level-complete panel stands over a
/// frozen game. The check is armed only five seconds in, because the counter may still hold the 0 of the previous
/// drive until the mission content has set it again.
/// </summary>
public sealed class levelndscript : Component, IUpdatable
{
    /// <summary>10 while the mission's final drop-off is still to come, 0 once done or cleared.</summary>
    public static int totalenemy;

    public AudioClip? message;
    public AudioSource? audioS;
    public UiText? enemyleft;
    public GameObject? levelcomplete;
    public GameObject? ROOTUI;
    public GameObject? MINIMAP;
    public GameObject? CANVASmaterial;

    private bool end;
    private int time1;
    // The end condition holds on every frame after the drop-off; one level-complete sequence per end is enough.
    private bool missionendstarted;
    // The counter's line is made again only when the counter changes, not on every frame.
    private int shownenemy;
    private string? shownenemytext;

    public override void Start()
    {
        Engine.TimeScale = 1f;
        StartSequence(endcheck());
    }

    public void Update()
    {
        if (shownenemy != totalenemy || shownenemytext == null)
        {
            shownenemy = totalenemy;
            shownenemytext = "Enemy " + totalenemy.ToString(CultureInfo.InvariantCulture);
        }
        enemyleft!.Text = shownenemytext;
        if (totalenemy > 0 || time1 != 5) return;
        CANVASmaterial!.SetActive(false);
        MINIMAP!.SetActive(false);
        if (!end)
        {
            audioS!.PlayOneShot(message, 1f);
            end = true;
        }
        if (!missionendstarted)
        {
            missionendstarted = true;
            StartSequence(missionend());
        }
    }

    // Switching the object off ends the running sequence; coming back on must be able to start the end again.
    public override void OnDisable() => missionendstarted = false;

    private IEnumerator<Wait> endcheck()
    {
        yield return Wait.Seconds(5);
        time1 = 5;
    }

    private IEnumerator<Wait> missionend()
    {
        yield return Wait.Seconds(5);
        levelcomplete!.SetActive(true);
        ROOTUI!.SetActive(false);
        Engine.TimeScale = 0f;
    }
}
