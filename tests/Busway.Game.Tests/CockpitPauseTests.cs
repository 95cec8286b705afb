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
public sealed class CockpitPauseTests
{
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
        using var run = new PlaythroughRun().StartDrive();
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
        using var run = new PlaythroughRun().StartDrive();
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
        using var run = new PlaythroughRun().StartDrive();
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
        // The time over covers the pause; BUS WRECKED puts the drive's controls away to show the bus.
        var pause = run.Context.Ui.FindShownControl(run.Host.Scene, "pause");
        if (panel == "over") Assert.Null(pause);
        else Assert.StartsWith("'pause' is covered by", run.Context.Ui.PointerClick(run.Host.Scene, pause!, run.Context.Input.ScreenSize));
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
        using var run = new PlaythroughRun().StartDrive(mission);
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

    /// <summary>What ends the drive, and whether its panel is up.</summary>
    private static void End(PlaythroughRun run, string panel)
    {
        switch (panel)
        {
            case "levelcomplete":
                levelndscript.totalenemy = 0;
                break;
            case "overtimer":
                run.Host.Scene!.FindObjectOfType<Coundowntimer>()!.totaltime = 0;
                break;
            default:
                // What a failure volume does, without driving into one.
                run.Host.Scene!.Find("over")!.Transform.LocalScale = Vector3.One;
                run.Context.ListenerVolume = 0f;
                run.Context.TimeScale = 0f;
                break;
        }
    }

    private static bool EndShown(PlaythroughRun run, string panel) => panel == "levelcomplete"
        ? run.Host.Scene!.Find("levelcomplete") != null
        : Busway.Engine.Hosting.ScriptCommands.IsShownByScale(run.Host.Scene!, panel);

    /// <summary>A drive past the end check's arming, ended; the frames from the end until its panel is up.</summary>
    private static PlaythroughRun EndingDrive(string panel, out int framesToPanel, int? pauseAtFrame = null)
    {
        var run = new PlaythroughRun().StartDrive();
        run.Host.RunFor(4);
        End(run, panel);
        for (framesToPanel = 1; framesToPanel < 1000; framesToPanel++)
        {
            if (framesToPanel == pauseAtFrame)
            {
                // Struck between two frames: the pause is pressed in the frame the panel comes up.
                run.Context.Input.SetKey(Key.P, true);
                run.Context.Input.SetKey(Key.P, false);
            }
            run.Host.Step();
            if (EndShown(run, panel)) return run;
        }
        throw new InvalidOperationException($"no '{panel}' panel");
    }

    public static TheoryData<string> TimedEndings() => new() { "levelcomplete", "overtimer" };

    /// <summary>
    /// A pause pressed in the very frame the drive ends opens no menu over the panel: the panel lies over the pause
    /// menu, so neither RESUME nor P nor a click can start game time again behind it.
    /// </summary>
    [Theory]
    [MemberData(nameof(TimedEndings))]
    public void A_pause_in_the_frame_the_drive_ends_stays_under_the_panel(string panel)
    {
        int frames;
        using (EndingDrive(panel, out frames)) { }
        using var run = EndingDrive(panel, out int again, pauseAtFrame: frames);
        Assert.Equal(frames, again);
        Assert.True(run.Host.Scene!.FindObjectOfType<PauseScript>() is not { paused: true } || !run.IsReachable("resume"),
            "the pause menu is in reach over the panel");
        var screen = run.Context.Input.ScreenSize;
        var top = run.Context.Ui.TopAt(run.Host.Scene!, screen / 2f, screen)!;
        Assert.StartsWith(panel, top.Name);

        Tap(run, Key.P);
        if (run.Host.Scene.Find("resume") is { } resume)
            Assert.NotNull(run.Context.Ui.PointerClick(run.Host.Scene, resume.GetComponent<Busway.Engine.Ui.Button>()!, screen));
        double frozen = run.Context.Clock.GameTime;
        run.Host.RunFor(1);
        Assert.Equal((0f, frozen), (run.Context.TimeScale, run.Context.Clock.GameTime));
    }

    /// <summary>
    /// P, or the pointer, held on the pause button over the moment the drive ends: the release clicks nothing, as
    /// what it may reach is decided when it comes, and the panel is over the button by then.
    /// </summary>
    [Theory]
    [InlineData("overtimer", "key")]
    [InlineData("overtimer", "pointer")]
    [InlineData("over", "key")]
    [InlineData("over", "pointer")]
    public void A_pause_held_over_the_end_of_the_drive_opens_nothing_under_the_panel(string panel, string how)
    {
        using var run = new PlaythroughRun().StartDrive();
        var input = run.Context.Input;
        var pause = run.Context.Ui.FindShownControl(run.Host.Scene!, "pause")!;
        if (how == "key") input.SetKey(Key.P, true);
        else
        {
            input.PointerPosition = Busway.Engine.Ui.UiSystem.PressPoint(pause, input.ScreenSize);
            input.PointerDown = true;
        }
        run.Host.Step();
        Assert.True(pause.IsHeld);
        End(run, panel);
        run.Host.RunFor(2.1);
        Assert.True(EndShown(run, panel));
        if (how == "key") input.SetKey(Key.P, false);
        else input.PointerDown = false;
        run.Host.Step();
        Assert.Null(run.Host.Scene!.Find("pausemenu"));
        // (BUS WRECKED puts the drive's controls away to show the bus: the pause is looked for switched off too.)
        Assert.False(run.Host.Scene.FindAnyByName("pause")!.GetComponent<PauseScript>()!.paused);
        Assert.Equal(0f, run.Context.TimeScale);
    }

    /// <summary>Sound ON on the settings page of a paused drive is saved at once; the pause stays silent until RESUME.</summary>
    [Fact]
    public void Sound_on_in_a_paused_drive_is_saved_at_once_and_heard_at_the_resume()
    {
        using var run = new PlaythroughRun().StartDrive();
        run.Click("pause");
        run.Click("settings");
        run.Click("soundoff");
        Assert.False(run.Context.Player.SoundOn);
        run.Click("soundon");
        Assert.True(run.Context.Player.SoundOn);
        Assert.Equal(1, run.Context.Settings.GetInt("sound"));
        Assert.Equal(0f, run.Context.ListenerVolume);
        run.Host.RunFor(1);
        Assert.Equal(0f, run.Context.ListenerVolume);
        run.Click("backsettings");
        run.Click("resume");
        Assert.Equal(1f, run.Context.ListenerVolume);
        Assert.True(run.Context.Mixer.MasterGain > 0f);
    }
}
