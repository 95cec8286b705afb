using Busway.Engine.Objects;
using Busway.Game.flow;
using Busway.Game.mission;
using static Busway.Game.Tests.FixtureKit;

namespace Busway.Game.Tests;

[Collection("GameState")]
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

    private static int? Stored(FixtureRun run) =>
        run.Context.Settings.HasKey(GameState.UnlockKey) ? run.Context.Settings.GetInt(GameState.UnlockKey) : null;
}
