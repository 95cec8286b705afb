using System.Globalization;
using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Ui;

namespace Busway.Game.mission;

/// <summary>
/// What the countdown's number means, beside it: the time left before time over as m:ss, counted down every frame
/// of game time from the count's last step. It never goes below 0:00, and the bare count beside it is put away once
/// it runs below 0 (a drop-off begun in time lets the count run on), so the drive never shows a negative time.
/// </summary>
public sealed class TimeLeftClock : Component, ILateUpdatable
{
    public Coundowntimer? timer;
    public UiText? label;
    /// <summary>The countdown's own text, left as the countdown writes it.</summary>
    public UiText? count;

    private int seen = int.MinValue;
    private double since;
    private int shownseconds = -1;

    /// <summary>Seconds of game time left at a count of <paramref name="count"/>, <paramref name="sinceStep"/> after its step.</summary>
    public static double SecondsLeft(int count, double sinceStep, bool dropBegun) =>
        dropBegun && count < 0 ? 0 : Math.Max(0, Coundowntimer.StepSeconds * (count + 1) - sinceStep);

    public static string Format(double seconds)
    {
        int s = (int)Math.Ceiling(Math.Max(0, seconds) - 1e-9);
        return s < Shown ? Texts.Value[s] : Make(s);
    }

    // Every m:ss a drive can show, made once as the first drive starts: a new text each second would be the only
    // thing a frame of driving allocates.
    private const int Shown = 3600;
    private static readonly Lazy<string[]> Texts = new(() => Enumerable.Range(0, Shown).Select(Make).ToArray());

    private static string Make(int s) =>
        (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);

    public override void Start() => _ = Texts.Value;

    // After the timed sequences, so a step of the count is seen in the frame it is made.
    public void LateUpdate()
    {
        if (timer == null || label == null) return;
        if (timer.totaltime != seen)
        {
            seen = timer.totaltime;
            since = Engine.Time;
        }
        int left = (int)Math.Ceiling(SecondsLeft(seen, Engine.Time - since, drop.drop1) - 1e-9);
        if (left != shownseconds)
        {
            shownseconds = left;
            label.Text = Format(left);
        }
        if (count != null) count.Transform.LocalScale = seen < 0 ? Vector3.Zero : Vector3.One;
    }
}
