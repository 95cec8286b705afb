using Busway.Engine.Input;
using Busway.Game.flow;
using Busway.Game.frontend;
using Busway.Game.mission;

namespace Busway.Game.Tests;

/// <summary>
/// The whole game with one device: from the main menu through the mode choice, the level select, the depot and a
/// mission to the level-complete panel and back to the main menu, with nothing but the keyboard, or nothing but a
/// gamepad. The drive itself is the autopilot's; the engine is started with the device.
/// </summary>
public sealed class FlowDeviceWalkTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_device_walks_from_the_main_menu_through_a_mission_and_back(bool pad)
    {
        using var p = new DeviceRun(pad);
        p.Start(SceneNames.MainMenu);
        p.Uncover();

        // The menu opens on PLAY; the mode choice takes the focus while it is up, starting on the career.
        p.Do(InputBindings.MenuDown);
        Assert.Equal("carrearchose", p.Focused);
        p.Do(InputBindings.MenuPress);
        Assert.Equal("carrearmode", p.Focused);
        p.Do(InputBindings.MenuPress);
        p.StepUntilScene(SceneNames.LevelSelect);
        Assert.False(managelevel.free);

        p.Uncover();
        p.Press("mission1");
        Assert.Equal(1, sceneManager.level);
        p.StepUntilScene(SceneNames.Depot);
        p.Uncover();
        p.Press("night");
        p.StepUntilScene(SceneNames.Play);
        Assert.Equal("night", changeweather.weather);

        p.DriveToLevelComplete();
        // The panel's way out: back twice, to the level select and on to the main menu.
        Assert.Equal("nextmission", p.Focused);
        p.Do(InputBindings.MenuBack);
        p.StepUntilScene(SceneNames.LevelSelect);
        Assert.Equal(1f, p.Run.Context.TimeScale);
        Assert.True(p.Run.IsShown("mission2"));
        p.Uncover();
        p.Do(InputBindings.MenuBack);
        p.StepUntilScene(SceneNames.MainMenu);
        Assert.Equal(2, p.Run.Context.Settings.GetInt(GameState.UnlockKey));
        Assert.Empty(p.Run.Context.Diagnostics.Faults);
    }

    [Fact]
    public void Next_goes_straight_on_to_the_next_open_mission_in_the_same_weather_and_the_panel_shows_the_time()
    {
        using var p = new DeviceRun(pad: true);
        sceneManager.level = 1;
        changeweather.weather = "rain";
        p.Start(SceneNames.Play);
        p.DriveToLevelComplete();
        var scene = p.Host.Scene!;
        var clock = scene.FindObjectOfType<MissionClock>()!;
        Assert.NotNull(clock.Seconds);
        Assert.Equal("Time " + MissionClock.Format(clock.Seconds!.Value), scene.Find("levelcomplete time")!.GetComponent<Busway.Engine.Ui.UiText>()!.Text);
        Assert.Equal("NEXT: MISSION 2", scene.Find("nextmission label")!.GetComponent<Busway.Engine.Ui.UiText>()!.Text);

        // The pad was not used in the menus before: its first press shows the focus, on NEXT.
        p.Do(InputBindings.MenuDown);
        Assert.Equal("nextmission", p.Focused);
        p.Do(InputBindings.MenuPress);
        for (int i = 0; i < 5 && p.Host.Scene == scene; i++) p.Host.Step();
        Assert.NotSame(scene, p.Host.Scene);
        Assert.Equal(SceneNames.Play, p.SceneName);
        Assert.Equal((2, "rain"), (sceneManager.level, changeweather.weather));
    }

    [Theory]
    // mission, saved progress, the mission NEXT leads to (0: no NEXT)
    [InlineData(1, 2, 2)]
    [InlineData(12, 13, 13)]
    [InlineData(13, 13, 14)]
    [InlineData(14, 0, 0)]
    [InlineData(14, 13, 15)]
    [InlineData(15, 13, 0)]
    public void Next_is_there_only_for_an_open_mission(int mission, int unlock, int next) =>
        Assert.Equal(next == 0 ? null : next, MissionLocks.NextOpen(mission, unlock));

    public static TheoryData<int> Unlocks() => new(Enumerable.Range(-1, 18));

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void The_open_missions_are_those_the_level_select_opens(int unlock)
    {
        using var host = Frontend.Host();
        if (unlock != 0) host.Context.Settings.SetInt(GameState.UnlockKey, unlock);
        var scene = Frontend.Load(host, SceneNames.LevelSelect);
        for (int n = 1; n <= 15; n++)
            Assert.True(MissionLocks.IsOpen(n, unlock) == Frontend.Object(scene, $"mission{n}").ActiveSelf, $"mission {n}, unlock {unlock}");
    }

    public enum Way { Button, Escape, PadB }

    [Theory]
    [InlineData(Way.Button)]
    [InlineData(Way.Escape)]
    [InlineData(Way.PadB)]
    public void The_mode_choice_has_a_way_back_to_the_menu(Way way)
    {
        using var p = new DeviceRun(pad: way == Way.PadB);
        p.Start(SceneNames.MainMenu);
        p.Host.RunFor(6.1);
        p.Run.Click("carrearchose");
        Assert.True(p.Run.IsReachable("freemode"));
        Assert.False(p.Run.IsReachable("settings"));
        if (way == Way.Button) p.Run.Click("back");
        else p.Do(InputBindings.MenuBack);
        Assert.Null(p.Host.Scene!.Find("carrearselection"));
        Assert.Equal(SceneNames.MainMenu, p.SceneName);
        Assert.True(p.Run.IsReachable("carrearchose"));
    }
}
