/*
 * Checks sequences, which are iterators that yield a Wait and are resumed by the host as game time
 * passes. Run carries a sequence to its first wait at once; after that each Step advances the
 * clock and resumes what has fallen due. The tests record progress as strings in Probe.Steps or a
 * local list, so both the moment and the order of each resumption can be compared. They also cover
 * how a sequence ends early: by its object, its handle or a scene change.
 */
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Timing;

namespace Busway.Engine.Tests;

public class SequenceTests
{
    /// <summary>
    /// Leaves two marks: one when the sequence is first advanced and one when the wait is over. An
    /// iterator's body does not run until it is advanced, so the first mark shows that Run did so.
    /// </summary>
    private static IEnumerable<Wait> MarkThenWait(Probe p, string name, double seconds)
    {
        p.Steps.Add(name + " first");
        yield return Wait.Seconds(seconds);
        p.Steps.Add(name);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_and_the_rest_after_the_wait()
    {
        using var host = TestGame.Empty();
        var p = host.Probe();
        p.Run(x => MarkThenWait(x, "a", 0.5));
        Assert.Equal(["a first"], p.Steps);

        // At 1/60 s a frame, 0.5 s is 30 frames: after 29 the wait still holds, and one more ends
        // it.
        host.Steps(29);
        Assert.Equal(["a first"], p.Steps);
        host.Step();
        Assert.Equal(["a first", "a"], p.Steps);
    }

    // Frames of 1/60 s, as (time scale, frames) runs; a 0.5 s wait is 30 frames of scale-1 time.
    [Theory]
    [InlineData(new[] { 1f, 0f, 1f }, new[] { 10, 600, 19 }, new[] { 10, 600, 20 })]
    [InlineData(new[] { 0f, 1f }, new[] { 1000, 29 }, new[] { 1000, 30 })]
    [InlineData(new[] { 0.5f }, new[] { 59 }, new[] { 60 })]
    [InlineData(new[] { 2f }, new[] { 14 }, new[] { 15 })]
    public void Waits_count_game_time_and_stand_still_at_scale_zero(float[] scales, int[] framesBefore, int[] framesAfter)
    {
        // Builds a new host on each call, so the two runs share no clock. Their frame counts
        // differ by one in the last entry, which pins the resumption to a single frame. At scale
        // 0.5, for example, a frame adds 1/120 s, so 59 frames fall short and 60 make 0.5 s.
        bool ResumedAfter(int[] frames)
        {
            using var host = TestGame.Empty();
            var p = host.Probe();
            p.Run(x => MarkThenWait(x, "a", 0.5));
            for (int i = 0; i < scales.Length; i++)
            {
                host.Context.TimeScale = scales[i];
                host.Steps(frames[i]);
            }
            return p.Steps.Contains("a");
        }
        Assert.False(ResumedAfter(framesBefore));
        Assert.True(ResumedAfter(framesAfter));
    }

    [Fact]
    public void Per_frame_steps_go_on_at_scale_zero()
    {
        using var host = TestGame.Empty();
        var t = host.Scene!.CreateObject("t").AddComponent<Ticker>();
        host.Context.TimeScale = 0;
        host.Steps(10);
        // Updates go on while the time step is 0, so per-frame code has to cope with a DeltaTime
        // of zero.
        Assert.Equal(10, t.Updates);
        Assert.Equal(0f, host.Context.DeltaTime);
    }

    public enum Ending { DeactivateSelf, DeactivateParent, DeactivateGrandparent, DestroySelf, DestroyParent, DeactivateAndReactivate }

    [Theory]
    [InlineData(Ending.DeactivateSelf)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.DeactivateGrandparent)]
    [InlineData(Ending.DestroySelf)]
    [InlineData(Ending.DestroyParent)]
    [InlineData(Ending.DeactivateAndReactivate)]
    public void Leaving_the_active_hierarchy_ends_the_sequence_for_good(Ending how)
    {
        using var host = TestGame.Empty();
        var scene = host.Scene!;
        var grand = scene.CreateObject("grand");
        var parent = scene.CreateObject("parent", grand);
        var p = host.Probe("probe", parent);
        // Stands outside the grand hierarchy with a wait of the same length, to show that the
        // ending touches only the objects it should.
        var bystander = host.Probe("bystander");
        p.Run(x => MarkThenWait(x, "ended", 0.2));
        bystander.Run(x => MarkThenWait(x, "bystander", 0.2));
        // The 0.2 s wait lasts 12 frames, so after three the sequence is still waiting when its
        // object leaves.
        host.Steps(3);

        switch (how)
        {
            case Ending.DeactivateSelf: p.GameObject.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
            case Ending.DeactivateGrandparent: grand.SetActive(false); break;
            case Ending.DestroySelf: p.GameObject.Destroy(); break;
            case Ending.DestroyParent: parent.Destroy(); break;
            // The object is back after one frame, well before the wait would be over, and even so
            // the sequence must not pick up again.
            case Ending.DeactivateAndReactivate:
                p.GameObject.SetActive(false);
                host.Step();
                p.GameObject.SetActive(true);
                break;
        }
        // Far more than the 12 frames needed, so a sequence that was only delayed would show up.
        host.Steps(60);

        Assert.Equal(["ended first"], p.Steps);
        Assert.Equal(["bystander first", "bystander"], bystander.Steps);
        // The ended sequence must be dropped and not merely skipped, and the bystander's has run
        // to its end, so nothing is left pending.
        Assert.Equal(0, scene.Dispatcher.PendingSequences);
    }

    [Fact]
    public void A_sequence_started_on_an_inactive_object_never_runs()
    {
        using var host = TestGame.Empty();
        var p = host.Probe();
        p.GameObject.SetActive(false);
        // Not even the first step runs here, and activating the object afterwards does not start
        // the sequence late.
        p.Run(x => MarkThenWait(x, "a", 0.1));
        p.GameObject.SetActive(true);
        host.Steps(30);
        Assert.Empty(p.Steps);
    }

    [Fact]
    public void Stopping_a_sequence_by_its_handle_ends_only_that_one()
    {
        using var host = TestGame.Empty();
        var p = host.Probe();
        var a = p.Run(x => MarkThenWait(x, "a", 0.1));
        p.Run(x => MarkThenWait(x, "b", 0.1));
        // The first step of "a" ran inside Run, so its mark stays; only the part after the wait is
        // cut off.
        p.StopSequence(a);
        host.Steps(30);
        Assert.Equal(["a first", "b first", "b"], p.Steps);
    }

    [Fact]
    public void A_stall_is_capped_at_a_quarter_second_of_frame_time()
    {
        using var host = TestGame.Empty();
        var p = host.Probe();
        // Taken as a starting point so that the check on game time does not depend on the clock
        // standing at zero.
        double before = host.Context.Clock.GameTime;
        // The two waits lie on either side of the 0.25 s cap. Without the cap the 0.5 s step would
        // end both.
        p.Run(x => MarkThenWait(x, "short", 0.24));
        p.Run(x => MarkThenWait(x, "long", 0.3));
        host.Step(0.5);
        Assert.Equal(Clock.MaxFrameDelta, host.Context.Clock.UnscaledDeltaTime, 6);
        Assert.Equal(before + Clock.MaxFrameDelta, host.Context.Clock.GameTime, 9);
        Assert.Contains("short", p.Steps);
        Assert.DoesNotContain("long", p.Steps);
    }

    // After a 0.5 s stall (a 0.25 s frame once capped) every one of these waits is due in the same frame;
    // they must resume in the order of their due times, not the order of their objects or of their starts.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Waits_that_fall_due_in_one_frame_resume_in_due_order(bool laterObjectFirst, bool longerStartedInLaterFrame)
    {
        using var host = TestGame.Empty();
        var first = host.Probe("first");
        var second = host.Probe("second");
        var order = new List<string>();
        IEnumerable<Wait> Mark(Probe _, string name, double s)
        {
            yield return Wait.Seconds(s);
            order.Add(name);
        }

        // Swaps which object owns the short wait, so resuming object by object would give the
        // wrong order in some of the rows.
        var (shortOwner, longOwner) = laterObjectFirst ? (second, first) : (first, second);
        // The longest wait is started first, so the order of starting is not the order in which
        // they fall due.
        longOwner.Run(x => Mark(x, "0.2", 0.2));
        shortOwner.Run(x => Mark(x, "0.1", 0.1));
        // The extra frame moves the last due time to 1/60 + 0.15, about 0.167 s, which is still
        // between 0.1 and 0.2, so the expected order is the same.
        if (longerStartedInLaterFrame) host.Step();
        longOwner.Run(x => Mark(x, "0.15", 0.15));

        host.Step(0.5);
        Assert.Equal(["0.1", "0.15", "0.2"], order);
    }

    [Fact]
    public void Zero_waits_and_next_frame_waits_each_take_a_frame()
    {
        using var host = TestGame.Empty();
        var p = host.Probe();
        IEnumerable<Wait> Chain(Probe x)
        {
            x.Steps.Add("0");
            // A wait of zero still gives up the frame, so "1" appears only with the next step.
            yield return Wait.Seconds(0);
            x.Steps.Add("1");
            yield return Wait.NextFrame;
            x.Steps.Add("2");
            // This wait ends within the frame that reached it, which is why the second step adds
            // both "2" and "3".
            yield return Wait.EndOfFrame;
            x.Steps.Add("3");
        }
        p.Run(Chain);
        Assert.Equal(["0"], p.Steps);
        host.Step();
        Assert.Equal(["0", "1"], p.Steps);
        host.Step();
        Assert.Equal(["0", "1", "2", "3"], p.Steps);
    }

    [Fact]
    public void A_scene_change_ends_the_old_scenes_sequences()
    {
        using var host = TestGame.Empty();
        var p = host.Probe();
        p.Run(x => MarkThenWait(x, "a", 0.1));
        // The switch comes with the first of the steps below, before the 6 frames of the 0.1 s
        // wait are over, so the second mark must never appear.
        host.Context.Scenes.LoadScene("b");
        host.Steps(30);
        Assert.Equal(["a first"], p.Steps);
    }
}
