/*
 * Runs small scenes for set times and checks trigger reports, kinematic and falling bodies, and
 * what happens when a bus meets a wall or a crate. Bus builds the moving body the tests share, and
 * its Drive component renews the speed at every fixed step. TriggerLog components note what each
 * side hears. The run times are worked out from speeds and box sizes, so changing a size, a start
 * position or a speed means working them out again.
 */
using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;

namespace Busway.Engine.Tests;

public class PhysicsTests
{
    /// <summary>Holds a body's horizontal velocity at a set value, as an engine holding the throttle would.</summary>
    private sealed class Drive : Component, IFixedUpdatable
    {
        /// <summary>
        /// Only X and Z are used; the body keeps its own Y.
        /// </summary>
        public Vector3 Velocity;
        public void FixedUpdate(float dt)
        {
            var rb = GetComponent<Rigidbody>()!;
            // Y is carried over so that gravity still acts. Since the rest is written again each
            // step, a blocked bus goes on pressing against whatever stopped it.
            rb.Velocity = new Vector3(Velocity.X, rb.Velocity.Y, Velocity.Z);
        }
    }

    /// <summary>
    /// The body sits on the root and the collider on a child, with different names and tags, so a
    /// test can tell which of the two a report names. The root is at floor level: the hull, 3 high,
    /// is centred 1.5 above it. A speed of 0 makes Drive hold the bus still.
    /// </summary>
    private static (GameObject Root, GameObject Hull) Bus(Scene scene, Vector3 position, float yaw = 0f, float speed = 0f)
    {
        var root = scene.CreateObject("bus");
        root.Tag = "bus";
        root.Transform.Position = position;
        root.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        var rb = PhysicsHarness.Body(root, 12000f);
        rb.Friction = 0f;
        rb.FreezeRotation = true;
        var hull = PhysicsHarness.Box(scene, "hull", Vector3.Zero, new Vector3(2.5f, 3f, 12f), parent: root);
        // Box placed the hull at the world origin with no turn, so both local values are set again
        // to make it follow the root's position and yaw.
        hull.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        hull.Transform.LocalRotation = Quaternion.Identity;
        hull.Tag = "Player";
        root.AddComponent<Drive>().Velocity = root.Transform.Forward * speed;
        return (root, hull);
    }

    [Fact]
    public void A_body_driving_through_a_stop_is_reported_in_and_out_to_both_sides()
    {
        TriggerLog stop = null!, busRoot = null!, hull = null!;
        using var h = new PhysicsHarness(s =>
        {
            stop = PhysicsHarness.Box(s, "stop", new Vector3(0, 1, 20), new Vector3(6, 2, 4), trigger: true).AddComponent<TriggerLog>();
            var (root, hullObj) = Bus(s, new Vector3(0, 0, 0), speed: 10f);
            busRoot = root.AddComponent<TriggerLog>();
            hull = hullObj.AddComponent<TriggerLog>();
        });
        // The stop spans z = 18 to 22 and the hull reaches 6 either side of the root. At speed 10
        // the front enters at about 1.2 s and the tail leaves at about 2.8 s, so the checks at 1,
        // 2 and 4 s fall before, during and after.
        h.RunFor(1.0);
        Assert.Empty(stop.Events);
        h.RunFor(1.0);
        Assert.Equal(["enter hull Player"], stop.Events);
        h.RunFor(2.0);
        Assert.Equal(["enter hull Player", "exit hull Player"], stop.Events);
        // The collider's own object and the body's object both hear, each given the stop's collider.
        Assert.Equal(["enter stop Untagged", "exit stop Untagged"], hull.Events);
        Assert.Equal(["enter stop Untagged", "exit stop Untagged"], busRoot.Events);
    }

    [Fact]
    public void A_volume_on_a_body_reports_a_bodyless_collider_moved_by_code()
    {
        TriggerLog ride = null!, walker = null!;
        GameObject walkerObj = null!;
        using var h = new PhysicsHarness(s =>
        {
            var (root, _) = Bus(s, new Vector3(0, 0, 0));
            var rideObj = PhysicsHarness.Box(s, "ride", Vector3.Zero, new Vector3(1, 2, 1), trigger: true, parent: root);
            // The volume starts at x = 1.3, just outside the hull's side at 1.25, so the passenger
            // can stand in it without touching the hull.
            rideObj.Transform.LocalPosition = new Vector3(1.8f, 1, 4);
            rideObj.Tag = "ride";
            ride = rideObj.AddComponent<TriggerLog>();
            walkerObj = PhysicsHarness.Box(s, "passenger", new Vector3(6, 1, 4), new Vector3(0.5f, 1.8f, 0.5f));
            walker = walkerObj.AddComponent<TriggerLog>();
        });
        h.RunFor(0.5);
        Assert.Empty(walker.Events);
        // Setting the position jumps the passenger in with no travel between; the 0.1 s that
        // follows gives physics about six steps to notice.
        walkerObj.Transform.Position = new Vector3(1.8f, 1, 4);
        h.RunFor(0.1);
        walkerObj.Transform.Position = new Vector3(-6, 1, 4);
        h.RunFor(0.1);
        Assert.Equal(["enter ride ride", "exit ride ride"], walker.Events);
        Assert.Equal(["enter passenger Untagged", "exit passenger Untagged"], ride.Events);
    }

    /// <summary>Switches its own volume off on the first entry, the way a stop does.</summary>
    private sealed class OneShotStop : Component
    {
        public int Entries;
        public bool DeactivateObject;
        public override void OnTriggerEnter(Collider other)
        {
            Entries++;
            if (DeactivateObject) GameObject.SetActive(false);
            else GetComponent<BoxCollider>()!.Enabled = false;
        }
        /// <summary>
        /// An exit adds 100, so one number tells both stories: 1 is a single entry with no exit,
        /// 101 would be an entry and an exit.
        /// </summary>
        public override void OnTriggerExit(Collider other) => Entries += 100;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_volume_switched_off_reports_nothing_more(bool deactivateObject)
    {
        OneShotStop stop = null!;
        TriggerLog hull = null!;
        GameObject bus = null!;
        using var h = new PhysicsHarness(s =>
        {
            var go = PhysicsHarness.Box(s, "stop", new Vector3(0, 1, 10), new Vector3(6, 2, 4), trigger: true);
            stop = go.AddComponent<OneShotStop>();
            stop.DeactivateObject = deactivateObject;
            var (root, hullObj) = Bus(s, Vector3.Zero, speed: 8f);
            bus = root;
            hull = hullObj.AddComponent<TriggerLog>();
        });
        // The front reaches the stop at z = 8 after 0.25 s; at 1 s the hull spans about 2 to 14
        // and still covers the whole volume.
        h.RunFor(1.0);
        Assert.Equal(1, stop.Entries);
        Assert.Equal(["enter stop Untagged"], hull.Events);
        // Out the far side and back in again: neither an exit nor a second entry is heard by either side.
        h.RunFor(2.5);
        // The bus backs up without turning, from about z = 28 to 8, which puts the hull over the
        // stop's place again.
        bus.GetComponent<Drive>()!.Velocity = new Vector3(0, 0, -8);
        h.RunFor(2.5);
        Assert.Equal(1, stop.Entries);
        Assert.Equal(["enter stop Untagged"], hull.Events);
    }

    [Fact]
    public void A_kinematic_body_stays_put_in_the_air_and_when_rammed()
    {
        Rigidbody frozen = null!;
        using var h = new PhysicsHarness(s =>
        {
            // The crate spans y = 2 to 4 and the hull 0 to 3, so the bus does hit it, after about
            // 0.5 s.
            var crate = PhysicsHarness.Box(s, "crate", new Vector3(0, 3, 10), new Vector3(2, 2, 2));
            frozen = PhysicsHarness.Body(crate, 50f);
            // Set before the body turns kinematic, to show that a speed it already had neither
            // moves it nor remains.
            frozen.Velocity = new Vector3(3, 0, 0);
            frozen.IsKinematic = true;
            Bus(s, new Vector3(0, 0, 0), speed: 6f);
        });
        var before = frozen.Transform.Position;
        h.RunFor(3.0);
        Assert.Equal(before, frozen.Transform.Position);
        Assert.Equal(Vector3.Zero, frozen.Velocity);
        // Released, the same crate falls.
        frozen.IsKinematic = false;
        h.RunFor(1.0);
        // Its underside starts 2 above the ground, so a fall of more than 1 fits before it lands.
        Assert.True(frozen.Transform.Position.Y < before.Y - 1f);
    }

    /// <summary>
    /// Each row holds a label, a ground height function, whether to add the block, and the surface
    /// height, which is used only when there is no function.
    /// </summary>
    public static TheoryData<string, Func<float, float, float>?, bool, float> Surfaces => new()
    {
        { "flat ground", null, false, 0f },
        { "sloped terrain", (x, z) => 2f + 0.1f * x, false, 2f },
        { "top of a solid block", null, true, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void A_loose_body_falls_and_comes_to_rest_on_what_is_under_it(string surface, Func<float, float, float>? terrain, bool onBlock, float surfaceY)
    {
        _ = surface;
        Rigidbody box = null!;
        using var h = new PhysicsHarness(s =>
        {
            if (onBlock) PhysicsHarness.Box(s, "block", new Vector3(0, 0.75f, 0), new Vector3(10, 1.5f, 10));
            var go = PhysicsHarness.Box(s, "load", new Vector3(0, 8, 0), new Vector3(1, 1, 1));
            box = PhysicsHarness.Body(go, 40f);
            // A sideways push means the box has to lose its horizontal speed too before it can
            // rest.
            box.Velocity = new Vector3(1.5f, 0, 0.5f);
        });
        if (terrain != null) h.Context.Physics.GroundHeight = terrain;
        h.RunFor(4.0);
        var p = box.Transform.Position;
        // The slope rises with x, so the box rests on its edge at +0.5, with its centre half a
        // height above that. At x = 1 this gives 2.15 + 0.5 = 2.65; on the block it is 1.5 + 0.5 =
        // 2.
        float expected = (terrain?.Invoke(p.X + 0.5f, p.Z) ?? surfaceY) + 0.5f;
        Assert.True(box.Grounded);
        Assert.InRange(p.Y, expected - 0.02f, expected + 0.02f);
        Assert.Equal(Vector3.Zero, box.Velocity);
        var rest = p;
        h.RunFor(1.0);
        // Exact equality rules out even a slow creep down the slope.
        Assert.Equal(rest, box.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 0f, 6f)]
    [InlineData(0f, 0f, 25f)]
    [InlineData(30f, 0f, 22f)]
    [InlineData(45f, 20f, 22f)]
    [InlineData(-60f, -35f, 15f)]
    public void A_turned_bus_stops_at_a_thin_wall_among_many_buildings(float busYaw, float wallYaw, float speed)
    {
        GameObject bus = null!, hull = null!, wall = null!;
        var origin = new Vector3(400, 0, 400);
        using var h = new PhysicsHarness(s =>
        {
            // A city's worth of still boxes elsewhere, so the broad phase is doing the finding.
            for (int i = 0; i < 20; i++)
                for (int j = 0; j < 20; j++)
                    PhysicsHarness.Box(s, "building", new Vector3(i * 30, 5, j * 30 - 300), new Vector3(14, 10, 14), yaw: i * 7);
            // At speed 25 a step covers about 0.42, more than the wall's 0.3 thickness, so a check
            // of end positions alone could miss it.
            wall = PhysicsHarness.Box(s, "barrier", origin + new Vector3(0, 1, 15), new Vector3(80, 2, 0.3f), yaw: wallYaw);
            (bus, hull) = Bus(s, origin, busYaw);
            // The velocity is along world Z, not the bus's forward, so a turned bus meets the wall
            // with a corner first or partly sideways.
            bus.GetComponent<Drive>()!.Velocity = new Vector3(0, 0, speed);
        });
        h.RunFor(3.0);
        // The 400 buildings and the barrier; the hull is left out because it belongs to a body.
        Assert.Equal(401, h.Context.Physics.StaticColliderCount);
        var wallBox = wall.GetComponent<BoxCollider>()!.WorldBox;
        var hullBox = hull.GetComponent<BoxCollider>()!.WorldBox;
        var n = wallBox.AxisZ;
        // The plane of the near face, measured along the normal. With wall yaws of 35 degrees at
        // most the normal points away from the bus, so a larger value means further through.
        float face = Vector3.Dot(wallBox.Center, n) - wallBox.Half.Z;
        for (int c = 0; c < 4; c++)
            Assert.True(Vector3.Dot(hullBox.FootprintCorner(c), n) <= face + 0.05f, $"corner {c} is through the wall");
        Assert.False(Obb.Overlaps(hullBox, wallBox) && Vector3.Dot(hullBox.Center, n) > face);
        // Guards against passing because the bus never moved: a square one has about 8.85 to go
        // before its front touches.
        Assert.True(Vector3.Dot(bus.Transform.Position - origin, n) > 4f, "the bus got to the wall");
    }

    [Fact]
    public void A_bus_pushes_a_loose_crate_along()
    {
        Rigidbody crate = null!;
        using var h = new PhysicsHarness(s =>
        {
            crate = PhysicsHarness.Body(PhysicsHarness.Box(s, "crate", new Vector3(0, 0.5f, 10), Vector3.One), 30f);
            Bus(s, Vector3.Zero, speed: 5f);
        });
        h.RunFor(3.0);
        // The gap of 3.5 closes in 0.7 s, which leaves over 2 s of pushing to move the crate the 2
        // units asked for.
        Assert.True(crate.Transform.Position.Z > 12f);
    }
}
