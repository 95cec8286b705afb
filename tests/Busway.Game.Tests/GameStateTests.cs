using Busway.Engine.Hosting;
using Busway.Game.flow;
using Busway.Game.frontend;
using Busway.Game.mission;
using Busway.Game.vehicle;

namespace Busway.Game.Tests;

[Collection("GameState")]
public class GameStateTests
{
    private static void Scramble()
    {
        sceneManager.level = 12;
        sceneManager.mute = true;
        managelevel.free = true;
        changeweather.weather = "night";
        changetruck.trucknum = 3;
        levelndscript.totalenemy = 10;
        pickup.pick = true;
        drop.drop1 = true;
        headlights.lightson = true;
        dragable.racevar = true;
    }

    private static void AssertStartingValues()
    {
        Assert.Equal(0, sceneManager.level);
        Assert.False(sceneManager.mute);
        Assert.False(managelevel.free);
        Assert.Null(changeweather.weather);
        Assert.Equal(0, changetruck.trucknum);
        Assert.Equal(0, levelndscript.totalenemy);
        Assert.False(pickup.pick);
        Assert.False(drop.drop1);
        Assert.False(headlights.lightson);
        Assert.False(dragable.racevar);
    }

    [Fact]
    public void Reset_gives_every_value_its_starting_value()
    {
        Scramble();
        GameState.Reset();
        AssertStartingValues();
    }

    [Fact]
    public void A_new_run_starts_from_the_starting_values_and_scene_changes_never_reset_them()
    {
        Scramble();
        using var host = new GameHost(new BuswayGame());
        AssertStartingValues();

        Scramble();
        // The last mission's scene is the one that sets a value: it always drives into the storm.
        host.Start(SceneNames.NewDemo);
        host.Step();
        Assert.Equal("rain", changeweather.weather);
        changeweather.weather = "night";
        host.Context.Scenes.LoadScene(SceneNames.LevelSelect);
        host.Step();
        host.Context.Scenes.ReloadCurrent();
        host.Step();
        Assert.Equal(12, sceneManager.level);
        Assert.True(sceneManager.mute);
        Assert.True(managelevel.free);
        Assert.Equal("night", changeweather.weather);
        Assert.True(headlights.lightson);
        Assert.Equal(10, levelndscript.totalenemy);
    }

    [Fact]
    public void The_saved_progress_reads_0_before_anything_is_stored()
    {
        using var host = new GameHost(new BuswayGame());
        Assert.Equal(0, host.Context.Settings.GetInt(GameState.UnlockKey));
        Assert.False(host.Context.Settings.HasKey(GameState.UnlockKey));
    }
}
