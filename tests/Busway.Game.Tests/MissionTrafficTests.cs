using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Paths;
using Busway.Engine.Physics;
using Busway.Game.mission;
using Busway.Game.Scenes;
using Busway.Game.vehicle;
using static Busway.Game.Tests.FixtureKit;

namespace Busway.Game.Tests;

/// <summary>Traffic that stops and honks for the bus, and keeps out of its own way.</summary>
public sealed class MissionTrafficTests
{
    /// <summary>A car driving a straight path with its detection volume ahead and two wheels; the horn; the bus aside.</summary>
    private sealed class Street(bool withHorn = true)
    {
        public PathFollower Follower = null!;
        public avoidtrafic Detector = null!;
        public GameObject Wheel = null!;
        public GameObject Bus = null!;

        public void Build(Scene scene)
        {
            if (withHorn)
            {
                var horn = Obj(scene, "horn").AddComponent<playhorn>();
                horn.audio = horn.GameObject.AddComponent<Busway.Engine.Audio.AudioSource>();
                horn.impact = Clip("horn");
            }
            var car = Obj(scene, "car", at: new Vector3(0, 0, 0));
            car.AddComponent<Rigidbody>().IsKinematic = true;
            car.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4);
            Follower = car.AddComponent<PathFollower>();
            Follower.Points = [new Vector3(0, 0, 0), new Vector3(0, 0, 400)];
            Follower.Speed = 8f;
            var eyes = Obj(scene, "car detector", car, at: new Vector3(0, 1, 7));
            Volume(eyes, 4f);
            Detector = eyes.AddComponent<avoidtrafic>();
            Detector.car = car;
            Wheel = Obj(scene, "car wheel", car);
            Wheel.AddComponent<rotatetyre>().mycar = eyes;
            Bus = FixtureKit.Bus(scene, at: new Vector3(30, 0, 100));
        }
    }

    [Fact]
    public void The_bus_in_its_way_stops_it_with_one_horn_and_its_wheels_hold_until_the_bus_has_gone()
    {
        var s = new Street();
        using var run = new FixtureRun(s.Build);
        run.Begin();
        run.RunTo(run.At(2));
        Assert.True(s.Follower.Distance > 10f);
        var wheelTurning = s.Wheel.Transform.LocalRotation;
        run.Frames(1);
        Assert.NotEqual(wheelTurning, s.Wheel.Transform.LocalRotation);

        // The bus pulls out in front of the car.
        s.Bus.Transform.Position = s.Follower.Transform.Position + new Vector3(0, 0, 6);
        run.Frames(3);
        Assert.Equal([("horn", 0.7f)], run.Sounds());
        Assert.False(s.Detector.walk);
        float held = s.Follower.Distance;
        var wheel = s.Wheel.Transform.LocalRotation;
        run.RunTo(run.At(6));
        Assert.Equal(held, s.Follower.Distance);
        Assert.Equal(wheel, s.Wheel.Transform.LocalRotation);

        s.Bus.Transform.Position = new Vector3(30, 0, 100);
        run.Frames(3);
        Assert.True(s.Detector.walk);
        run.Frames(30);
        Assert.True(s.Follower.Distance > held);
        Assert.NotEqual(wheel, s.Wheel.Transform.LocalRotation);
        var path = run.Events("path").Select(e => e.GetProperty("value").GetString()).ToList();
        Assert.Equal(["paused", "resumed"], path);
    }

    /// <summary>
    /// The bus comes into the volume again some seconds after it left: within five seconds of that exit the car
    /// stops again without a horn; later it honks again.
    /// </summary>
    [Theory]
    [InlineData(2.0, 0)]
    [InlineData(4.8, 0)]
    [InlineData(5.2, 1)]
    [InlineData(9.0, 1)]
    public void A_car_honks_again_only_five_seconds_after_the_bus_last_left_its_way(double after, int horns)
    {
        var s = new Street();
        using var run = new FixtureRun(s.Build);
        run.Begin();
        run.RunTo(run.At(2));
        var aside = s.Bus.Transform.Position;
        s.Bus.Transform.Position = s.Follower.Transform.Position + new Vector3(0, 0, 6);
        run.Frames(3);
        Assert.Single(run.Sounds());
        s.Bus.Transform.Position = aside;
        run.Frames(2);
        Assert.True(s.Detector.walk);
        double left = run.GameTime;

        run.RunTo(left + after - 1.0 / 60);
        s.Bus.Transform.Position = s.Follower.Transform.Position + new Vector3(0, 0, 6);
        run.Frames(3);
        Assert.False(s.Detector.walk);
        Assert.True(s.Follower.Paused);
        Assert.Equal(1 + horns, run.Sounds().Count);
    }

    [Fact]
    public void With_no_horn_in_the_scene_the_car_neither_honks_nor_stops()
    {
        var s = new Street(withHorn: false);
        using var run = new FixtureRun(s.Build);
        run.Begin();
        run.RunTo(run.At(1));
        s.Bus.Transform.Position = s.Follower.Transform.Position + new Vector3(0, 0, 6);
        run.Frames(3);
        Assert.Empty(run.Sounds());
        Assert.True(s.Detector.walk);
        Assert.False(s.Follower.Paused);
    }

    public static TheoryData<int> Worlds() => new() { 2, 3 };

    /// <summary>
    /// Three minutes of the real traffic of a world, checked on every frame: nothing passes through anything else,
    /// everything keeps moving on, and the passengers' lookup of the first path never finds a traffic path.
    /// Free driving, so no countdown freezes the world part way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Worlds))]
    public void A_worlds_traffic_drives_on_without_two_vehicles_ever_overlapping(int mission)
    {
        using var run = new PlaythroughRun();
        managelevel.free = true;
        run.LoadMission(mission, "clear");
        var scene = run.Host.Scene!;
        var flow = scene.FindObjectOfType<TrafficFlow>()!;
        Assert.True(flow.Cars.Count >= (mission % 2 == 0 ? 20 : 8), $"{flow.Cars.Count} vehicles");
        run.Host.RunFor(1);
        // Free driving hides the mission's content with its boarding path: the traffic's own paths stay out of the
        // passengers' lookup, so it finds none.
        Assert.Null(scene.FindObjectOfType<SplinePath>());

        var solids = flow.Cars.Select(c => c.GetComponent<BoxCollider>()!).ToList();
        var hull = scene.FindWithTag(BusHull.Tag)!.GetComponent<BoxCollider>()!;
        var wheels = flow.Cars.Select(c =>
        {
            var found = new List<rotatetyre>();
            c.GameObject.GetComponentsInChildren(found);
            return found[0].Transform;
        }).ToList();
        var turn = wheels.Select(w => w.LocalRotation).ToArray();
        int stood = 0;
        var travelled = new float[flow.Cars.Count];
        var last = flow.Cars.Select(c => c.Follower!.Distance).ToArray();
        for (int frame = 0; frame < 180 * 60; frame++)
        {
            run.Host.Step();
            Assert.Equal(1f, run.Context.TimeScale);
            for (int a = 0; a < solids.Count; a++)
            {
                var fa = flow.Cars[a].Follower!;
                float d = fa.Distance - last[a];
                travelled[a] += d < -fa.PathLength / 2 ? d + fa.PathLength : d;
                last[a] = fa.Distance;
                // A vehicle that stands, for the bus or for the traffic, stands on still wheels.
                if (d == 0f)
                {
                    stood++;
                    Assert.True(turn[a] == wheels[a].LocalRotation, $"'{flow.Cars[a].Name}' turned its wheels standing, at frame {frame}");
                }
                turn[a] = wheels[a].LocalRotation;
                var boxA = solids[a].WorldBox;
                // The bus stands at the start marker, in a lane: what comes along drives round it, not through it.
                Assert.False(Obb.Overlaps(boxA, hull.WorldBox), $"'{flow.Cars[a].Name}' drove into the bus at frame {frame}");
                for (int b = a + 1; b < solids.Count; b++)
                    Assert.False(Obb.Overlaps(boxA, solids[b].WorldBox),
                        $"'{flow.Cars[a].Name}' and '{flow.Cars[b].Name}' overlap at frame {frame}, at {flow.Cars[a].Transform.Position}");
            }
        }
        Assert.True(stood > 0, "no vehicle ever stood, so the wheels were never seen standing");
        // Every vehicle got somewhere: none is stuck at a junction for good.
        for (int c = 0; c < travelled.Length; c++)
            Assert.True(travelled[c] > 300f, $"'{flow.Cars[c].Name}' drove only {travelled[c]:F0} m in three minutes");
        Assert.Empty(run.Context.Diagnostics.Faults);
    }

    /// <summary>The bus put a few metres ahead of a traffic vehicle of the real city, facing the same way.</summary>
    private static TrafficCar CutIn(PlaythroughRun run, float ahead = 7f)
    {
        var flow = run.Host.Scene!.FindObjectOfType<TrafficFlow>()!;
        var car = flow.Cars.First(c => c.Speed > 1f);
        var bus = run.Host.Scene.FindWithTag("bus")!;
        var t = car.Transform;
        bus.Transform.SetPositionAndRotation(t.Position + t.Forward * (ahead + car.HalfLength + 6.5f), t.Rotation);
        bus.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        return car;
    }

    [Fact]
    public void Traffic_met_before_the_engine_start_honks_and_stops_and_a_pause_freezes_it()
    {
        using var run = new PlaythroughRun();
        run.LoadMission(2, "clear");
        long loaded = run.Frame;
        run.Host.RunFor(3);
        // The engine is not started: the scene is silent, but the horn is there to be found and sounded.
        Assert.Equal(0f, run.Context.ListenerVolume);
        var car = CutIn(run);
        run.Host.RunFor(0.2);
        Assert.True(car.WaitsForBus);
        Assert.Contains(run.Events(loaded), e => e.Ev == "sound" && e.Field("emitter") == "horn");
        Assert.Contains(run.Events(loaded), e => e.Ev == "path" && e.Object == car.Name && e.Text == "paused");

        // A pause stops every vehicle where it is.
        run.Click("start");
        run.Host.RunFor(0.5);
        var flow = run.Host.Scene!.FindObjectOfType<TrafficFlow>()!;
        run.Click("pause");
        var at = flow.Cars.Select(c => c.Transform.Position).ToList();
        var wheels = new List<rotatetyre>();
        run.Host.Scene.CollectComponents(wheels);
        var turned = wheels.Select(w => w.Transform.LocalRotation).ToList();
        run.Host.RunFor(2);
        Assert.Equal(at, flow.Cars.Select(c => c.Transform.Position).ToList());
        Assert.Equal(turned, wheels.Select(w => w.Transform.LocalRotation).ToList());
        run.Click("resume");
        run.Host.RunFor(0.5);
        Assert.NotEqual(at, flow.Cars.Select(c => c.Transform.Position).ToList());
    }

    [Fact]
    public void A_waiting_vehicle_the_bus_runs_up_against_edges_back_out_of_its_way_but_not_into_the_one_behind()
    {
        using var run = new PlaythroughRun();
        run.LoadMission(2, "clear");
        run.Host.RunFor(3);
        var car = CutIn(run, ahead: -0.3f);
        var start = car.Follower!.Distance;
        run.Host.RunFor(8);
        Assert.True(car.WaitsForBus);
        float back = ((start - car.Follower.Distance) % car.Follower.PathLength + car.Follower.PathLength) % car.Follower.PathLength;
        Assert.InRange(back, 0.3f, TrafficFlow.MaxBackOff + 0.01f);
        var flow = run.Host.Scene!.FindObjectOfType<TrafficFlow>()!;
        var mine = car.GetComponent<BoxCollider>()!.WorldBox;
        foreach (var other in flow.Cars.Where(c => c != car))
            Assert.False(Obb.Overlaps(mine, other.GetComponent<BoxCollider>()!.WorldBox), $"backed into '{other.Name}'");
    }
}
