using Busway.Engine.Effects;
using Busway.Engine.Input;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;
using Busway.Game.Content;
using Busway.Game.flow;
using Busway.Game.frontend;
using Busway.Game.vehicle;

namespace Busway.Game.Tests;

/// <summary>
/// The headlights, the indicators and the horn in the real play scene, pressed as a player presses them: by the
/// button, its key or its gamepad button, each press taken in a frame of its own.
/// </summary>
public sealed class CockpitLightsTests
{
    /// <summary>The vehicle each mission drives, by its object's name.</summary>
    public static TheoryData<int, string> Vehicles() => new()
    {
        { 1, "taxi1" }, { 2, "bus" }, { 3, "metro" }, { 4, "taxi2" }, { 14, "mission 14 bus" },
    };

    private static PlaythroughRun Drive(int mission, string weather = "night")
    {
        var run = new PlaythroughRun();
        run.LoadMission(mission, weather);
        run.Host.RunFor(0.5);
        return run;
    }

    /// <summary>
    /// Presses a control and returns the frame that took the press. A pointer's click lands between frames and is
    /// the next frame's input; a key or a pad button is read by the frame it goes down in (and a key clicks as it
    /// comes up, in the frame after).
    /// </summary>
    private static long Press(PlaythroughRun run, string control, string how)
    {
        var input = run.Context.Input;
        switch (how)
        {
            case "button":
                run.Click(control);
                return run.Frame;
            case "key":
                var key = control switch
                {
                    PlayLightsNames.Headlights => Key.L,
                    PlayLightsNames.Horn => Key.H,
                    PlayLightsNames.Left => Key.Q,
                    _ => Key.E,
                };
                input.SetKey(key, true);
                run.Host.Step();
                input.SetKey(key, false);
                run.Host.Step();
                return run.Frame;
            default:
                var pad = control switch
                {
                    PlayLightsNames.Headlights => GamepadButton.West,
                    PlayLightsNames.Horn => GamepadButton.RightThumb,
                    PlayLightsNames.Left => GamepadButton.LeftShoulder,
                    _ => GamepadButton.RightShoulder,
                };
                input.SetGamepadButton(pad, true);
                run.Host.Step();
                long frame = run.Frame;
                input.SetGamepadButton(pad, false);
                run.Host.Step();
                return frame;
        }
    }

    private static GameObject Vehicle(PlaythroughRun run, string name) => run.Host.Scene!.FindAnyByName(name)!;

    private static Light[] Headlamps(GameObject vehicle) =>
        [vehicle.FindChild(BusLamps.HeadlightLeft)!.GetComponent<Light>()!, vehicle.FindChild(BusLamps.HeadlightRight)!.GetComponent<Light>()!];

    public static TheoryData<string> Ways() => new() { "button", "key", "pad" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_headlight_button_flips_the_state_and_both_lamps_follow_in_the_frame_that_takes_the_press(string how)
    {
        using var run = Drive(2);
        var lamps = Headlamps(Vehicle(run, "bus"));
        Assert.All(lamps, l => Assert.False(l.Enabled));

        foreach (bool on in new[] { true, false, true })
        {
            long before = run.Frame;
            long pressed = Press(run, PlayLightsNames.Headlights, how);
            Assert.Equal(on, headlights.lightson);
            Assert.All(lamps, l => Assert.Equal(on, l.Enabled));
            var switched = run.Events(before + 1).Where(e => e.Ev == "enabled" && e.Field("component") == "Light").ToList();
            Assert.Equal(2, switched.Count);
            Assert.All(switched, e => Assert.Equal((pressed, on), (e.Frame, e.Value)));
        }
        // The switch itself shows the state, lit while the lamps are on.
        Assert.Equal(UiKit.Accent, run.Host.Scene!.Find(PlayLightsNames.Headlights)!.GetComponent<UiImage>()!.Color);
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Headlights_left_on_are_on_in_the_next_drive_whichever_vehicle_it_takes(int mission, string vehicle)
    {
        using var run = Drive(2);
        run.Click(PlayLightsNames.Headlights);
        Assert.True(headlights.lightson);

        long loaded = run.Frame + 1;
        run.LoadMission(mission, "clear");
        run.Host.RunFor(0.5);
        Assert.True(headlights.lightson);
        Assert.All(Headlamps(Vehicle(run, vehicle)), l => Assert.True(l.IsActiveAndEnabled));
        // Never off for a moment: the new drive's lamps are made in the state the last drive left.
        Assert.DoesNotContain(run.Events(loaded), e => e.Ev == "enabled" && e.Field("component") == "Light" && !e.Value);
    }

    private static (bool Left, bool Right) Lamps(PlaythroughRun run, string vehicle)
    {
        var v = Vehicle(run, vehicle);
        return (BusLamps.Indicator(v, left: true).ActiveSelf, BusLamps.Indicator(v, left: false).ActiveSelf);
    }

    private static Animator Blink(PlaythroughRun run, string side) => run.Host.Scene!.Find(side + " arrow")!.GetComponent<Animator>()!;

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Each_indicator_shows_its_side_and_hides_the_other_on_the_driven_vehicle(int mission, string vehicle)
    {
        using var run = Drive(mission);
        Assert.Equal((false, false), Lamps(run, vehicle));

        run.Click(PlayLightsNames.Left);
        Assert.Equal((true, false), Lamps(run, vehicle));
        Assert.True(Blink(run, PlayLightsNames.Left).Enabled);
        Assert.False(Blink(run, PlayLightsNames.Right).Enabled);

        // The right side on (its own first press) takes the left side's lamps and blink away.
        run.Click(PlayLightsNames.Right);
        Assert.Equal((false, true), Lamps(run, vehicle));
        Assert.True(Blink(run, PlayLightsNames.Right).Enabled);
        Assert.False(Blink(run, PlayLightsNames.Left).Enabled);
        Assert.True(run.Host.Scene!.Find(PlayLightsNames.Left + " arrow")!.GetComponent<UiImage>()!.Enabled);

        // And its second press switches it off, arrow shown steady.
        run.Click(PlayLightsNames.Right);
        Assert.Equal((false, false), Lamps(run, vehicle));
        Assert.False(Blink(run, PlayLightsNames.Right).Enabled);
        Assert.True(run.Host.Scene.Find(PlayLightsNames.Right + " arrow")!.GetComponent<UiImage>()!.Enabled);
    }

    public static TheoryData<string, string> Sides() => new()
    {
        { PlayLightsNames.Left, PlayLightsNames.Right },
        { PlayLightsNames.Right, PlayLightsNames.Left },
    };

    /// <summary>
    /// One side on, then the other pressed: the first side's button still believes it is on, so its next press
    /// only catches up (nothing visible changes) and the press after that switches it on again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sides))]
    public void Pressing_one_side_while_the_other_is_on_leaves_the_other_a_press_behind(string first, string second)
    {
        using var run = Drive(2);
        (bool, bool) Showing(string side) => side == PlayLightsNames.Left ? (true, false) : (false, true);

        run.Click(first);
        run.Click(second);
        Assert.Equal(Showing(second), Lamps(run, "bus"));
        Assert.False(Blink(run, first).Enabled);

        long before = run.Frame;
        run.Click(first);
        Assert.Equal(Showing(second), Lamps(run, "bus"));
        Assert.True(Blink(run, second).Enabled);
        Assert.False(Blink(run, first).Enabled);
        Assert.DoesNotContain(run.Events(before + 1), e => e.Ev == "active" && e.Object is BusLamps.IndicatorLeft or BusLamps.IndicatorRight);

        run.Click(first);
        Assert.Equal(Showing(first), Lamps(run, "bus"));
        Assert.True(Blink(run, first).Enabled);
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void An_indicator_that_is_on_blinks_its_lamp_and_its_arrow(string how)
    {
        using var run = Drive(2);
        long pressed = Press(run, PlayLightsNames.Left, how);
        Assert.Equal((true, false), Lamps(run, "bus"));
        run.Host.RunFor(2.1);
        var blinks = run.Events(pressed).Where(e => e.Ev == "enabled").ToList();
        // About one and a half beats a second: both the arrow's image and the lamp go off and on again.
        Assert.True(blinks.Count(e => e.Object == PlayLightsNames.Left + " arrow" && !e.Value) >= 2, string.Join("\n", blinks));
        Assert.True(blinks.Count(e => e.Object == BusLamps.IndicatorLeft && e.Field("component") == "MeshRenderer" && !e.Value) >= 2);
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void Two_horn_presses_sound_the_horn_twice(string how)
    {
        using var run = Drive(2, "clear");
        long before = run.Frame;
        Press(run, PlayLightsNames.Horn, how);
        Press(run, PlayLightsNames.Horn, how);
        var horns = run.Events(before).Where(e => e.Ev == "sound" && e.Field("emitter") == PlayLightsNames.Horn).ToList();
        Assert.Equal(2, horns.Count);
        Assert.All(horns, e => Assert.Equal(("horn", 0.7), (e.Field("clip"), Math.Round(e.Data.GetProperty("scale").GetDouble(), 3))));
    }

    [Fact]
    public void Traffic_finds_the_horn_by_name_before_the_engine_is_started()
    {
        using var run = new PlaythroughRun();
        run.LoadMission(2, "clear");
        // The dashboard has been put away and the start button not pressed yet.
        run.Host.RunFor(0.5);
        Assert.True(run.IsShown("start"));
        var horn = run.Host.Scene!.Find(PlayLightsNames.Horn)!.GetComponent<playhorn>()!;
        long before = run.Frame;
        horn.playhorn1();
        Assert.Single(run.Events(before), e => e.Ev == "sound" && e.Field("clip") == "horn");
    }

    [Theory]
    [InlineData("clear", false)]
    [InlineData("night", true)]
    [InlineData("rain", true)]
    public void On_a_dark_drive_every_bus_has_its_windows_lit_and_keeps_its_paint(string weather, bool lit)
    {
        foreach (int mission in new[] { 1, 2, 3, 4, 14 })
        {
            using var run = new PlaythroughRun();
            // Painted orange in the garage: the paint and the lit windows are both the bus's.
            changetruck.trucknum = 2;
            run.LoadMission(mission, weather);
            run.Host.RunFor(0.5);
            var bus = run.Host.Scene!.FindWithTag("bus")!;
            var renderers = new List<MeshRenderer>();
            bus.GetComponentsInChildren(renderers);
            var glass = renderers.SelectMany(r => r.Materials).Where(m => m == Materials.BusGlass || m == Materials.BusGlassLit).ToList();
            Assert.NotEmpty(glass);
            Assert.All(glass, m => Assert.Equal(lit, m.Emissive));
            if (mission == 3)
            {
                var front = bus.FindChild("frontmetro")!.GetComponent<MeshRenderer>()!.Materials;
                Assert.Equal(Materials.OrangeLivery, front[0]);
                Assert.Equal(Materials.OrangeBody, front[3]);
            }
        }
    }
}

/// <summary>The names the cockpit's lamp and horn buttons go by.</summary>
internal static class PlayLightsNames
{
    public const string Headlights = "headlights";
    public const string Horn = "horn";
    public const string Left = "indicator left";
    public const string Right = "indicator right";
}
