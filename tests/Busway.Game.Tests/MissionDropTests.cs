/*
 * Plays a drop-off stop through its timeline in a small built scene and checks its steps to the
 * frame. Start builds a DropScene, puts the wheel on and begins the run; Arrive then sets the bus
 * on the stop and returns the time t from which the later checks are measured. The passengers
 * appear at once, the bus is frozen at t + 1, and the counter clears at t + 7.2. The flag
 * drop.drop1 and the counter are static, so their values outlive a single run.
 */
using System.Numerics;
using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Paths;
using Busway.Engine.Physics;
using Busway.Engine.Vehicles;
using Busway.Game.mission;
using Busway.Game.vehicle;
using static Busway.Game.Tests.FixtureKit;

namespace Busway.Game.Tests;

/// <summary>
/// KnowsNoBus has the button in the scene, but changeControl1 is never called on it; Missing leaves
/// the button out altogether.
/// </summary>
public enum SteeringButton { KnowsTheBus, KnowsNoBus, Missing }

/// <summary>A drop-off stop with its camera, fade, marker and three passenger groups; the bus, chase camera and steering button.</summary>
internal sealed class DropScene(SteeringButton button = SteeringButton.KnowsTheBus)
{
    public static readonly Vector3 StopAt = new(0, 0, 50);

    /// <summary>
    /// Null until Build has run; Steering stays null after it when the button is Missing.
    /// </summary>
    public drop Stop = null!;
    public GameObject Bus = null!, ChaseCam = null!, FinishCam = null!, Fade = null!, Gola = null!;
    public changecontrol? Steering;
    public readonly List<GameObject> Groups = new();
    public readonly List<GameObject> Walkers = new();

    public VehicleController Controller => Bus.GetComponent<VehicleController>()!;

    public void Build(Scene scene)
    {
        Obj(scene, "allLevels").AddComponent<enemycount>();
        Bus = FixtureKit.Bus(scene);
        if (button != SteeringButton.Missing) Steering = Obj(scene, "control change Button").AddComponent<changecontrol>();

        ChaseCam = Obj(scene, "chasecam", at: new Vector3(0, 5, -40));
        ChaseCam.AddComponent<ChaseCamera>().Target = Bus;
        FinishCam = Obj(scene, "finishcam", at: new Vector3(20, 6, 10));
        // Turned by one radian so that the later rotation check means something: an unturned
        // camera would score a dot product of cos 0.5, about 0.88, against the 0.9999 demanded.
        FinishCam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Fade = Obj(scene, "fade", active: false);

        var stop = Obj(scene, "drop stop", at: StopAt);
        Volume(stop);
        Gola = Obj(scene, "gola", stop);
        Stop = stop.AddComponent<drop>();
        Stop.box = new Busway.Game.Content.World.BayBox(4f, 6f);
        Stop.gola = Gola;
        Stop.fade = Fade;
        Stop.chasecam = ChaseCam;
        Stop.audio = Emitter(scene, "drop audio", stop);
        Stop.impact = Clip("dropoff");
        for (int n = 0; n < 3; n++)
        {
            // Built inactive, so a group that is active later was switched on by the stop.
            var group = Obj(scene, "passangers " + n, active: false, at: new Vector3(30 + 3 * n, 0, 50));
            var walker = Obj(scene, "walker " + n, group);
            // Animator and path follower both start disabled, so Walking is false until something
            // in the run enables the two of them.
            walker.AddComponent<Animator>().Enabled = false;
            var follower = walker.AddComponent<PathFollower>();
            follower.Points = [walker.Transform.Position, walker.Transform.Position + new Vector3(10, 0, 0)];
            follower.Enabled = false;
            walker.AddComponent<dropwalk>();
            Groups.Add(group);
            Walkers.Add(walker);
        }
        (Stop.passangers, Stop.passangers1, Stop.passangers2) = (Groups[0], Groups[1], Groups[2]);
    }

    public static bool Walking(GameObject w) =>
        w.GetComponent<PathFollower>()!.Enabled && w.GetComponent<Animator>()!.Enabled;
}

public sealed class MissionDropTests
{
    /// <summary>
    /// The caller owns the returned run and must dispose it.
    /// </summary>
    private static (FixtureRun Run, DropScene Stop) Start(SteeringButton button = SteeringButton.KnowsTheBus)
    {
        var stop = new DropScene(button);
        var run = new FixtureRun(stop.Build);
        // Raised before Begin, so finding it lowered afterwards shows that the scene's start
        // resets it.
        drop.drop1 = true; // left raised by the previous drive
        run.Begin();
        // The wheel has to be on in every case, or its being put away could not be seen; without a
        // button that knows the bus, the flag is set directly.
        if (button == SteeringButton.KnowsTheBus) stop.Steering!.changeControl1();
        else stop.Controller.steeringWheelControl = true;
        return (run, stop);
    }

    /// <summary>
    /// Needs the marker still showing, since its disappearance is what signals the arrival.
    /// </summary>
    private static double Arrive(FixtureRun run, DropScene s)
    {
        s.Bus.Transform.Position = DropScene.StopAt;
        return run.StepUntil(() => !s.Gola.ActiveSelf, maxFrames: 10);
    }

    [Fact]
    public void The_drop_off_runs_its_timeline_and_clears_the_counter_at_seven_point_two_seconds()
    {
        var (run, s) = Start();
        using var _ = run;
        Assert.False(drop.drop1);
        Assert.False(s.FinishCam.ActiveSelf);
        Assert.True(s.Controller.steeringWheelControl);
        run.RunTo(run.At(1));

        double t = Arrive(run, s);
        Assert.Equal(1, run.Context.Log.Count("1"));
        Assert.All(s.Groups, g => Assert.True(g.ActiveSelf));
        Assert.True(s.FinishCam.ActiveSelf);
        Assert.False(s.ChaseCam.ActiveSelf);
        Assert.Same(s.Bus, s.ChaseCam.Parent);
        Assert.False(s.ChaseCam.GetComponent<ChaseCamera>()!.Enabled);

        // Running to just before a moment and then one frame more pins the step to that frame:
        // nothing at the last frame before t + 1, everything on the next.
        run.RunToJustBefore(t + 1);
        Assert.False(drop.drop1);
        Assert.False(s.Bus.GetComponent<Rigidbody>()!.IsKinematic);
        run.Frames(1);
        Assert.True(drop.drop1);
        Assert.True(s.Bus.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal([("dropoff", 0.7f)], run.Sounds());
        // The walkers are checked one frame after the flag goes up, not in the same frame.
        run.Frames(1);
        Assert.All(s.Walkers, w => Assert.True(DropScene.Walking(w)));

        run.RunToJustBefore(t + 6);
        Assert.Same(s.Bus, s.ChaseCam.Parent);
        run.Frames(1);
        // From arrival until now the chase camera rode as the bus's child; here it is let go and
        // put exactly where the finish camera stands.
        Assert.Null(s.ChaseCam.Parent);
        Assert.Equal(s.FinishCam.Transform.Position, s.ChaseCam.Transform.Position);
        Assert.True(Quaternion.Dot(s.FinishCam.Transform.Rotation, s.ChaseCam.Transform.Rotation) > 0.9999f);

        run.RunToJustBefore(t + 6.9);
        Assert.False(s.Fade.ActiveSelf);
        run.Frames(1);
        Assert.True(s.Fade.ActiveSelf);

        run.RunToJustBefore(t + 7.2);
        Assert.Equal(10, levelndscript.totalenemy);
        Assert.Equal(1f, run.Context.ListenerVolume);
        Assert.True(s.Controller.steeringWheelControl);
        run.Frames(1);
        Assert.Equal(0, levelndscript.totalenemy);
        Assert.Equal(0f, run.Context.ListenerVolume);
        Assert.True(s.ChaseCam.ActiveSelf);
        Assert.True(s.ChaseCam.GetComponent<ChaseCamera>()!.Enabled);
        Assert.False(s.FinishCam.ActiveSelf);
        Assert.False(s.Controller.steeringWheelControl);
        Assert.False(s.Stop.GameObject.ActiveSelf);
        // Frozen once at t + 1 and released once by the end, with no further switching.
        Assert.Equal([true, false], run.KinematicChanges("bus"));
    }

    /// <summary>
    /// The rows show the order of the last steps: with no button the wheel stays on and the stop
    /// stays active too, while a button that knows no bus leaves only the wheel on.
    /// </summary>
    [Theory]
    [InlineData(SteeringButton.KnowsTheBus, false, false)]
    [InlineData(SteeringButton.KnowsNoBus, true, false)]
    [InlineData(SteeringButton.Missing, true, true)]
    public void Putting_the_wheel_away_is_the_last_but_one_step(SteeringButton button, bool wheelAfter, bool stopStaysActive)
    {
        var (run, s) = Start(button);
        using var _ = run;
        double t = Arrive(run, s);
        // Past the last step at 7.2 s, so whatever has not happened by now was skipped.
        run.RunTo(t + 8);

        // Whatever the button, the mission is complete and the scene silent.
        Assert.Equal(0, levelndscript.totalenemy);
        Assert.Equal(0f, run.Context.ListenerVolume);
        Assert.Equal(wheelAfter, s.Controller.steeringWheelControl);
        Assert.Equal(stopStaysActive, s.Stop.GameObject.ActiveSelf);
    }

    [Fact]
    public void Driving_in_again_only_hides_the_marker_and_counts()
    {
        var (run, s) = Start();
        using var _ = run;
        double t = Arrive(run, s);

        run.RunTo(t + 2);
        s.Bus.Transform.Position = new Vector3(0, 0, -30);
        run.Frames(5);
        // Shown again by hand, so that its hiding below can only come from the second entry.
        s.Gola.SetActive(true);
        s.Bus.Transform.Position = DropScene.StopAt;
        run.Frames(5);

        Assert.False(s.Gola.ActiveSelf);
        Assert.Equal(2, s.Stop.i);
        Assert.Equal(1, run.Context.Log.Count("1"));
        run.RunTo(t + 8);
        Assert.Single(run.Sounds());
        Assert.Equal([true, false], run.KinematicChanges("bus"));
    }

    [Fact]
    public void Without_the_drop_off_camera_the_passengers_get_out_but_the_mission_is_not_completed()
    {
        var s = new DropScene();
        // Switched off while the scene is being built, so the camera is already inactive when the
        // run begins.
        using var run = new FixtureRun(scene => { s.Build(scene); s.FinishCam.SetActive(false); });
        run.Begin();
        double t = Arrive(run, s);
        run.RunTo(t + 8);

        Assert.All(s.Groups, g => Assert.True(g.ActiveSelf));
        Assert.True(s.ChaseCam.ActiveSelf);
        // The sequence ends before its t + 1 step: the flag stays down and the counter keeps its
        // 10, although the groups were shown.
        Assert.False(drop.drop1);
        Assert.Equal(10, levelndscript.totalenemy);
    }
}
