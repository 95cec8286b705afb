/*
 * Runs Coundowntimer and gameover in small hand-built scenes and reads the outcome from the scene
 * and from the events the run records. CountdownScene and HazardScene each pass their Build method
 * to a FixtureRun and keep references to the objects a test moves or checks. A lost drive shows as
 * a panel going from zero scale to full scale while the time scale and listener volume drop to 0.
 * Due times count from SceneStart in game time.
 */
using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Ui;
using Busway.Game.mission;
using static Busway.Game.Tests.FixtureKit;

namespace Busway.Game.Tests;

/// <summary>The two ways a drive is lost: the countdown running out, and driving into a failure volume.</summary>
public sealed class MissionCountdownTests
{
    /// <summary>
    /// One step at 60 frames a second, the lateness allowed for something that happens on the first
    /// frame after its due time.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// The fields are null until Build has run, so read them only after Begin.
    /// </summary>
    private sealed class CountdownScene(int total)
    {
        public Coundowntimer Timer = null!;
        public GameObject Over = null!;

        public void Build(Scene scene)
        {
            var canvas = Obj(scene, "ROOTUI");
            canvas.AddComponent<Canvas>();
            var text = Obj(scene, "timeleft", canvas).AddComponent<UiText>();
            // The starting number is already on screen, so the first change expected is to total -
            // 1.
            text.Text = total.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The timer is handed no reference to this panel, so keep its name as it is.
            Over = Obj(scene, "overtimer");
            Over.Transform.LocalScale = Vector3.Zero;
            Timer = Obj(scene, "countdown").AddComponent<Coundowntimer>();
            Timer.totaltime = total;
            Timer.timeleft = text;
        }
    }

    /// <summary>
    /// The caller owns the returned run and has to dispose it, which is why each test binds it to a
    /// using variable.
    /// </summary>
    private static (FixtureRun, CountdownScene) Begin(int total)
    {
        var s = new CountdownScene(total);
        var run = new FixtureRun(s.Build);
        run.Begin();
        return (run, s);
    }

    /// <summary>Every change of the on-screen count, in seconds after the scene start.</summary>
    private static List<(double At, string Text)> Counts(FixtureRun run) =>
        run.Events("text").Where(e => e.GetProperty("object").GetString() == "timeleft")
            .Select(e => (e.GetProperty("game").GetDouble() - run.SceneStart, e.GetProperty("value").GetString()!)).ToList();

    /// <summary>
    /// With a total of 3 the texts are 2, 1, 0 and -1 at 2, 4, 6 and 8 seconds, and time is over at
    /// 2 * (3 + 1) = 8. With a total of 0 the only change is to -1, at 2 seconds.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void The_count_runs_down_every_two_seconds_and_time_over_freezes_the_drive_at_minus_one(int total)
    {
        var (run, s) = Begin(total);
        using var _ = run;
        double over = 2.0 * (total + 1);
        // Stopping just short shows that nothing fires early; the single frame after the checks
        // then crosses the due time.
        run.RunToJustBefore(run.At(over));
        Assert.Equal(Vector3.Zero, s.Over.Transform.LocalScale);
        Assert.Equal(1f, run.Context.TimeScale);
        run.Frames(1);

        var expected = Enumerable.Range(1, total + 1).Select(k => (2.0 * k, (total - k).ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList();
        var counts = Counts(run);
        Assert.Equal(expected.Select(e => e.Item2), counts.Select(c => c.Text));
        // Zip ends with the shorter list, so the text comparison before it is what catches a
        // missing or extra change.
        foreach (var ((at, _), (was, _)) in expected.Zip(counts)) Assert.InRange(was, at - 1e-3, at + Frame + 1e-3);
        Assert.Equal(Vector3.One, s.Over.Transform.LocalScale);
        Assert.Equal(0f, run.Context.TimeScale);
        Assert.Equal(0f, run.Context.ListenerVolume);

        // Frozen for good: the count stays at -1 however long the panel is up.
        run.Frames(600);
        Assert.Equal("-1", s.Timer.timeleft!.Text);
        Assert.Single(run.Events("timescale"), e => e.GetProperty("value").GetSingle() == 0f);
    }

    /// <summary>
    /// The flag is set at 5 seconds, before the count would reach -1 at 8. By 14 seconds there have
    /// been seven changes, and 3 - 7 = -4.
    /// </summary>
    [Fact]
    public void A_drop_off_begun_in_time_lets_the_count_run_on_below_minus_one()
    {
        var (run, s) = Begin(3);
        using var _ = run;
        run.RunTo(run.At(5));
        drop.drop1 = true;
        run.RunTo(run.At(14));
        Assert.Equal("-4", s.Timer.timeleft!.Text);
        Assert.Equal(Vector3.Zero, s.Over.Transform.LocalScale);
        Assert.Equal(1f, run.Context.TimeScale);
        Assert.Empty(run.Events("scale"));
    }

    [Fact]
    public void A_pause_delays_time_over_by_exactly_its_length()
    {
        var (run, s) = Begin(3);
        using var _ = run;
        run.RunTo(run.At(3));
        // The real time at which the scene began, found by taking the elapsed game time off the
        // real clock. This holds only while both clocks have run at the same rate, so it must be
        // worked out before the pause.
        double realStart = run.Context.Clock.RealTime - (run.GameTime - run.SceneStart);
        run.Context.TimeScale = 0f;
        for (int i = 0; i < 300; i++) run.Host.Step(); // five seconds of frames
        run.Context.TimeScale = 1f;
        // Five seconds of game time remain, about 300 frames, so a limit of 400 leaves some room.
        run.StepUntil(() => s.Over.Transform.LocalScale == Vector3.One, 400);

        var shown = run.Events("scale").Single();
        // Real time over comes at 8 + 5 = 13 seconds, while game time still reads 8 because it
        // stood still during the pause.
        double realOver = shown.GetProperty("t").GetDouble() - realStart;
        Assert.InRange(realOver, 8 + 5 - 1e-3, 8 + 5 + Frame + 1e-3);
        Assert.InRange(shown.GetProperty("game").GetDouble() - run.SceneStart, 8 - 1e-3, 8 + Frame + 1e-3);
    }

    /// <summary>
    /// The volume sits at the origin with the bus and the crate 30 units away on different axes, so
    /// neither enters until the test moves it.
    /// </summary>
    private sealed class HazardScene
    {
        public GameObject Over = null!;
        public GameObject Bus = null!;
        public GameObject Crate = null!;

        public void Build(Scene scene)
        {
            Over = Obj(scene, "over");
            Over.Transform.LocalScale = Vector3.Zero;
            var water = Obj(scene, "gameover", at: new Vector3(0, 0, 0));
            Volume(water, 6f);
            water.AddComponent<gameover>();
            Bus = FixtureKit.Bus(scene, at: new Vector3(0, 0, -30));
            // A body that is not the player's: traffic, a loose crate.
            Crate = Obj(scene, "crate", at: new Vector3(30, 0, 0));
            // The scene has no ground, so with gravity on the crate would fall away from where the
            // test puts it.
            Crate.AddComponent<Busway.Engine.Physics.Rigidbody>().UseGravity = false;
            Crate.AddComponent<Busway.Engine.Physics.BoxCollider>().Size = new Vector3(1, 1, 1);
        }
    }

    [Fact]
    public void Driving_into_a_failure_volume_fails_the_drive_every_time_and_other_bodies_do_nothing()
    {
        var s = new HazardScene();
        using var run = new FixtureRun(s.Build);
        run.Begin();
        run.Frames(5);

        s.Crate.Transform.Position = Vector3.Zero;
        run.Frames(5);
        Assert.Empty(run.Events("vibrate"));
        Assert.Equal(Vector3.Zero, s.Over.Transform.LocalScale);
        Assert.Equal(1f, run.Context.TimeScale);

        s.Bus.Transform.Position = Vector3.Zero;
        run.StepUntil(() => run.Context.TimeScale == 0f, 10);
        // One entry gives two vibrations and one log line, hence four and two after the second
        // entry.
        Assert.Equal(2, run.Events("vibrate").Count);
        Assert.Equal(["game is over"], run.Events("log").Select(e => e.GetProperty("text").GetString()));
        Assert.Equal(Vector3.One, s.Over.Transform.LocalScale);
        Assert.Equal(0f, run.Context.ListenerVolume);

        // Out and in again (as a replay would): two more vibrations and the same steps, with no guard.
        run.Context.TimeScale = 1f;
        s.Bus.Transform.Position = new Vector3(0, 0, -30);
        // These frames let the physics see the bus outside, so that moving it back counts as a new
        // entry.
        run.Frames(5);
        s.Bus.Transform.Position = Vector3.Zero;
        run.StepUntil(() => run.Context.TimeScale == 0f, 10);
        Assert.Equal(4, run.Events("vibrate").Count);
        Assert.Equal(2, run.Events("log").Count);
    }
}
