using System.Globalization;
using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Timing;
using Busway.Engine.Ui;

namespace Busway.Game.mission;

/// <summary>
/// The mission's countdown: one step down every two seconds of game time, shown on screen. Reaching −1 before the
/// final drop-off has begun shows the time-over panel over a frozen, silent game. Only the exact −1 counts, so a
/// drop-off that began in time lets the count run on below it.
/// </summary>
public sealed class Coundowntimer : Component
{
    /// <summary>Seconds of game time between two steps of the count.</summary>
    public const double StepSeconds = 2.0;

    public int totaltime;
    public GameObject? over;
    public UiText? timeleft;

    public override void Start()
    {
        StartSequence(countdown());
        over = Find("overtimer");
    }

    private IEnumerator<Wait> countdown()
    {
        // The first pass runs before the panel has been looked up.
        timeovertest();
        yield return Wait.Seconds(StepSeconds);
        while (true)
        {
            totaltime--;
            timeleft!.Text = totaltime.ToString(CultureInfo.InvariantCulture);
            timeovertest();
            yield return Wait.Seconds(StepSeconds);
        }
    }

    private void timeovertest()
    {
        if (totaltime != -1 || drop.drop1) return;
        over!.Transform.LocalScale = Vector3.One;
        Engine.TimeScale = 0f;
        Engine.ListenerVolume = 0f;
    }
}
