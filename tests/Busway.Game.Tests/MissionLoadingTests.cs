/*
 * Checks a loading point and a barrier gate by placing the bus inside their trigger volumes and
 * stepping the game in 1/60 s frames. Both tests share one layout, built by the nested class when
 * the run begins, and keep its object references to move the bus and read state. The loading test
 * measures its times from the frame in which the fade appears, while the gate test only needs a
 * few frames after each move. Both then read the run's trace, which shows how often something
 * switched as well as its final state.
 */
using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Vehicles;
using Busway.Game.mission;
using static Busway.Game.Tests.FixtureKit;

namespace Busway.Game.Tests;

/// <summary>A loading point and a gate, each on a small street with the bus driven into it by hand.</summary>
public sealed class MissionLoadingTests
{
    private sealed class Yard
    {
        /// <summary>
        /// Null until the run's Begin loads the scene and calls Build, so tests read these only
        /// after that.
        /// </summary>
        public GameObject Bus = null!, Point = null!, Load = null!, Fade = null!, Gate = null!, Red = null!, Green = null!;

        public void Build(Scene scene)
        {
            // Starts clear of both triggers: the bus reaches z -38 at most, the loading volume
            // spans -2 to 2 and the gate's 58 to 62.
            Bus = FixtureKit.Bus(scene, at: new Vector3(0, 0, -40));
            Fade = Obj(scene, "fade", active: false);
            Load = Obj(scene, "load", Bus, active: false);
            Point = Obj(scene, "loading point", at: Vector3.Zero);
            Volume(Point, 4f);
            var box = Point.AddComponent<loadbox>();
            box.box = new Busway.Game.Content.World.BayBox(4f, 6f);
            box.load = Load;
            box.fade = Fade;

            // Gives the gate a parent, so that a test can see it detach.
            var parent = Obj(scene, "mission content");
            Gate = Obj(scene, "barrier", parent, at: new Vector3(0, 0, 60));
            Volume(Gate, 4f);
            Red = Obj(scene, "barrier closed", Gate);
            Green = Obj(scene, "barrier open", Gate, active: false);
            var g = Gate.AddComponent<openbarrier>();
            g.red = Red;
            g.green = Green;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a second entry during the loading changes nothing
    public void A_loading_point_fades_holds_the_bus_with_its_controls_off_and_lets_it_go_at_four_and_a_half_seconds(bool twice)
    {
        var y = new Yard();
        using var run = new FixtureRun(y.Build);
        run.Begin();
        run.Frames(2);
        var body = y.Bus.GetComponent<Rigidbody>()!;
        var controller = y.Bus.GetComponent<VehicleController>()!;

        y.Bus.Transform.Position = Vector3.Zero;
        double arrival = run.StepUntil(() => y.Fade.ActiveSelf, 5);
        if (twice)
        {
            // Leaves and re-enters about 0.55 s after arrival; a restarted sequence would freeze
            // the bus near 2.05 s and fail the check at 1.5 s.
            run.RunTo(arrival + 0.5);
            y.Bus.Transform.Position = new Vector3(0, 0, -40);
            run.Frames(3);
            y.Bus.Transform.Position = Vector3.Zero;
            run.Frames(3);
        }
        // Stops 89 frames after arrival, so the single frame stepped next pins the freeze to frame
        // 90 exactly.
        run.RunToJustBefore(arrival + 1.5);
        Assert.False(body.IsKinematic);
        Assert.True(controller.Enabled);
        run.Frames(1);
        Assert.True(body.IsKinematic);
        Assert.False(controller.Enabled);
        Assert.True(y.Load.ActiveSelf);

        run.RunToJustBefore(arrival + 4.5);
        Assert.True(y.Fade.ActiveSelf);
        run.Frames(1);
        Assert.False(body.IsKinematic);
        Assert.True(controller.Enabled);
        Assert.False(y.Fade.ActiveSelf);
        Assert.False(y.Point.ActiveSelf);

        // The freeze comes before the controls go off, and the controls come back before the release.
        var order = run.Events("kinematic").Select(e => "kinematic " + e.GetProperty("value").GetBoolean())
            .Concat(run.Events("enabled").Where(e => e.GetProperty("component").GetString() == "VehicleController")
                .Select(e => "controller " + e.GetProperty("value").GetBoolean()))
            .ToList();
        // The list is grouped by kind, kinematic events first, so it gives the order within each
        // kind only.
        Assert.Equal(["kinematic True", "kinematic False", "controller False", "controller True"], order);
        var frames = run.Events("kinematic").Select(e => e.GetProperty("frame").GetInt64())
            .Concat(run.Events("enabled").Select(e => e.GetProperty("frame").GetInt64())).ToList();
        // Entries 0 and 1 are freeze and release, 2 and 3 controls off and on; each pair must
        // share a frame.
        Assert.Equal(frames[0], frames[2]);
        Assert.Equal(frames[1], frames[3]);
        // The bus still stands on the loading point, and staying there must not start a second
        // loading.
        run.RunTo(arrival + 10);
        Assert.Equal(2, run.Events("kinematic").Count);
    }

    [Fact]
    public void A_gate_leaves_its_parent_and_opens_once_for_the_bus_only()
    {
        var y = new Yard();
        using var run = new FixtureRun(y.Build);
        run.Begin();
        run.Frames(2);
        Assert.Null(y.Gate.Parent);
        Assert.Equal(new Vector3(0, 0, 60), y.Gate.Transform.Position);

        // A body with a collider but no bus or player tag: overlapping the gate alone must not
        // open it.
        var crate = Obj(run.Scene, "crate", at: new Vector3(0, 0, 60));
        crate.AddComponent<Rigidbody>().UseGravity = false;
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        run.Frames(3);
        Assert.True(y.Red.ActiveSelf);

        y.Bus.Transform.Position = new Vector3(0, 0, 60);
        run.Frames(3);
        Assert.True(y.Green.ActiveSelf);
        Assert.False(y.Red.ActiveSelf);
        y.Bus.Transform.Position = new Vector3(0, 0, 200);
        run.Frames(3);
        Assert.True(y.Green.ActiveSelf);
        var opened = run.Events("active").Where(e => e.GetProperty("object").GetString() is "barrier open" or "barrier closed")
            .Select(e => (e.GetProperty("object").GetString(), e.GetProperty("value").GetBoolean())).ToList();
        // Exactly two events, green on before red off, so driving away switched nothing back.
        Assert.Equal([("barrier open", true), ("barrier closed", false)], opened);
    }
}
