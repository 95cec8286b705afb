using Busway.Engine.Objects;
using Busway.Game.flow;
using Busway.Game.mission;
using static Busway.Game.Tests.FixtureKit;

namespace Busway.Game.Tests;

public sealed class MissionUnlockTests
{
    private static FixtureRun Start(int mission, int? stored)
    {
        var run = new FixtureRun(scene =>
        {
            Obj(scene, "allLevels").AddComponent<enemycount>();
            Obj(scene, "lock manager").AddComponent<playarealockmanager>();
        });
        if (stored is { } v) run.Context.Settings.SetInt(GameState.UnlockKey, v);
        sceneManager.level = mission;
        levelndscript.totalenemy = 0;
        run.Begin();
        return run;
    }

    [Theory]
    [InlineData(1, null, 2)]
    [InlineData(5, 3, 6)]
    [InlineData(5, 9, 9)]
    [InlineData(4, 11, 11)]
    [InlineData(12, 5, 13)]
    [InlineData(12, 13, 13)]
    [InlineData(13, 2, 2)]
    [InlineData(14, 2, 2)]
    [InlineData(15, 2, 2)]
    [InlineData(0, null, null)]
    public void A_mission_completed_before_the_arming_raises_unlock_at_ten_seconds_and_never_lowers_it(int mission, int? stored, int? expected)
    {
        using var run = Start(mission, stored);
        int writesBefore = run.Events("store").Count;
        run.RunTo(run.At(4));
        levelndscript.totalenemy = 0;

        run.RunTo(run.At(10));
        Assert.Equal(stored, Stored(run));
        run.Frames(1);
        Assert.Equal(expected, Stored(run));

        // Armed, it checks on every frame, also with game time frozen; it writes once.
        run.Context.TimeScale = 0f;
        run.Frames(120);
        Assert.Equal(expected, Stored(run));
        Assert.Equal(expected != stored ? 1 : 0, run.Events("store").Count - writesBefore);
    }

    [Fact]
    public void A_drive_whose_counter_is_set_at_its_start_and_never_cleared_stores_nothing()
    {
        using var run = Start(6, null);
        run.RunTo(run.At(30));
        Assert.Null(Stored(run));
    }

    [Fact]
    public void Completed_after_the_arming_it_is_raised_on_the_next_frame()
    {
        using var run = Start(7, 3);
        run.RunTo(run.At(20));
        levelndscript.totalenemy = 0;
        run.Frames(1);
        Assert.Equal(8, Stored(run));
    }

    // Each way out of a drive, clicked inside a frame as a player's click lands, with the mission just opened:
    // only a completed mission raises the progress, and by one mission, whatever the way out sets on its way (the
    // exits clear the counter, NEXT also sets the next mission) while the scene's armed check runs to the frame's end.
    [Theory]
    [InlineData(2, true, "nextmission", 3)]
    [InlineData(2, true, "sceneselection", 3)]
    [InlineData(2, true, "playagain", 3)]
    [InlineData(3, false, "sceneselection", 3)]
    [InlineData(3, false, "playagain", 3)]
    public void Leaving_a_drive_raises_the_progress_only_for_a_completed_mission_and_by_one(int mission, bool complete, string exit, int expected)
    {
        using var run = new PlaythroughRun(savedUnlock: mission);
        run.LoadMission(mission, "clear");
        if (complete)
        {
            run.DriveToLevelComplete();
            Assert.Equal(mission + 1, run.Context.Settings.GetInt(GameState.UnlockKey));
        }
        else
        {
            // Well past the arming, mid-drive.
            run.Host.RunFor(12);
            run.ClickInFrame("pause");
        }
        run.ClickInFrame(exit);
        // The next scene too: a drive of its own, armed, never completed.
        run.Host.RunFor(12);
        Assert.Equal(expected, run.Context.Settings.GetInt(GameState.UnlockKey));
        Assert.Equal(complete ? 1 : 0, run.Events().Count(e => e.Ev == "store" && e.Field("key") == GameState.UnlockKey));
    }

    private static int? Stored(FixtureRun run) =>
        run.Context.Settings.HasKey(GameState.UnlockKey) ? run.Context.Settings.GetInt(GameState.UnlockKey) : null;
}
