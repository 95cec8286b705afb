/*
 * Checks how a level ends once the mission counter reaches 0: the map is hidden and a message
 * plays, then five seconds later the complete panel appears and game time stops. LevelEndScene
 * wires a levelndscript to the interface objects it switches, and Start runs that scene with a
 * counter already at 0. The tests set the static levelndscript.totalenemy themselves and step the
 * run to see the effects. Once the panel is up the time scale is 0, so only frame-counted stepping
 * works, because RunTo throws when game time stands still.
 */
using Busway.Engine.Objects;
using Busway.Engine.Ui;
using Busway.Game.mission;
using static Busway.Game.Tests.FixtureKit;

namespace Busway.Game.Tests;

/// <summary>The in-play interface the level end hides and shows, with the mission content's counter setter.</summary>
internal sealed class LevelEndScene
{
    /// <summary>
    /// Filled by Build, so null until the run has begun.
    /// </summary>
    public levelndscript End = null!;
    public UiText Counter = null!;
    public GameObject LevelComplete = null!, RootUi = null!, Minimap = null!, CanvasMaterial = null!;

    /// <summary>Whether this fixture brings the mission content's counter setter itself.</summary>
    public bool WithCounter { get; init; } = true;

    public void Build(Scene scene)
    {
        if (WithCounter) Obj(scene, "allLevels").AddComponent<enemycount>();
        RootUi = Obj(scene, "ROOTUI");
        Minimap = Obj(scene, "MINIMAP");
        CanvasMaterial = Obj(scene, "CANVASmaterial");
        // Starts hidden, so finding it active shows that the end sequence ran to its last part.
        LevelComplete = Obj(scene, "levelcomplete", active: false);
        Counter = Obj(scene, "enemyleft", RootUi).AddComponent<UiText>();
        End = Obj(scene, "level end").AddComponent<levelndscript>();
        End.enemyleft = Counter;
        End.levelcomplete = LevelComplete;
        End.ROOTUI = RootUi;
        End.MINIMAP = Minimap;
        End.CANVASmaterial = CanvasMaterial;
        End.audioS = Emitter(scene, "level end audio");
        End.message = Clip("message");
    }
}

public sealed class MissionLevelEndTests
{
    /// <summary>
    /// Making the run resets the game state, so the 0 has to be written between that and Begin to
    /// be what the scene finds at its start.
    /// </summary>
    private static (FixtureRun Run, LevelEndScene Ui) Start()
    {
        var ui = new LevelEndScene();
        var run = new FixtureRun(ui.Build);
        // What a completed drive leaves behind for the next one.
        levelndscript.totalenemy = 0;
        run.Begin();
        return (run, ui);
    }

    [Theory]
    [InlineData(3.0)]  // before the check is armed: the end waits for the arming at 5 s
    [InlineData(60.0)] // long after: the end follows on the next frame
    public void The_end_begins_once_armed_and_the_panel_follows_five_seconds_later(double clearedAt)
    {
        var (run, ui) = Start();
        using var _ = run;
        run.RunTo(run.At(clearedAt));
        levelndscript.totalenemy = 0;

        // Cleared at 3 s, the end is due at 5 + 1/60 s, some 121 frames on; cleared at 60 s, it is
        // due one frame later.
        double endAt = run.StepUntil(() => !ui.Minimap.ActiveSelf, maxFrames: 1000);
        // Per-frame steps run before sequences resume, so the end is seen on the frame after the arming.
        Assert.Equal(run.At(Math.Max(clearedAt, 5.0)) + 1 / 60.0, endAt, 6);
        Assert.False(ui.CanvasMaterial.ActiveSelf);
        Assert.Equal([("message", 1f)], run.Sounds());

        run.RunToJustBefore(endAt + 5);
        Assert.False(ui.LevelComplete.ActiveSelf);
        Assert.True(ui.RootUi.ActiveSelf);
        Assert.Equal(1f, run.Context.TimeScale);

        run.Frames(1);
        Assert.True(ui.LevelComplete.ActiveSelf);
        Assert.False(ui.RootUi.ActiveSelf);
        Assert.Equal(0f, run.Context.TimeScale);
    }

    [Fact]
    public void A_counter_left_at_0_by_the_previous_drive_does_not_end_this_one()
    {
        var (run, ui) = Start();
        using var _ = run;
        Assert.Equal(10, levelndscript.totalenemy);

        // Had the stale 0 counted, the end would have begun just after 5 s and the panel come just
        // after 10 s, so 12 s covers both.
        run.RunTo(run.At(12));
        Assert.True(ui.Minimap.ActiveSelf);
        Assert.False(ui.LevelComplete.ActiveSelf);
        Assert.Empty(run.Sounds());
    }

    [Fact]
    public void While_the_end_condition_holds_the_message_plays_once_and_one_end_sequence_waits()
    {
        var (run, ui) = Start();
        using var _ = run;
        run.RunTo(run.At(6));
        // By 6 s the arming wait is over, so a sequence pending from here on belongs to the end.
        Assert.Equal(0, run.Scene.Dispatcher.PendingSequences);
        levelndscript.totalenemy = 0;

        // 240 frames are 4 s, inside the five-second wait, and the counter stays at 0 throughout.
        // A second sequence started by the unchanged condition would show as a count of 2.
        for (int i = 0; i < 240; i++)
        {
            run.Frames(1);
            Assert.Equal(1, run.Scene.Dispatcher.PendingSequences);
        }
        Assert.Single(run.Sounds());
        run.StepUntil(() => ui.LevelComplete.ActiveSelf);
        run.Frames(60);
        Assert.Equal(0, run.Scene.Dispatcher.PendingSequences);
        Assert.Single(run.Events("timescale"), e => e.GetProperty("value").GetSingle() == 0f);
    }

    [Fact]
    public void A_pause_during_the_end_delays_the_panel_by_its_length()
    {
        var (run, ui) = Start();
        using var _ = run;
        run.RunTo(run.At(6));
        levelndscript.totalenemy = 0;
        double endAt = run.StepUntil(() => !ui.Minimap.ActiveSelf);
        double realEnd = run.Context.Clock.RealTime;

        run.RunTo(endAt + 2);
        run.Context.TimeScale = 0f;
        // 20 s of real time in which game time stands still. Real time to the panel is then 2 s
        // before the pause, 20 s in it and 3 s after, hence the 25 below.
        run.Frames(20 * 60);
        Assert.False(ui.LevelComplete.ActiveSelf);
        run.Context.TimeScale = 1f;

        run.StepUntil(() => ui.LevelComplete.ActiveSelf, maxFrames: 1000);
        Assert.Equal(realEnd + 25, run.Context.Clock.RealTime, 3);
    }

    /// <summary>
    /// The value is shown as it is, negative numbers included. One frame after the start the end
    /// check is not yet armed, so 0 and -3 do not set off the end here.
    /// </summary>
    [Theory]
    [InlineData(10, "Enemy 10")]
    [InlineData(0, "Enemy 0")]
    [InlineData(-3, "Enemy -3")]
    public void The_counter_is_shown_on_every_frame(int count, string text)
    {
        var (run, ui) = Start();
        using var _ = run;
        Assert.Equal("Enemy 10", ui.Counter.Text);

        levelndscript.totalenemy = count;
        run.Frames(1);
        Assert.Equal(text, ui.Counter.Text);
    }

    /// <summary>
    /// CANVASmaterial is switched off before the missing minimap is reached, and nothing after that
    /// point happens. The panel would be due just after 11 s, so running to 14 s shows that it does
    /// not come late.
    /// </summary>
    [Fact]
    public void Without_a_minimap_the_end_stops_before_the_message_and_the_panel()
    {
        var ui = new LevelEndScene();
        using var run = new FixtureRun(scene => { ui.Build(scene); ui.End.MINIMAP = null; });
        run.Begin();
        run.RunTo(run.At(6));
        levelndscript.totalenemy = 0;
        run.RunTo(run.At(14));

        Assert.False(ui.CanvasMaterial.ActiveSelf);
        Assert.Empty(run.Sounds());
        Assert.False(ui.LevelComplete.ActiveSelf);
        Assert.Equal(1f, run.Context.TimeScale);
    }
}
