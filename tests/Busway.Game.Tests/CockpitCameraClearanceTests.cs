using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Vehicles;
using Busway.Game.vehicle;

namespace Busway.Game.Tests;

public sealed class CockpitCameraClearanceTests
{
    /// <summary>
    /// The orbit view's parts round a still pivot, with a long wall across one side of the circle: over a whole
    /// turn the camera never sees the pivot through the wall, always faces it, and away from the wall keeps the
    /// orbit's full distance.
    /// </summary>
    [Fact]
    public void The_orbit_camera_stays_on_the_near_side_of_a_wall_and_keeps_its_radius_past_it()
    {
        GameObject pivot = null!, camera = null!;
        using var run = new FixtureRun(s =>
        {
            pivot = s.CreateObject("pivot");
            pivot.Transform.Position = new Vector3(0, 1.6f, 0);
            camera = s.CreateObject("orbitcam", pivot);
            camera.Transform.LocalPosition = new Vector3(0, 6f, -17f);
            camera.AddComponent<CameraClearance>().Centre = pivot;
            camera.AddComponent<rotatearound>().cube1 = pivot;
            camera.AddComponent<mycamera>().lookat1 = pivot;
            var wall = s.CreateObject("wall");
            wall.Transform.Position = new Vector3(0, 10, -11);
            wall.AddComponent<BoxCollider>().Size = new Vector3(40, 20, 2);
        });
        run.Begin();
        float radius = new Vector3(0, 6f, -17f).Length();
        var clearance = camera.GetComponent<CameraClearance>()!;
        int pulled = 0, full = 0;
        for (int frame = 0; frame < 18 * 60; frame++)
        {
            run.Host.Step();
            var p = pivot.Transform.Position;
            var c = camera.Transform.Position;
            // Nothing stands between them but, for a moment, the wall the orbit swings through (seen from inside).
            Assert.Equal(1f, run.Context.Physics.Linecast(c, p, clearance.MinWidth));
            Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.Normalize(p - c)) > 0.999f, $"frame {frame}: not facing the pivot");
            float distance = Vector3.Distance(p, c);
            Assert.InRange(distance, radius * CameraClearance.MinReach - 0.01f, radius + 0.01f);
            if (clearance.Reach < 1f) pulled++;
            // Well round the far side, the wall is out of the line of sight.
            float bearing = MathF.Atan2(c.X - p.X, c.Z - p.Z) * 180f / MathF.PI;
            if (MathF.Abs(bearing) < 60f) { Assert.Equal(radius, distance, 2); full++; }
        }
        Assert.True(pulled > 60, $"the wall never brought the camera in ({pulled} frames)");
        Assert.True(full > 60, $"the camera was never seen at its full distance ({full} frames)");
        // A whole turn later the orbit is back on its starting bearing, behind the wall again.
        var end = camera.Transform.Position - pivot.Transform.Position;
        Assert.InRange(MathF.Abs(MathF.Atan2(end.X, end.Z) * 180f / MathF.PI), 179f, 180f);
        Assert.True(clearance.Reach < 1f);
    }

    /// <summary>
    /// A camera that has swung into a building comes out in front of it, short of the face the bus sees, and
    /// nearer still for another building between them: from inside, the view would be the building's own walls.
    /// </summary>
    [Theory]
    [InlineData(false, 0.8f)]
    [InlineData(true, 0.5f)]
    public void A_camera_inside_a_building_comes_out_in_front_of_it(bool another, float atMost)
    {
        GameObject camera = null!;
        using var run = new FixtureRun(s =>
        {
            var pivot = s.CreateObject("pivot");
            pivot.Transform.Position = new Vector3(0, 1.6f, 0);
            camera = s.CreateObject("camera");
            camera.Transform.Position = new Vector3(0, 7f, -17f);
            camera.AddComponent<CameraClearance>().Centre = pivot;
            // Its face towards the bus at z = -14.
            var building = s.CreateObject("building");
            building.Transform.Position = new Vector3(0, 15, -24);
            building.AddComponent<BoxCollider>().Size = new Vector3(30, 30, 20);
            if (!another) return;
            var wall = s.CreateObject("wall");
            wall.Transform.Position = new Vector3(0, 10, -8);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 2);
        });
        run.Begin();
        run.Frames(3);
        var clearance = camera.GetComponent<CameraClearance>()!;
        Assert.InRange(clearance.Reach, CameraClearance.MinReach, atMost);
        Assert.True(camera.Transform.Position.Z > (another ? -7f : -14f), $"the camera stays at {camera.Transform.Position}");
    }

    /// <summary>
    /// A chase camera with walls close behind the bus, near and nearer: it comes in, but never below the bus's roof,
    /// and it still looks at the bus.
    /// </summary>
    [Theory]
    [InlineData(-10f)]
    [InlineData(-7f)]
    public void The_chase_camera_comes_in_over_the_roof_never_below_it(float wallZ)
    {
        GameObject bus = null!, camera = null!;
        using var run = new FixtureRun(s =>
        {
            bus = s.CreateObject("bus");
            var hull = bus.AddComponent<BoxCollider>();
            hull.Center = new Vector3(0, 1.6f, 0);
            hull.Size = new Vector3(2.5f, 3.1f, 11f);
            camera = s.CreateObject("chasecam");
            camera.AddComponent<ChaseCamera>().Target = bus;
            camera.AddComponent<CameraClearance>();
            var wall = s.CreateObject("wall");
            wall.Transform.Position = new Vector3(0, 10, wallZ);
            wall.AddComponent<BoxCollider>().Size = new Vector3(30, 20, 3f);
        });
        run.Begin();
        var clearance = camera.GetComponent<CameraClearance>()!;
        var chase = camera.GetComponent<ChaseCamera>()!;
        for (int frame = 0; frame < 120; frame++)
        {
            run.Host.Step();
            var c = camera.Transform.Position;
            Assert.True(c.Y >= 3.15f - 0.001f, $"frame {frame}: the camera is at {c.Y:0.00} m, under the roof");
            var look = bus.Transform.Position + Vector3.UnitY * chase.LookHeight;
            Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.Normalize(look - c)) > 0.999f, $"frame {frame}: not facing the bus");
        }
        Assert.True(clearance.Reach < 1f, "the wall never brought the camera in");
    }
}
