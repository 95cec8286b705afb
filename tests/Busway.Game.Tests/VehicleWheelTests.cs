using System.Globalization;
using System.Numerics;
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Vehicles;

namespace Busway.Game.Tests;

/// <summary>
/// What a player sees the wheels of each bus do: roll as fast as the speedometer reads, backwards when the bus
/// backs, and, at the front axle alone, point where the steering points the bus.
/// </summary>
public sealed class VehicleWheelTests
{
    public static TheoryData<int> Missions() => new(VehicleHandlingTests.Buses.Select(b => b.Mission));

    private sealed record Wheel(GameObject Go, float Radius, bool Front);

    /// <summary>Every wheel of the bus, the front axle's told apart by where they stand on the bus.</summary>
    private static List<Wheel> Wheels(GameObject bus)
    {
        var all = new List<GameObject>();
        void Walk(GameObject go)
        {
            foreach (var child in go.Children)
            {
                if (child.Name is "wheel L" or "wheel R") all.Add(child);
                Walk(child);
            }
        }
        Walk(bus);
        float front = all.Max(w => bus.Transform.InverseTransformPoint(w.Transform.Position).Z);
        return all.Select(w => new Wheel(w, w.Transform.LocalPosition.Y,
            bus.Transform.InverseTransformPoint(w.Transform.Position).Z > front - 0.1f)).ToList();
    }

    /// <summary>The angle a wheel has turned about its own axle, from its pose.</summary>
    private static float Roll(GameObject wheel)
    {
        var q = wheel.Transform.LocalRotation;
        return 2f * MathF.Atan2(q.X, q.W);
    }

    /// <summary>Degrees a wheel points to the right of its section's straight ahead.</summary>
    private static float Yaw(GameObject wheel)
    {
        var axle = Vector3.Transform(Vector3.UnitX, wheel.Transform.LocalRotation);
        return MathF.Atan2(-axle.Z, axle.X) * 180f / MathF.PI;
    }

    private static float Wrap(float a) => MathF.IEEERemainder(a, MathF.Tau);

    [Theory]
    [MemberData(nameof(Missions))]
    public void The_wheels_roll_at_the_speed_the_speedometer_shows_forwards_and_backing(int mission)
    {
        using var d = new VehicleHandlingTests.Drive(mission);
        d.Reset();
        var bus = d.Controller.GameObject;
        var speedometer = bus.Scene.FindObjectOfType<DashboardPanel>()!.SpeedText!;
        var rolling = Wheels(bus).Where(w => !w.Front).ToList();
        Assert.NotEmpty(rolling);
        var last = rolling.Select(w => Roll(w.Go)).ToArray();
        double forward = 0, backward = 0;

        // Away to 40 km/h, brake to rest, and hold the brake until it backs the bus.
        int phase = 0;
        for (int frame = 0; frame < 60 * 30 && phase < 3; frame++)
        {
            d.Controller.Throttle = phase == 0 ? 1f : 0f;
            d.Controller.Brake = phase == 0 ? 0f : 1f;
            d.Step();
            if (phase == 0 && d.Speed > 40f) phase = 1;
            else if (phase == 1 && d.Controller.Reversing) phase = 2;
            else if (phase == 2 && d.Speed < -8f) phase = 3;

            int shown = int.Parse(speedometer.Text, CultureInfo.InvariantCulture);
            // The speedometer reads the size of the speed; which way the bus goes is its own motion.
            float way = MathF.Sign(Vector3.Dot(d.Body.Velocity, bus.Transform.Forward));
            for (int i = 0; i < rolling.Count; i++)
            {
                float now = Roll(rolling[i].Go);
                float rim = Wrap(now - last[i]) * rolling[i].Radius / (float)GameHost.FixedStep * 3.6f;
                last[i] = now;
                Assert.True(MathF.Abs(rim - way * shown) <= 0.6f,
                    $"frame {frame}: {rolling[i].Go.Parent!.Name}'s {rolling[i].Go.Name} at z {rolling[i].Go.Transform.LocalPosition.Z} rolls at {rim:F2} km/h, the speedometer shows {shown} ({(way < 0 ? "backing" : "forward")})");
                if (rim > 1f) forward++;
                if (rim < -1f) backward++;
            }
        }
        Assert.Equal(3, phase);
        Assert.True(forward > 60 && backward > 20, $"rolled forward in {forward}, backward in {backward} wheel-frames");
    }

    [Theory]
    [MemberData(nameof(Missions))]
    public void Only_the_front_wheels_steer_and_they_point_the_way_the_bus_turns(int mission)
    {
        using var d = new VehicleHandlingTests.Drive(mission);
        d.Reset();
        var bus = d.Controller.GameObject;
        var wheels = Wheels(bus);
        Assert.Equal(2, wheels.Count(w => w.Front));

        d.Controller.Throttle = 0.5f;
        while (d.Speed < 15f) d.Step();
        foreach (var steer in new[] { 1f, -0.6f })
        {
            d.Controller.Steer = steer;
            d.Run.Host.RunFor(1.0);
            float heading = bus.Transform.EulerAngles.Y;
            d.Run.Host.RunFor(0.25);
            float turned = MathF.IEEERemainder(bus.Transform.EulerAngles.Y - heading, 360f);
            float angle = d.Controller.SteerAngle;
            Assert.True(MathF.Abs(angle) > 3f, $"steering {steer} gives a wheel angle of {angle}");
            // The bus turns the way its front wheels point.
            Assert.Equal(MathF.Sign(angle), MathF.Sign(turned));
            foreach (var w in wheels)
            {
                float expected = w.Front ? angle : 0f;
                Assert.True(MathF.Abs(Yaw(w.Go) - expected) < 0.5f,
                    $"steering {steer}: {w.Go.Parent!.Name}'s {w.Go.Name} at z {w.Go.Transform.LocalPosition.Z} points {Yaw(w.Go):F1}°, expected {expected:F1}°");
            }
        }
    }
}
