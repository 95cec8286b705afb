/*
 * Calls the sceneManager operations by name through a FlowKit host and checks what each one leaves
 * in the static game fields, the loading overlay and the scene queue. A table feeds the main
 * theory; the other tests take what the table has no column for, such as panels, sound, links,
 * quitting and competing load requests. A call only queues a load, and the scene changes during a
 * later host step, so the tests look at the pending request first, then step, then look at the
 * active scene.
 */
using Busway.Game.flow;
using Busway.Game.frontend;
using Busway.Game.mission;
using Busway.Game.vehicle;

namespace Busway.Game.Tests;

public class FlowSceneManagerTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, each row of a theory included, so every case
    /// starts from reset static fields. They outlive a host: without this, a level or mute flag
    /// written by one case would still be there in the next.
    /// </summary>
    public FlowSceneManagerTests() => GameState.Reset();

    // What one operation does, from the scene whose buttons carry it. Loads: the scene the operation asks for
    // (null: it asks for none). Level: sceneManager.level afterwards (it starts at 99 so a write shows).
    // Cleared: levelndscript.totalenemy went from 10 to 0. Loading: the loading overlay is shown afterwards.
    public static TheoryData<string, string, string?, int, bool, bool> Operations()
    {
        var data = new TheoryData<string, string, string?, int, bool, bool>();
        // These missions ask for no scene themselves. The loader on the overlay they show makes
        // the request later, which is how mission3 ends up in the depot further down.
        for (int n = 1; n <= 13; n++) data.Add(SceneNames.LevelSelect, $"mission{n}", null, n, false, true);
        data.Add(SceneNames.LevelSelect, "mission14", SceneNames.Play, 14, false, true);
        data.Add(SceneNames.LevelSelect, "mission15", SceneNames.NewDemo, 15, false, true);
        data.Add(SceneNames.LevelSelect, "Gotomainmenu", SceneNames.MainMenu, 99, false, false);
        // Both selections clear the counter from either scene, but only BUSSselection shows the
        // overlay.
        data.Add(SceneNames.Depot, "BUSSselection", SceneNames.Garage, 99, true, true);
        data.Add(SceneNames.Depot, "sceneselection", SceneNames.LevelSelect, 99, true, false);
        data.Add(SceneNames.Play, "BUSSselection", SceneNames.Garage, 99, true, true);
        data.Add(SceneNames.Play, "sceneselection", SceneNames.LevelSelect, 99, true, false);
        data.Add(SceneNames.Play, "Gotomainmenu", SceneNames.MainMenu, 99, false, false);
        // The scene asked for is the one already running, so only a new scene instance can prove
        // that the load happened.
        data.Add(SceneNames.Play, "playagain", SceneNames.Play, 99, false, false);
        return data;
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_navigation_operation_stores_shows_and_loads_what_it_should(
        string from, string operation, string? loads, int level, bool cleared, bool loading)
    {
        using var host = FlowKit.Host(from);
        var manager = host.Manager();
        var before = host.Scene;
        // Seeded after the host has built its scene, so a value written during start-up can't be
        // mistaken for the operation's work.
        sceneManager.level = 99;
        levelndscript.totalenemy = 10;

        host.Call(manager, operation);

        Assert.Equal(level, sceneManager.level);
        Assert.Equal(cleared ? 0 : 10, levelndscript.totalenemy);
        // A manager without an overlay counts as not showing one.
        Assert.Equal(loading, manager.loading?.ActiveSelf ?? false);
        // The operation itself met no empty slot (the play scene's own set-up may, before a vehicle is known).
        Assert.DoesNotContain(host.Context.Diagnostics.EmptyReferenceStops.Keys, k => k.StartsWith("sceneManager", StringComparison.Ordinal));
        // The request waits for the frame boundary: the operation's own scene is still the current one.
        Assert.Same(before, host.Scene);
        // A null in the table means no request at all, not a request that fails later.
        Assert.Equal(loads != null, host.Context.Scenes.HasPendingLoad);
        // Stepping on here would let the overlay's loader start and bring in the depot, which is
        // not the operation's own doing.
        if (loads == null) return;
        host.Step();
        Assert.Equal(loads, host.Context.Scenes.ActiveSceneName);
        Assert.NotSame(before, host.Scene);
    }

    [Fact]
    public void Mission7_leaves_the_level_select_loaded_with_the_overlay_shown()
    {
        using var host = FlowKit.Host(SceneNames.LevelSelect);
        var manager = host.Manager();
        host.Call(manager, "mission7");
        Assert.False(host.Context.Scenes.HasPendingLoad);
        Assert.Equal(SceneNames.LevelSelect, host.Context.Scenes.ActiveSceneName);
        // ActiveInHierarchy is stricter than ActiveSelf: it is also false when a parent of the
        // overlay is inactive.
        Assert.True(manager.loading!.ActiveInHierarchy);
        Assert.Equal(7, sceneManager.level);
    }

    // The main menu's own panels and links; none of these leaves the scene.
    [Theory]
    [InlineData("carrearchose", "carrearselection")]
    [InlineData("settings", "setting")]
    public void Panel_operations_show_their_panel(string operation, string panel)
    {
        using var host = FlowKit.Host(SceneNames.MainMenu);
        var manager = host.Manager();
        // The panel has to start hidden, or an operation that does nothing would pass.
        Assert.False(host.Object(panel).ActiveSelf);
        host.Call(manager, operation);
        Assert.True(host.Object(panel).ActiveSelf);
        Assert.False(host.Context.Scenes.HasPendingLoad);
    }

    [Fact]
    public void Backsettings_hides_the_settings_panel_again()
    {
        using var host = FlowKit.Host(SceneNames.MainMenu);
        var manager = host.Manager();
        host.Call(manager, "settings");
        // A frame passes between the two calls, so the panel has been live for a step before it is
        // hidden.
        host.Step();
        host.Call(manager, "backsettings");
        Assert.False(host.Object("setting").ActiveSelf);
    }

    [Theory]
    [InlineData("soundoff", 0f, true)]
    [InlineData("soundon", 1f, false)]
    public void Sound_operations_set_the_listener_volume_and_the_mute_flag(string operation, float volume, bool mute)
    {
        using var host = FlowKit.Host(SceneNames.MainMenu);
        // The flag starts at the opposite of the expected value and the volume at 0.5, which
        // neither operation sets, so both checks can only pass through a write.
        sceneManager.mute = !mute;
        host.Context.ListenerVolume = 0.5f;
        host.Call(host.Manager(), operation);
        Assert.Equal(volume, host.Context.ListenerVolume);
        Assert.Equal(mute, sceneManager.mute);
    }

    /// <summary>
    /// Gotomainmenu is called from the main menu itself, so the same scene is built anew. Its
    /// set-up lifts the volume from 0 back to 1, while the static mute flag is carried over.
    /// </summary>
    [Fact]
    public void Sound_off_then_a_scene_change_brings_the_volume_back_but_keeps_mute()
    {
        using var host = FlowKit.Host(SceneNames.MainMenu);
        host.Call(host.Manager(), "soundoff");
        host.Call(host.Manager(), "Gotomainmenu");
        host.Step();
        Assert.Equal(1f, host.Context.ListenerVolume);
        Assert.True(sceneManager.mute);
    }

    [Theory]
    [InlineData("moreapps")]
    [InlineData("rateus")]
    public void Store_links_are_opened(string operation)
    {
        using var host = FlowKit.Host(SceneNames.MainMenu);
        host.Call(host.Manager(), operation);
        // Single fails on no link as well as on two, so one press must open exactly one.
        var link = Assert.Single(host.Context.Device.OpenedLinks);
        // The constant goes through Uri so that it has the normalised form of the recorded link; a
        // bare host name, for example, gains a trailing slash.
        Assert.Equal(new Uri(operation == "moreapps" ? sceneManager.MoreAppsLink : sceneManager.RateLink).AbsoluteUri, link);
    }

    [Fact]
    public void Quitapp_asks_the_host_to_quit()
    {
        using var host = FlowKit.Host(SceneNames.MainMenu);
        host.Call(host.Manager(), "Quitapp");
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void Mission15_stores_its_number_after_asking_for_the_scene_and_the_new_scene_sees_15()
    {
        using var host = FlowKit.Host(SceneNames.LevelSelect);
        // No mission has the number -1, so the test also fails if the callback is never run.
        int seenByNewScene = -1;
        host.Call(host.Manager(), "mission15");
        // Read as the first thing the new scene's start steps can see.
        host.StepPressing(() => seenByNewScene = sceneManager.level);
        Assert.Equal(SceneNames.NewDemo, host.Context.Scenes.ActiveSceneName);
        Assert.Equal(15, seenByNewScene);
    }

    // The overlay that missions 14 and 15 show carries the depot loader; a press happens before start steps,
    // so the loader starts in the very frame of the press, and its request must not win.
    [Theory]
    [InlineData("mission14", SceneNames.Play, 14)]
    [InlineData("mission15", SceneNames.NewDemo, 15)]
    [InlineData("mission3", SceneNames.Depot, 3)]
    public void The_depot_loader_does_not_overtake_the_scene_a_mission_button_asked_for(string operation, string expected, int level)
    {
        using var host = FlowKit.Host(SceneNames.LevelSelect);
        var manager = host.Manager();
        // Guards the premise: with no loader on the overlay there would be no rival request, and
        // the mission14 and mission15 rows would prove nothing.
        Assert.NotNull(manager.loading!.GetComponent<loadscreeen>());
        // The call is made inside the frame, so the loader's request and the mission's own fall
        // into the same step. For mission3 the loader's request is the only one, and the depot is
        // the right answer.
        host.StepPressing(() => host.Call(manager, operation));
        // A second step gives a request left over from the first one the chance to replace the
        // scene, which would show in the name below.
        host.Step();
        Assert.Equal(expected, host.Context.Scenes.ActiveSceneName);
        Assert.Equal(level, sceneManager.level);
    }

    [Fact]
    public void Playagain_rebuilds_the_play_scene_and_leaves_the_game_state_alone()
    {
        using var host = FlowKit.Host(SceneNames.Play);
        sceneManager.level = 6;
        sceneManager.mute = true;
        managelevel.free = true;
        changeweather.weather = "rain";
        headlights.lightson = true;
        // This change belongs to the old scene's objects. It must be gone after the reload, while
        // the static values set above must survive it.
        var panel = host.Object("levelcomplete");
        panel.SetActive(true);
        var before = host.Scene;

        host.Call(host.Manager(), "playagain");
        host.Step();

        Assert.Equal(SceneNames.Play, host.Context.Scenes.ActiveSceneName);
        Assert.NotSame(before, host.Scene);
        Assert.False(host.Object("levelcomplete").ActiveSelf);
        Assert.Equal(6, sceneManager.level);
        Assert.True(sceneManager.mute);
        Assert.True(managelevel.free);
        Assert.Equal("rain", changeweather.weather);
        Assert.True(headlights.lightson);
    }

    [Fact]
    public void An_operation_whose_slot_is_empty_stops_there_and_keeps_its_earlier_steps()
    {
        // A set-up that wires no loading overlay: mission14 stops before storing the number or loading,
        // BUSSselection after clearing the counter.
        using var host = FlowKit.Host(SceneNames.NewDemo);
        var manager = host.Scene!.CreateObject("bare").AddComponent<sceneManager>();
        // The added component gets one frame before its operations are called.
        host.Step();
        levelndscript.totalenemy = 10;
        host.Call(manager, "mission14");
        host.Call(manager, "BUSSselection");
        // The missing overlay ended mission14 before 14 could be stored.
        Assert.Equal(0, sceneManager.level);
        Assert.Equal(0, levelndscript.totalenemy);
        Assert.False(host.Context.Scenes.HasPendingLoad);
        // Each of the two operations leaves its own key. An empty slot is recorded as a stop and
        // not as a fault, so the list of faults stays empty.
        Assert.Equal(2, host.Context.Diagnostics.EmptyReferenceStops.Keys.Count(k => k.StartsWith("sceneManager", StringComparison.Ordinal)));
        Assert.Empty(host.Context.Diagnostics.Faults);
    }
}
