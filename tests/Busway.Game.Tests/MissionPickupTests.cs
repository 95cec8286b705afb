/*
 * Checks a pick-up stop's boarding sequence frame by frame, using a small hand-built scene instead
 * of a whole mission. PickupScene builds the bus, stop, cameras and passengers when the FixtureRun
 * calls its Build, so its fields can only be read after that. Most tests call Start, then Arrive,
 * which puts the bus on the stop and gives the moment the later times are counted from. Stop and
 * passengers share the static flag pickup.pick: the passengers lower it as they start, the stop
 * raises it as it freezes the bus, and the passengers then walk.
 */
using System.Numerics;
using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Paths;
using Busway.Engine.Physics;
using Busway.Game.mission;
using static Busway.Game.Tests.FixtureKit;

namespace Busway.Game.Tests;

/// <summary>A pick-up stop with its cameras, fade and sign, two waiting passengers, their path and the bus.</summary>
internal sealed class PickupScene
{
    public static readonly Vector3 StopAt = Vector3.Zero;
    /// <summary>
    /// Begins where passenger 0 stands; passenger 1 waits 2 m further along X, off the path.
    /// </summary>
    public static readonly Vector3[] Path = [new(10, 0, 0), new(10, 0, 10)];

    public pickup Stop = null!;
    public GameObject Bus = null!, AnimCam = null!, CamChange = null!, Fade = null!, Sign = null!;
    public GameObject InteriorEmpty = null!, InteriorFull = null!, Stranger = null!;
    public readonly List<GameObject> Passengers = new();

    public void Build(Scene scene)
    {
        Bus = FixtureKit.Bus(scene);
        Volume(Obj(scene, "ride", Bus, tag: "ride"), 3f);
        InteriorEmpty = Obj(scene, "interior empty", Bus, tag: "Empty");
        InteriorFull = Obj(scene, "interior full", Bus, tag: "passengerinterior");
        AnimCam = Obj(scene, "animcan");
        CamChange = Obj(scene, "camchange");
        // Hidden from the outset, so that finding it active later proves the stop raised it.
        Fade = Obj(scene, "fade", active: false);

        var stop = Obj(scene, "pickup stop", at: StopAt);
        Volume(stop);
        Sign = Obj(scene, "sign", stop);
        Stop = stop.AddComponent<pickup>();
        Stop.box = new Busway.Game.Content.World.BayBox(4f, 6f);
        Stop.sprite = Sign;
        Stop.fade = Fade;
        Stop.audio = Emitter(scene, "stop audio", stop);
        Stop.impact = Clip("arrival");

        // Build hands this path to no passenger; the boarding test checks that their followers end
        // up with these points.
        Obj(scene, "boarding path").AddComponent<Busway.Engine.Paths.SplinePath>().Points = Path;
        for (int n = 0; n < 2; n++)
        {
            var p = Obj(scene, "passenger " + n, at: new Vector3(10 + 2 * n, 0, 0));
            // Animator and follower both start off, so Walking is false until something switches
            // them on.
            p.AddComponent<Animator>().Enabled = false;
            p.AddComponent<PathFollower>().Enabled = false;
            p.AddComponent<BoxCollider>();
            p.AddComponent<passangerwalk>();
            Passengers.Add(p);
        }

        // A volume that moves with a body of its own but is no bus's boarding volume.
        Stranger = Obj(scene, "stranger", at: new Vector3(40, 0, 0));
        Stranger.AddComponent<Rigidbody>().IsKinematic = true;
        Volume(Stranger, 3f);
    }

    /// <summary>
    /// All three signs are needed: a follower moving along, an animator running, and its "pick"
    /// parameter set. Any one alone could be a figure sliding or stepping on the spot.
    /// </summary>
    public static bool Walking(GameObject p) =>
        p.GetComponent<PathFollower>()!.Enabled && p.GetComponent<Animator>() is { Enabled: true } a && a.GetBool("pick");
}

public sealed class MissionPickupTests
{
    /// <summary>
    /// The caller owns the returned run and must dispose of it, hence the using in each test.
    /// </summary>
    private static (FixtureRun Run, PickupScene Stop) Start()
    {
        var stop = new PickupScene();
        var run = new FixtureRun(stop.Build);
        pickup.pick = true; // left raised by the previous drive; the passengers lower it as they start
        run.Begin();
        return (run, stop);
    }

    /// <summary>
    /// Moves the bus there in one jump and steps until the sign hides, within 10 frames. The time
    /// returned is that of the arrival.
    /// </summary>
    private static double Arrive(FixtureRun run, PickupScene s)
    {
        s.Bus.Transform.Position = PickupScene.StopAt;
        return run.StepUntil(() => !s.Sign.ActiveSelf, maxFrames: 10);
    }

    [Fact]
    public void Boarding_freezes_the_bus_from_one_second_to_fifteen_point_three_and_sets_the_passengers_walking()
    {
        var (run, s) = Start();
        using var _ = run;
        Assert.False(pickup.pick);
        Assert.False(s.AnimCam.ActiveSelf);
        run.RunTo(run.At(1));
        Assert.DoesNotContain(s.Passengers, PickupScene.Walking);

        double t = Arrive(run, s);
        Assert.Equal([("arrival", 1.2f)], run.Sounds());
        Assert.True(s.AnimCam.ActiveSelf);
        Assert.False(s.CamChange.ActiveSelf);
        Assert.False(s.Stop.GetComponent<BoxCollider>()!.Enabled);
        Assert.Same(s.Bus, s.Stop.p);

        // Stopping just short of the due time and then stepping one frame pins the change to a
        // single frame: too early fails here, too late fails after the step.
        run.RunToJustBefore(t + 1);
        Assert.False(s.Bus.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(pickup.pick);

        run.Frames(1);
        Assert.True(s.Bus.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(pickup.pick);
        // The passengers get one more frame after the flag goes up before they must be walking.
        run.Frames(1);
        Assert.All(s.Passengers, p => Assert.True(PickupScene.Walking(p)));
        Assert.All(s.Passengers, p => Assert.Equal(PickupScene.Path, p.GetComponent<PathFollower>()!.Path!.Points));

        run.RunToJustBefore(t + 15);
        Assert.False(s.Fade.ActiveSelf);
        run.Frames(1);
        Assert.True(s.Fade.ActiveSelf);

        run.RunToJustBefore(t + 15.3);
        Assert.True(s.Bus.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(s.AnimCam.ActiveSelf);
        run.Frames(1);
        Assert.False(s.Bus.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(s.AnimCam.ActiveSelf);
        Assert.True(s.CamChange.ActiveSelf);
        Assert.False(s.Stop.GameObject.ActiveSelf);
        // One freeze and one release in the whole run, so the hold lasts 15.3 - 1 = 14.3 s.
        Assert.Equal([true, false], run.KinematicChanges("bus"));
        // Nothing stops a passenger again once it walks.
        Assert.All(s.Passengers, p => Assert.True(PickupScene.Walking(p)));
    }

    [Fact]
    public void Driving_in_again_during_boarding_or_after_changes_nothing()
    {
        var (run, s) = Start();
        using var _ = run;
        double t = Arrive(run, s);

        // Half a second in, the bus is not yet frozen and can leave and return. The second return,
        // after 20 s, comes when the stop has already released it at 15.3 s.
        run.RunTo(t + 0.5);
        s.Bus.Transform.Position = new Vector3(0, 0, -30);
        run.Frames(5);
        s.Bus.Transform.Position = PickupScene.StopAt;
        run.RunTo(t + 20);
        s.Bus.Transform.Position = new Vector3(0, 0, -30);
        run.Frames(5);
        s.Bus.Transform.Position = PickupScene.StopAt;
        run.Frames(5);

        Assert.Single(run.Sounds());
        Assert.Equal([true, false], run.KinematicChanges("bus"));
    }

    [Fact]
    public void A_passenger_is_removed_by_the_boarding_volume_and_by_nothing_else()
    {
        var (run, s) = Start();
        using var _ = run;
        // Standing passengers, so that nothing but the test moves them; a frozen bus, so that nothing pushes it.
        s.Bus.GetComponent<Rigidbody>()!.IsKinematic = true;
        // Both passengers are put inside a moving body's volume; only the bus's is tagged "ride".
        var (boarding, other) = (s.Passengers[0], s.Passengers[1]);
        boarding.Transform.Position = s.Bus.Transform.Position;
        other.Transform.Position = s.Stranger.Transform.Position;
        run.Frames(3);

        Assert.True(boarding.IsDestroyed);
        Assert.False(other.IsDestroyed);
    }

    [Fact]
    public void The_bus_interior_is_set_to_its_empty_form_at_0_16_seconds()
    {
        var (run, s) = Start();
        using var _ = run;

        run.RunToJustBefore(run.At(0.16));
        Assert.True(s.InteriorFull.ActiveSelf);
        run.Frames(1);
        Assert.True(s.InteriorEmpty.ActiveSelf);
        Assert.False(s.InteriorFull.ActiveSelf);
    }

    /// <summary>
    /// Boarding counts game time, so 5 s of it, a 30 s pause and the remaining 10.3 s make 45.3 s
    /// of real time from arrival to release.
    /// </summary>
    [Fact]
    public void A_pause_during_boarding_keeps_the_bus_frozen_for_its_length()
    {
        var (run, s) = Start();
        using var _ = run;
        Arrive(run, s);
        double real = run.Context.Clock.RealTime;

        run.Frames(5 * 60);
        run.Context.TimeScale = 0f;
        run.Frames(30 * 60);
        run.Context.TimeScale = 1f;
        Assert.True(s.Bus.GetComponent<Rigidbody>()!.IsKinematic);

        run.StepUntil(() => !s.Bus.GetComponent<Rigidbody>()!.IsKinematic, maxFrames: 20 * 60);
        Assert.Equal(real + 30 + 15.3, run.Context.Clock.RealTime, 1);
    }

    [Fact]
    public void Without_the_boarding_camera_the_stop_plays_its_sound_and_goes_no_further()
    {
        // Start is not used here because the camera has to be off before the scene begins.
        var s = new PickupScene();
        using var run = new FixtureRun(scene => { s.Build(scene); s.AnimCam.SetActive(false); });
        run.Begin();
        double t = Arrive(run, s);
        // Past 15.3 s, when a normal boarding would have frozen and released the bus.
        run.RunTo(t + 16);

        Assert.Single(run.Sounds());
        Assert.True(s.CamChange.ActiveSelf);
        Assert.Empty(run.KinematicChanges("bus"));
        Assert.False(pickup.pick);
    }
}
