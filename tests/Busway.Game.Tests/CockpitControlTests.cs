/*
 * Checks the cockpit's pedal, gear, steering and kinematic scripts in a small fixture scene, by
 * calling their methods directly instead of clicking controls. Each test gets a fresh scene from
 * Begin, presses something, then reads the resulting flags or which objects are active. The pedal
 * flag is static and so outlives a scene, which is why Begin sets it before the run starts.
 */
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Vehicles;
using Busway.Game.vehicle;
using static Busway.Game.Tests.FixtureKit;

namespace Busway.Game.Tests;

public sealed class CockpitControlTests
{
    private sealed class Cockpit
    {
        public dragable Pedal = null!;
        public Gearmanager Gears = null!;
        public changecontrol Steering = null!;
        public GameObject Bus = null!, R = null!, D = null!, Brake = null!, Race = null!;
        public GameObject Kinematic = null!, NoBody = null!;
        /// <summary>
        /// Set before Build runs, because Build reads it when it creates the bus.
        /// </summary>
        public bool BusActive { get; init; } = true;

        /// <summary>
        /// Looked up from the held bus reference at each use, so it needs Build to have run, but it
        /// also works while the bus is inactive.
        /// </summary>
        public VehicleController Controller => Bus.GetComponent<VehicleController>()!;

        /// <summary>
        /// Runs as the fixture's scene callback. The four gear objects are children of the panel
        /// and are handed to the gear manager here, before the run begins.
        /// </summary>
        public void Build(Scene scene)
        {
            Bus = FixtureKit.Bus(scene, active: BusActive);
            Pedal = Obj(scene, "pedals").AddComponent<dragable>();
            var panel = Obj(scene, "gears");
            (R, D, Brake, Race) = (Obj(scene, "R", panel), Obj(scene, "D", panel), Obj(scene, "Brake", panel), Obj(scene, "Race", panel));
            Gears = panel.AddComponent<Gearmanager>();
            (Gears.R, Gears.D, Gears.Brake, Gears.Race) = (R, D, Brake, Race);
            Steering = Obj(scene, "control change Button").AddComponent<changecontrol>();
            Kinematic = Obj(scene, "door");
            Kinematic.AddComponent<Rigidbody>();
            Kinematic.AddComponent<rigidkinamatic>();
            NoBody = Obj(scene, "sign post");
            // Deliberately given no Rigidbody, unlike the door, so the script meets an object it
            // has nothing to do for.
            NoBody.AddComponent<rigidkinamatic>();
        }
    }

    /// <summary>
    /// The caller owns the returned run and disposes it, which each test does with a using
    /// declaration.
    /// </summary>
    private static (FixtureRun Run, Cockpit Cockpit) Begin(bool busActive = true)
    {
        var cockpit = new Cockpit { BusActive = busActive };
        var run = new FixtureRun(cockpit.Build);
        dragable.racevar = true; // held when the previous drive ended
        run.Begin();
        return (run, cockpit);
    }

    /// <summary>
    /// The empty case makes no press, so it checks only that the start clears the flag Begin had
    /// set to true. In the others the last press decides: "race brake" ends false, "brake race"
    /// ends true.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("race", true)]
    [InlineData("race race", true)]
    [InlineData("race brake", false)]
    [InlineData("brake race", true)]
    public void The_pedal_flag_is_cleared_at_the_start_and_follows_the_pedal(string presses, bool held)
    {
        var (run, c) = Begin();
        using var _ = run;
        foreach (var p in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (p == "race") c.Pedal.race(); else c.Pedal.brake();
        Assert.Equal(held, dragable.racevar);
    }

    /// <summary>
    /// The flags are D, Brake, Race and R in that order. Forward shows D and Race and hides the
    /// other two, backgear does the reverse, and repeating a press changes nothing.
    /// </summary>
    [Theory]
    [InlineData("forward", true, false, true, false)]
    [InlineData("backgear", false, true, false, true)]
    [InlineData("forward forward", true, false, true, false)]
    [InlineData("backgear forward", true, false, true, false)]
    [InlineData("forward backgear backgear", false, true, false, true)]
    public void Gear_buttons_show_the_pedal_and_the_marker_of_their_gear(string presses, bool d, bool brake, bool race, bool r)
    {
        var (run, c) = Begin();
        using var _ = run;
        foreach (var p in presses.Split(' '))
            if (p == "forward") c.Gears.forward(); else c.Gears.backgear();
        Assert.Equal((d, brake, race, r), (c.D.ActiveSelf, c.Brake.ActiveSelf, c.Race.ActiveSelf, c.R.ActiveSelf));
    }

    [Fact]
    public void A_missing_pedal_stops_the_gear_change_at_that_step()
    {
        var (run, c) = Begin();
        using var _ = run;
        // D and Race start hidden, so whichever is active afterwards was shown by this press. With
        // Brake null, D comes on and Race stays off, which pins the order: D is handled before the
        // missing pedal and Race after it.
        c.D.SetActive(false);
        c.Race.SetActive(false);
        c.Gears.Brake = null;

        run.Scene.Dispatcher.Invoke(c.Gears, "forward", c.Gears.forward);
        Assert.True(c.D.ActiveSelf);
        Assert.False(c.Race.ActiveSelf);
        // The stop must not be recorded as a fault of the gear manager.
        Assert.DoesNotContain(run.Context.Diagnostics.Faults, f => f.StartsWith("Gearmanager", StringComparison.Ordinal));
    }

    /// <summary>
    /// The button keeps its own flag beside the controller's. Three presses leave both on, the
    /// outside hide clears only the controller's, the fourth press turns the button's flag off with
    /// nothing to see, and the fifth shows the wheel again.
    /// </summary>
    [Fact]
    public void The_steering_button_toggles_the_wheel_and_an_outside_hide_leaves_its_flag()
    {
        var (run, c) = Begin();
        using var _ = run;
        var steps = new List<bool>();
        void Press() { c.Steering.changeControl1(); steps.Add(c.Controller.steeringWheelControl); }

        Press();
        Press();
        Press();
        c.Steering.hidesteering(); // a pause or the drop-off
        steps.Add(c.Controller.steeringWheelControl);
        Press(); // only brings the button's own flag back in line
        Press();

        Assert.Equal([true, false, true, false, false, true], steps);
    }

    [Fact]
    public void Hiding_the_wheel_before_the_button_knows_a_bus_does_nothing_and_does_not_stop_the_caller()
    {
        var (run, c) = Begin();
        using var _ = run;
        // Set straight on the controller, with no press made, so the button has not yet met a bus.
        // The wheel staying on shows that the hide did nothing.
        c.Controller.steeringWheelControl = true;

        c.Steering.hidesteering();
        Assert.True(c.Controller.steeringWheelControl);
        // No empty-reference stop under this script's name means the hide returned normally, so
        // the code calling it carries on.
        Assert.DoesNotContain(run.Context.Diagnostics.EmptyReferenceStops.Keys, k => k.StartsWith("changecontrol", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first press finds no active bus but still turns the button's flag on. Once the bus is
    /// active, the second press turns that flag off, so the wheel stays hidden, and only the third
    /// shows it.
    /// </summary>
    [Fact]
    public void A_press_with_no_bus_switches_nothing_but_still_flips_the_button()
    {
        var (run, c) = Begin(busActive: false);
        using var _ = run;

        run.Scene.Dispatcher.Invoke(c.Steering, "changeControl1", c.Steering.changeControl1);
        Assert.False(c.Controller.steeringWheelControl);

        c.Bus.SetActive(true);
        c.Steering.changeControl1();
        Assert.False(c.Controller.steeringWheelControl);
        c.Steering.changeControl1();
        Assert.True(c.Controller.steeringWheelControl);
    }

    /// <summary>
    /// Nothing is called here: starting the run is enough for the script to act on both objects.
    /// </summary>
    [Fact]
    public void Rigidkinamatic_makes_its_body_kinematic_and_passes_over_an_object_without_one()
    {
        var (run, c) = Begin();
        using var _ = run;
        Assert.True(c.Kinematic.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.DoesNotContain(run.Context.Diagnostics.Faults, f => f.StartsWith("rigidkinamatic", StringComparison.Ordinal));
    }
}
