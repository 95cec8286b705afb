using System.Numerics;
using Busway.Engine.Input;
using Busway.Engine.Physics;
using Busway.Engine.Vehicles;
using Busway.Game.Content.World;
using Busway.Game.mission;

namespace Busway.Game.Tests;

/// <summary>
/// What the player's own keys may do to the bus in the real play scene, and when a stop counts the bus as
/// arrived: the engine start and the on-screen pedals rule the keys, and a stop takes only a bus that has
/// stopped in its bay.
/// </summary>
public class MissionDriveRuleTests
{
    private static (Busway.Engine.Objects.GameObject Bus, VehicleController Controller) Bus(PlaythroughRun run)
    {
        var bus = run.Host.Scene!.FindWithTag("bus")!;
        return (bus, bus.GetComponent<VehicleController>()!);
    }

    private static void Hold(PlaythroughRun run, Key key, double seconds)
    {
        run.Context.Input.SetKey(key, true);
        run.Host.RunFor(seconds);
        run.Context.Input.SetKey(key, false);
        run.Host.Step();
    }

    [Theory]
    [InlineData(Key.Up)]
    [InlineData(Key.W)]
    [InlineData(Key.Down)] // held at a standstill the brake would reverse
    public void No_key_moves_the_bus_before_the_engine_is_started_and_after_it_the_same_key_drives(Key key)
    {
        using var run = new PlaythroughRun();
        run.LoadMission(2, "clear");
        run.Host.RunFor(1);
        var (bus, controller) = Bus(run);
        var before = bus.Transform.Position;

        Hold(run, key, 4);
        Assert.True(Vector3.Distance(before, bus.Transform.Position) < 0.05f, $"{key} moved the bus {Vector3.Distance(before, bus.Transform.Position):F2} m before the start");
        Assert.Equal(0f, controller.EffectiveThrottle);
        Assert.Equal(0f, controller.EffectiveBrake);

        run.Click("start");
        run.Host.RunFor(0.6);
        Hold(run, key, 3);
        Assert.True(Vector3.Distance(before, bus.Transform.Position) > 1f, $"{key} did not drive the bus once the engine was started");
    }

    [Fact]
    public void The_keys_drive_only_the_pedal_the_gear_shows_and_nothing_while_the_bus_is_frozen()
    {
        using var run = new PlaythroughRun();
        run.LoadMission(2, "clear");
        run.Host.RunFor(1);
        run.Click("start");
        run.Host.RunFor(0.6);
        var (bus, controller) = Bus(run);

        // Reverse shows the brake and hides the accelerator: the accelerator key does nothing, the brake key reverses.
        run.Click("backgear");
        var at = bus.Transform.Position;
        Hold(run, Key.Up, 2);
        Assert.True(Vector3.Distance(at, bus.Transform.Position) < 0.05f, "the accelerator key drove the bus in reverse gear");
        Hold(run, Key.Down, 3);
        Assert.True(controller.Reversing);
        Assert.True(Vector3.Dot(bus.Transform.Position - at, bus.Transform.Forward) < -1f, "the brake key did not reverse the bus");

        // Drive shows the accelerator and hides the brake: the brake key neither brakes nor reverses, the hand
        // brake still holds.
        run.Click("forward");
        Hold(run, Key.Space, 1);
        at = bus.Transform.Position;
        Hold(run, Key.Down, 2);
        Assert.True(Vector3.Distance(at, bus.Transform.Position) < 0.05f, "the brake key moved the bus in drive gear");
        run.Context.Input.SetKey(Key.Up, true);
        run.Host.RunFor(3);
        Assert.True(controller.SpeedKmh > 10f);
        run.Context.Input.SetKey(Key.Up, false);
        run.Context.Input.SetKey(Key.Space, true);
        run.Host.RunFor(3);
        run.Context.Input.SetKey(Key.Space, false);
        Assert.True(MathF.Abs(controller.SpeedKmh) < 0.5f, $"the hand brake left the bus at {controller.SpeedKmh:F1} km/h");
        Assert.False(controller.Reversing);

        // Frozen (as a stop holds it): the accelerator held for seconds moves it not at all.
        var body = bus.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        at = bus.Transform.Position;
        Hold(run, Key.Up, 2);
        Assert.Equal(at, bus.Transform.Position);
    }

    [Fact]
    public void A_bus_driven_into_the_stop_too_fast_is_told_to_stop_and_boards_only_once_it_has_slowed_inside()
    {
        using var run = new PlaythroughRun();
        run.LoadMission(2, "clear");
        run.Host.RunFor(1);
        run.Click("start");
        run.Host.RunFor(0.6);
        var (bus, controller) = Bus(run);
        var stop = MissionRoutes.Get(2).PickupStop;

        // Set down on the lane 30 m short of the stop, up to speed, then rolling on into the box.
        bus.Transform.SetPositionAndRotation(stop.Position - stop.Pose.Forward * 30f, stop.Pose.Rotation);
        run.Host.Step();
        var sign = run.Host.Scene!.Find("pickup stop sign")!;
        var guide = run.Host.Scene!.FindObjectOfType<RouteGuide>()!;
        bool Hinted() => guide.label!.Text == "STOP INSIDE THE BOX";
        Assert.False(Hinted());
        run.Context.Input.SetKey(Key.Up, true);
        for (int i = 0; i < 60 * 10 && controller.SpeedKmh < 17f; i++) run.Host.Step();
        run.Context.Input.SetKey(Key.Up, false);
        // On until the whole bus is in the painted box (its middle a metre short of the box's).
        for (int i = 0; i < 60 * 15 && Vector3.Dot(bus.Transform.Position - stop.Position, stop.Pose.Forward) < -1f; i++) run.Host.Step();
        float entry = controller.SpeedKmh;
        Assert.True(entry > 12f, $"the bus came in at only {entry:F1} km/h");
        // Inside the bay at speed: the hint is up, the sign is still there and the bus is not held.
        run.Host.Step();
        Assert.True(controller.SpeedKmh > 10f);
        Assert.True(Hinted(), "the guide does not call a fast bus in the box to stop");
        Assert.True(sign.ActiveSelf, "a bus at speed counted as arrived");

        // Braking to a stop inside: below 10 km/h it arrives; the hint goes and the stop's timeline starts from that moment.
        run.Context.Input.SetKey(Key.Space, true);
        double arrived = -1;
        for (int i = 0; i < 60 * 3 && arrived < 0; i++)
        {
            run.Host.Step();
            if (!sign.ActiveSelf) arrived = run.Context.Clock.GameTime;
        }
        Assert.True(arrived >= 0, "the bus never arrived after slowing in the bay");
        // From the next frame the guide tells what the stop is doing.
        run.Host.Step();
        Assert.Equal("BOARDING", guide.label!.Text);
        var body = bus.GetComponent<Rigidbody>()!;
        run.Host.RunFor(0.88);
        Assert.False(body.IsKinematic);
        run.Host.RunFor(0.15);
        Assert.True(body.IsKinematic);
        run.Context.Input.SetKey(Key.Space, false);
        // Frozen where the passengers walk to: in the box, not metres past it.
        float held = Vector3.Dot(bus.Transform.Position - stop.Position, stop.Pose.Forward);
        var box = run.Host.Scene.Find("pickup stop")!.GetComponent<pickup>()!.box;
        Assert.InRange(held, -box.HalfLength, box.HalfLength);
    }
}
