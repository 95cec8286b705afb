/*
 * Drives a bus through the physics simulation and checks its motion, its inputs, the dashboard and
 * the chase camera. Rig builds one scene holding all of these, and each test makes its own Rig and
 * disposes of it. Tests set the controller's inputs directly, or go through keys, gamepad axes or
 * dashboard controls, then step the host and read the result. Speeds are signed kilometres per
 * hour, negative in reverse, while positions are in metres, with forward along +Z at the start.
 */
using System.Numerics;
using Busway.Engine.Input;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Ui;
using Busway.Engine.Vehicles;

namespace Busway.Engine.Tests;

public class VehicleTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// These fields are filled in while the rig is constructed, Bus, Dash and Cam by the scene
        /// builder, so the null placeholders are not seen by a test.
        /// </summary>
        public PhysicsHarness H = null!;
        public VehicleController Bus = null!;
        public GameObject Dash = null!;
        public ChaseCamera Cam = null!;

        public Rig(bool wheelMode = false)
        {
            H = new PhysicsHarness(s =>
            {
                var root = s.CreateObject("bus");
                root.Tag = "bus";
                root.AddComponent<Rigidbody>();
                var hull = PhysicsHarness.Box(s, "hull", new Vector3(0, 1.5f, 0), new Vector3(2.5f, 3f, 12f), parent: root);
                hull.Tag = "Player";
                Bus = root.AddComponent<VehicleController>();
                Bus.steeringWheelControl = wheelMode;
                Dash = DashboardBuilder.Build(s, Bus);
                var camObj = s.CreateObject("chase camera");
                Cam = camObj.AddComponent<ChaseCamera>();
                Cam.Target = root;
            });
        }

        public void Dispose() => H.Dispose();
        public Vector3 Position => Bus.Transform.Position;

        /// <summary>Holds a speed with the accelerator alone, as a careful driver would.</summary>
        public void Cruise(float kmh, double seconds, Action? eachFrame = null)
        {
            // The tiny margin keeps rounding in the summed clock from adding one more frame.
            double end = H.Context.Clock.RealTime + seconds - 1e-9;
            while (H.Context.Clock.RealTime < end)
            {
                // Half throttle below the target and none at or above it, so the speed hovers
                // around kmh. The brake is not touched, and the last throttle value stays set on
                // return.
                Bus.Throttle = Bus.SpeedKmh < kmh ? 0.5f : 0f;
                H.Host.Step();
                eachFrame?.Invoke();
            }
        }
    }

    [Fact]
    public void Full_throttle_accelerates_like_a_bus_and_tops_out_near_80()
    {
        using var r = new Rig();
        r.Bus.Throttle = 1f;
        r.H.RunFor(5.0);
        Assert.InRange(r.Bus.SpeedKmh, 20f, 45f);
        r.H.RunFor(35.0);
        Assert.InRange(r.Bus.SpeedKmh, 76f, 80.5f);
        // A second look 20 s later shows that the speed has levelled off and was not just passing
        // through the range.
        r.H.RunFor(20.0);
        Assert.InRange(r.Bus.SpeedKmh, 76f, 80.5f);
        Assert.InRange(r.Position.Y, -0.01f, 0.01f);
        // At 76 km/h, about 21 m/s, the last 20 s alone cover some 420 m.
        Assert.True(r.Position.Z > 500f, "it drove straight ahead");
        Assert.InRange(r.Position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void The_brake_stops_the_bus_then_held_at_a_standstill_reverses_slowly_and_the_accelerator_ends_it()
    {
        using var r = new Rig();
        r.Bus.Throttle = 1f;
        r.H.RunFor(15.0);
        Assert.True(r.Bus.SpeedKmh > 50f);
        r.Bus.Throttle = 0f;
        r.Bus.Brake = 1f;
        float last = r.Bus.SpeedKmh;
        // Stays at -1 if the bus never reads exactly zero, which then fails the range check below.
        double stoppedAt = -1;
        for (int i = 0; i < 60 * 6; i++)
        {
            r.H.Host.Step();
            // Speed is signed, so this keeps holding once the bus passes zero and begins to
            // reverse.
            Assert.True(r.Bus.SpeedKmh <= last + 1e-3f);
            last = r.Bus.SpeedKmh;
            if (stoppedAt < 0 && r.Bus.SpeedKmh == 0f) stoppedAt = i / 60.0;
        }
        Assert.InRange(stoppedAt, 1.5, 4.0);
        // Still holding the brake: by now it has turned into reverse.
        float z = r.Position.Z;
        r.H.RunFor(6.0);
        Assert.True(r.Bus.Reversing);
        Assert.InRange(r.Bus.SpeedKmh, -15.5f, -12f);
        Assert.True(r.Position.Z < z - 10f);
        // The accelerator brakes the backward roll, then drives forward again.
        r.Bus.Brake = 0f;
        r.Bus.Throttle = 1f;
        r.H.RunFor(1.0);
        Assert.False(r.Bus.Reversing);
        r.H.RunFor(2.0);
        Assert.True(r.Bus.SpeedKmh > 5f);
    }

    [Fact]
    public void A_brief_brake_tap_at_a_standstill_does_not_reverse()
    {
        using var r = new Rig();
        r.Bus.Brake = 1f;
        // About nine frames, too short a hold to count as a request for reverse.
        r.H.RunFor(0.15);
        r.Bus.Brake = 0f;
        r.H.RunFor(1.0);
        Assert.False(r.Bus.Reversing);
        Assert.Equal(0f, r.Bus.SpeedKmh);
    }

    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(-1f, 10f)]
    [InlineData(0.5f, 15f)]
    public void Steering_drives_the_circle_of_the_bicycle_model(float steer, float kmh)
    {
        using var r = new Rig();
        r.Bus.Steer = steer;
        // Lets speed and steering angle settle first, because the radius is worked out from the
        // angle reached by then.
        r.Cruise(kmh, 8.0);
        var points = new List<Vector3>();
        float radius = r.Bus.TurningRadius(r.Bus.SteerAngle);
        // Circumference over speed in metres per second. A 10 m radius at 10 km/h would take 62.8
        // / 2.78, about 22.6 s.
        double lap = 2 * Math.PI * radius / (kmh / 3.6);
        r.Cruise(kmh, lap, () => points.Add(r.Position));
        var centre = Vector3.Zero;
        foreach (var p in points) centre += p;
        // The mean of the points is the centre of the circle only when they cover a full lap
        // evenly, which is why the run lasts exactly one lap.
        centre /= points.Count;
        float mean = 0f;
        foreach (var p in points) mean += Vector3.Distance(p with { Y = 0 }, centre with { Y = 0 });
        mean /= points.Count;
        Assert.InRange(mean, radius * 0.93f, radius * 1.07f);
        // The centre lies to the side the wheel was turned.
        var toCentre = centre - r.Position;
        float side = Vector3.Dot(toCentre, r.Bus.Transform.Right);
        Assert.Equal(MathF.Sign(steer), MathF.Sign(side));
    }

    [Fact]
    public void Switched_off_the_controller_stops_driving_and_the_bus_rolls_to_rest()
    {
        using var r = new Rig();
        r.Bus.Throttle = 1f;
        r.H.RunFor(8.0);
        Assert.True(r.Bus.SpeedKmh > 25f);
        r.Bus.Enabled = false;
        r.H.RunFor(10.0);
        var body = r.Bus.GetComponent<Rigidbody>()!;
        // Exactly zero, not merely slow: the position is compared for equality two seconds later,
        // so any leftover creep would fail.
        Assert.Equal(Vector3.Zero, body.Velocity);
        var rest = r.Position;
        r.H.RunFor(2.0);
        Assert.Equal(rest, r.Position);
        // The keyboard is ignored too while it is off.
        r.H.Context.Input.SetKey(Key.Up, true);
        r.H.RunFor(2.0);
        Assert.Equal(rest, r.Position);
        // The Up key is still held, so the bus must move off with no new input.
        r.Bus.Enabled = true;
        r.H.RunFor(2.0);
        Assert.True(r.Position.Z > rest.Z + 1f);
    }

    [Fact]
    public void Keyboard_and_gamepad_drive_the_same_inputs()
    {
        using var r = new Rig();
        var input = r.H.Context.Input;
        input.SetKey(Key.W, true);
        input.SetKey(Key.Left, true);
        r.H.Host.Step();
        Assert.Equal(1f, r.Bus.EffectiveThrottle);
        Assert.Equal(-1f, r.Bus.EffectiveSteer);
        // The keys are released before the next device is tried, so each reading comes from one
        // source alone.
        input.SetKey(Key.W, false);
        input.SetKey(Key.Left, false);
        input.SetKey(Key.Space, true);
        r.H.Host.Step();
        Assert.Equal((0f, 1f, 0f), (r.Bus.EffectiveThrottle, r.Bus.EffectiveBrake, r.Bus.EffectiveSteer));
        input.SetKey(Key.Space, false);
        input.GamepadConnected = true;
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.6f);
        input.SetGamepadAxis(GamepadAxis.LeftX, 0.5f);
        r.H.Host.Step();
        Assert.Equal((0.6f, 0f, 0.5f), (r.Bus.EffectiveThrottle, r.Bus.EffectiveBrake, r.Bus.EffectiveSteer));
    }

    [Fact]
    public void The_pedals_drive_while_held_and_let_go_when_hidden()
    {
        using var r = new Rig();
        var ui = r.H.Context.Ui;
        var accel = ui.FindShownControl(r.H.Scene, DashboardBuilder.AcceleratorName)!;
        // The test plays the part of the pointer handling: it sets IsHeld and calls PointerDown
        // itself. The throttle must change at once, with no frame stepped.
        accel.IsHeld = true;
        accel.PointerDown(default);
        Assert.Equal(1f, r.Bus.Throttle);
        r.H.RunFor(3.0);
        Assert.True(r.Bus.SpeedKmh > 5f);
        // The gear buttons hide a pedal by switching its object off; a held pedal must not stick down.
        accel.GameObject.SetActive(false);
        Assert.Equal(0f, r.Bus.Throttle);

        var brake = ui.FindShownControl(r.H.Scene, DashboardBuilder.BrakeName)!;
        brake.IsHeld = true;
        brake.PointerDown(default);
        Assert.Equal(1f, r.Bus.Brake);
        brake.IsHeld = false;
        // Letting go with the pointer off the pedal must release it just the same.
        brake.PointerUp(default, inside: false);
        Assert.Equal(0f, r.Bus.Brake);
    }

    [Fact]
    public void The_steering_mode_flag_chooses_buttons_or_wheel_and_the_wheel_springs_back()
    {
        using var r = new Rig();
        var ui = r.H.Context.Ui;
        Assert.NotNull(ui.FindShownControl(r.H.Scene, DashboardBuilder.SteerLeftName));
        Assert.Null(ui.FindShownControl(r.H.Scene, DashboardBuilder.SteeringWheelName));
        var left = ui.FindShownControl(r.H.Scene, DashboardBuilder.SteerLeftName)!;
        left.IsHeld = true;
        left.PointerDown(default);
        Assert.Equal(-1f, r.Bus.Steer);
        left.IsHeld = false;
        left.PointerUp(default, true);
        Assert.Equal(0f, r.Bus.Steer);

        r.Bus.steeringWheelControl = true;
        // The dashboard is given one frame to notice the flag and swap the controls.
        r.H.Host.Step();
        Assert.Null(ui.FindShownControl(r.H.Scene, DashboardBuilder.SteerLeftName));
        Assert.Null(ui.FindShownControl(r.H.Scene, DashboardBuilder.SteerRightName));
        var wheel = (SteeringWheel)ui.FindShownControl(r.H.Scene, DashboardBuilder.SteeringWheelName)!;

        // A drag a quarter turn clockwise around the wheel's centre steers half right.
        var screen = r.H.Context.Input.ScreenSize;
        var c = wheel.GetComponent<UiRect>()!.ScreenRectFor(screen).Center;
        wheel.IsHeld = true;
        wheel.PointerDown(c + new Vector2(100, 0));
        // The grip moves from right of the centre to below it, as screen Y grows downwards: 90
        // degrees clockwise for a steer of 0.5. The second argument is the movement since the
        // press.
        wheel.PointerDrag(c + new Vector2(0, 100), new Vector2(-100, 100));
        Assert.Equal(0.5f, r.Bus.Steer, 3);
        r.H.Host.Step();
        Assert.Equal(90f, wheel.GetComponent<UiRect>()!.Rotation, 1);
        wheel.IsHeld = false;
        wheel.PointerUp(default, true);
        // Half a second must be enough to bring the wheel back to exactly zero, and the steering
        // with it.
        r.H.RunFor(0.5);
        Assert.Equal(0f, wheel.Angle);
        Assert.Equal(0f, r.Bus.Steer);
    }

    [Fact]
    public void The_speedometer_reads_the_speed()
    {
        using var r = new Rig();
        r.Bus.Throttle = 1f;
        r.H.RunFor(6.0);
        var text = r.Dash.FindChild(DashboardBuilder.SpeedometerName)!.GetComponent<UiText>()!;
        // The text is the rounded whole number, so 31.6 reads "32"; the invariant culture keeps
        // the machine's language settings out of the comparison.
        Assert.Equal(((int)MathF.Round(r.Bus.SpeedKmh)).ToString(System.Globalization.CultureInfo.InvariantCulture), text.Text);
    }

    [Fact]
    public void The_chase_camera_sits_behind_and_above_and_stays_put_when_switched_off()
    {
        using var r = new Rig();
        r.Bus.Throttle = 0.6f;
        r.Bus.Steer = 0.4f;
        r.H.RunFor(6.0);
        r.Bus.Steer = 0f;
        // Four seconds of straight driving give the camera time to swing back in line after the
        // curve.
        r.H.RunFor(4.0);
        var cam = r.Cam.Transform;
        var behind = Vector3.Dot(cam.Position - r.Position, r.Bus.Transform.Forward);
        // Measured along the bus's forward direction, so a camera behind it gives a negative
        // number. With a Distance of 10 the range would be -13 to -5.
        Assert.InRange(behind, -r.Cam.Distance - 3f, -r.Cam.Distance * 0.5f);
        Assert.InRange(cam.Position.Y, r.Cam.Height - 0.5f, r.Cam.Height + 0.5f);
        // For unit vectors 0.8 means within about 37 degrees.
        Assert.True(Vector3.Dot(cam.Forward, r.Bus.Transform.Forward) > 0.8f, "it looks the way the bus goes");

        r.Cam.Enabled = false;
        var parked = cam.Position;
        // The throttle is still at 0.6, so the bus drives on while the camera must not move at
        // all.
        r.H.RunFor(2.0);
        Assert.Equal(parked, cam.Position);
        r.Cam.Enabled = true;
        r.H.RunFor(0.1);
        Assert.NotEqual(parked, cam.Position);
    }
}
