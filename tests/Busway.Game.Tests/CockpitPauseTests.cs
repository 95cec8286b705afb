using System.Numerics;
using Busway.Engine.Input;
using Busway.Engine.Vehicles;
using Busway.Game.flow;
using Busway.Game.mission;
using Busway.Game.vehicle;

namespace Busway.Game.Tests;

/// <summary>
/// The drive's own controls in the real play scene, pressed as a player presses them: pause and its menu, Esc,
/// the minimap button, the camera switch, and the panels that end a drive covering all of them.
/// </summary>
[Collection("GameState")]
public sealed class CockpitPauseTests
{
    private static PlaythroughRun Drive(int mission = 2)
    {
        var run = new PlaythroughRun();
        run.LoadMission(mission, "clear");
        run.Host.RunFor(1);
        run.Click("start");
        run.Host.RunFor(1);
        return run;
    }

    private static void Tap(PlaythroughRun run, Key key)
    {
        run.Context.Input.SetKey(key, true);
        run.Host.Step();
        run.Context.Input.SetKey(key, false);
        run.Host.Step();
    }

    private static VehicleController Controller(PlaythroughRun run) => run.Host.Scene!.FindWithTag("bus")!.GetComponent<VehicleController>()!;

    public static TheoryData<string> Pausers() => new() { "button", "Esc", "P" };

    [Theory]
    [MemberData(nameof(Pausers))]
    public void Pause_freezes_and_silences_the_drive_and_resume_brings_it_back_with_the_wheel_still_away(string how)
    {
        using var run = Drive();
        run.Click("control change Button");
        Assert.True(Controller(run).steeringWheelControl);
        void Press(string button)
        {
            if (how == "button") run.Click(button);
            else Tap(run, how == "Esc" ? Key.Escape : Key.P);
        }

        Press("pause");
        Assert.Equal(0f, run.Context.TimeScale);
        Assert.Equal(0f, run.Context.ListenerVolume);
        Assert.NotNull(run.Host.Scene!.Find("pausemenu"));
        Assert.False(Controller(run).steeringWheelControl);
        double frozen = run.Context.Clock.GameTime;
        run.Host.RunFor(3);
        Assert.Equal(frozen, run.Context.Clock.GameTime);
        // The pause menu covers the drive: its own buttons are the ones in reach.
        Assert.False(run.IsReachable("pause"));
        Assert.True(run.IsReachable("resume"));

        Press("resume");
        Assert.Equal(1f, run.Context.TimeScale);
        Assert.Equal(1f, run.Context.ListenerVolume);
        Assert.Null(run.Host.Scene.Find("pausemenu"));
        Assert.False(Controller(run).steeringWheelControl);
        run.Host.RunFor(1);
        Assert.False(Controller(run).steeringWheelControl);
        Assert.True(run.Context.Clock.GameTime > frozen);
    }

    [Fact]
    public void The_minimap_goes_at_one_and_a_half_seconds_and_its_button_then_toggles_it()
    {
        using var run = new PlaythroughRun();
        run.LoadMission(2, "clear");
        long loaded = run.Frame;
        run.Host.RunFor(1);
        // Too early: the button does nothing yet.
        run.Click("minimap button");
        Assert.NotNull(run.Host.Scene!.Find("MINIMAP"));
        run.Host.RunFor(1);
        var gone = run.Events(loaded).Single(e => e.Ev == "active" && e.Object == "MINIMAP");
        Assert.False(gone.Value);
        double start = run.Events(loaded).First(e => e.Ev == "scene").Game;
        Assert.InRange(gone.Game - start, 1.5 - 1e-3, 1.5 + 1.0 / 60 + 1e-3);

        run.Click("minimap button");
        Assert.NotNull(run.Host.Scene.Find("MINIMAP"));
        Tap(run, Key.M);
        Assert.Null(run.Host.Scene.Find("MINIMAP"));
    }

    [Fact]
    public void The_camera_button_switches_to_the_orbit_around_the_bus_and_back()
    {
        using var run = Drive();
        long before = run.Frame;
        run.Click("camchange");
        var orbit = run.Host.Scene!.Find("orbitcam")!;
        Assert.Null(run.Host.Scene.Find("chasecam"));
        var pivot = run.Host.Scene.Find("orbit pivot")!;
        var bus = run.Host.Scene.FindWithTag("bus")!;
        Assert.InRange(Vector3.Distance(pivot.Transform.Position, bus.Transform.Position), 1.5f, 1.7f);

        // Twenty degrees a second round the bus, looking at it.
        Vector3 Offset() => orbit.Transform.Position - pivot.Transform.Position;
        var a = Offset();
        run.Host.RunFor(1);
        var b = Offset();
        float turned = MathF.Atan2(b.X, b.Z) - MathF.Atan2(a.X, a.Z);
        Assert.InRange(turned * 180f / MathF.PI, 19.5f, 20.5f);
        var facing = Vector3.Normalize(pivot.Transform.Position - orbit.Transform.Position);
        Assert.True(Vector3.Dot(orbit.Transform.Forward, facing) > 0.999f);

        Tap(run, Key.C);
        Assert.NotNull(run.Host.Scene.Find("chasecam"));
        Assert.Null(run.Host.Scene.Find("orbitcam"));
        var views = run.Events(before).Where(e => e.Ev == "view").Select(e => e.Field("camera")).ToList();
        Assert.Equal(["orbitcam", "chasecam"], views);
    }

    public static TheoryData<string> Endings() => new() { "overtimer", "over" };

    /// <summary>
    /// A time-over or failure panel covers the pause: neither a click, nor P, nor Esc can reach it, so the drive
    /// cannot be resumed behind the panel. Esc presses the panel's own way out instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void A_panel_that_ends_the_drive_keeps_the_pause_out_of_reach(string panel)
    {
        using var run = Drive();
        if (panel == "overtimer") run.Host.Scene!.FindObjectOfType<Coundowntimer>()!.totaltime = 0;
        else
        {
            // What a failure volume does, without driving into one.
            run.Host.Scene!.Find("over")!.Transform.LocalScale = Vector3.One;
            run.Context.ListenerVolume = 0f;
            run.Context.TimeScale = 0f;
        }
        run.Host.RunFor(2.1);
        Assert.Equal(0f, run.Context.TimeScale);
        Assert.True(Busway.Engine.Hosting.ScriptCommands.IsShownByScale(run.Host.Scene, panel));

        Assert.False(run.IsReachable("pause"));
        var pause = run.Context.Ui.FindShownControl(run.Host.Scene, "pause")!;
        Assert.StartsWith("'pause' is covered by", run.Context.Ui.PointerClick(run.Host.Scene, pause, run.Context.Input.ScreenSize));
        Tap(run, Key.P);
        Assert.Equal(0f, run.Context.TimeScale);
        Assert.Null(run.Host.Scene.Find("pausemenu"));

        Tap(run, Key.Escape);
        run.StepUntilScene(SceneNames.LevelSelect);
    }

    [Fact]
    public void Free_driving_ends_the_countdown_before_its_first_tick()
    {
        using var run = new PlaythroughRun();
        managelevel.free = true;
        run.LoadMission(2, "clear");
        long loaded = run.Frame;
        run.Host.RunFor(10);
        Assert.Null(run.Host.Scene!.Find("time left"));
        Assert.Null(run.Host.Scene.Find("countdown"));
        Assert.DoesNotContain(run.Events(loaded), e => e.Ev == "text" && e.Object == "timeleft");
    }

    public static TheoryData<int, string> Hazards() => new()
    {
        { 2, "gameover building site" }, { 2, "gameover trench" }, { 3, "gameover pond" }, { 3, "gameover quarry" },
    };

    [Theory]
    [MemberData(nameof(Hazards))]
    public void Driving_into_a_hazard_of_the_real_world_wrecks_the_bus(int mission, string hazard)
    {
        using var run = Drive(mission);
        long from = run.Frame;
        var target = run.Host.Scene!.Find(hazard)!;
        var bus = run.Host.Scene.FindWithTag("bus")!;
        bus.Transform.Position = target.Transform.Position;
        run.Host.RunFor(0.2);
        Assert.Equal(0f, run.Context.TimeScale);
        Assert.Equal(0f, run.Context.ListenerVolume);
        Assert.True(Busway.Engine.Hosting.ScriptCommands.IsShownByScale(run.Host.Scene, "over"));
        var events = run.Events(from);
        Assert.Equal(2, events.Count(e => e.Ev == "vibrate"));
        Assert.Contains(events, e => e.Ev == "log" && e.Data.GetProperty("text").GetString() == "game is over");
    }
}
