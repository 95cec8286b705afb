using System.Numerics;
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;
using Busway.Game.Content.World;
using Busway.Game.mission;
using static Busway.Game.Tests.FixtureKit;

namespace Busway.Game.Tests;

/// <summary>
/// The panels that end a lost drive say what happened: BUS WRECKED names the place the bus went into and shows the
/// bus, and the time left beside the countdown reads as m:ss down to 0:00 and never below it.
/// </summary>
public sealed class MissionEndPanelTests
{
    public static TheoryData<HazardKind> Kinds() => new(Enum.GetValues<HazardKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Bus_wrecked_names_the_kind_of_place_the_bus_went_into_and_frames_the_bus(HazardKind kind)
    {
        var hazard = WorldHazards.All.First(h => h.Kind == kind);
        using var run = new PlaythroughRun();
        run.StartDrive(hazard.World == MissionRoutes.City ? 2 : 3);
        var scene = run.Host.Scene!;
        var bus = scene.FindWithTag("bus")!;
        bus.Transform.Position = scene.Find(hazard.Name)!.Transform.Position;
        run.Host.RunFor(0.2);

        Assert.True(ScriptCommands.IsShownByScale(scene, "over"));
        var line = scene.FindAnyByName(gameover.CauseTextName)!.GetComponent<UiText>()!.Text;
        Assert.Equal(Causes.For(kind), line);
        // Each kind its own line, none of them the old catch-all.
        Assert.DoesNotContain(Enum.GetValues<HazardKind>().Where(k => k != kind), k => Causes.For(k) == line);
        Assert.DoesNotContain("left the road", line);

        // The wreck camera draws the screen, with the bus in the clear middle between the card and the buttons.
        var cameras = new List<Camera>();
        var view = Camera.Main(scene, cameras)!;
        Assert.Equal("wreck camera", view.GameObject.Name);
        var p = Frontend.Project(view, bus.Transform.Position + new Vector3(0, 1.2f, 0));
        Assert.True(p.Z > 0, "the bus is behind the wreck camera");
        Assert.InRange(p.X, -0.3f, 0.3f);
        Assert.InRange(p.Y, -0.3f, 0.2f);
        // The drive's controls have made way; the panel's buttons are what the player can press.
        Assert.False(run.IsShown("pause"));
        Assert.True(run.IsReachable("playagain"));
    }

    private sealed class ClockScene(int total)
    {
        public Coundowntimer Timer = null!;
        public UiText Clock = null!;
        public UiText Count = null!;

        public void Build(Scene scene)
        {
            var canvas = Obj(scene, "ROOTUI");
            canvas.AddComponent<Canvas>();
            Count = Obj(scene, "timeleft", canvas).AddComponent<UiText>();
            Clock = Obj(scene, "timeleft clock", canvas).AddComponent<UiText>();
            Obj(scene, "overtimer").Transform.LocalScale = Vector3.Zero;
            Timer = Obj(scene, "countdown").AddComponent<Coundowntimer>();
            Timer.totaltime = total;
            Timer.timeleft = Count;
            var clock = Obj(scene, "time left").AddComponent<TimeLeftClock>();
            clock.timer = Timer;
            clock.label = Clock;
            clock.count = Count;
        }
    }

    [Theory]
    // A count of 30 leaves 62 s: time over comes when it steps from 0 to -1.
    [InlineData(30, 0.0, "1:02")]
    [InlineData(30, 2.5, "1:00")]
    [InlineData(30, 45.0, "0:17")]
    [InlineData(30, 61.5, "0:01")]
    [InlineData(88, 0.5, "2:58")]
    [InlineData(0, 1.0, "0:01")]
    public void The_time_left_counts_down_in_minutes_and_seconds(int total, double at, string shown)
    {
        var s = new ClockScene(total);
        using var run = new FixtureRun(s.Build);
        run.Begin();
        run.RunTo(run.At(at));
        Assert.Equal(shown, s.Clock.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_time_left_stops_at_zero_whether_time_runs_out_or_the_drop_off_lets_the_count_run_on(bool dropBegun)
    {
        var s = new ClockScene(3);
        using var run = new FixtureRun(s.Build);
        run.Begin();
        run.RunTo(run.At(5));
        drop.drop1 = dropBegun;
        for (int i = 0; i < 60 * 12; i++)
        {
            run.Frames(1);
            Assert.DoesNotContain("-", s.Clock.Text);
            // The bare count is put away while it is below 0.
            if (s.Timer.totaltime < 0) Assert.Equal(Vector3.Zero, s.Count.Transform.LocalScale);
        }
        Assert.Equal("0:00", s.Clock.Text);
        Assert.Equal(dropBegun ? "-5" : "-1", s.Count.Text);
    }
}

/// <summary>While the luggage goes on, the screen shows it: the coach's bay from the kerb, the minibus's rack from above.</summary>
public sealed class MissionLuggageViewTests
{
    [Theory]
    [InlineData(5, "luggage in bay")]
    [InlineData(4, "rack upper boxes")]
    public void The_luggage_is_in_view_while_it_is_loaded_and_the_chase_view_comes_back_after(int mission, string load)
    {
        using var run = new PlaythroughRun(savedUnlock: 13);
        run.StartDrive(mission);
        var scene = run.Host.Scene!;
        var point = scene.Find("loading point")!;
        var bus = scene.FindWithTag("bus")!;
        bus.Transform.SetPositionAndRotation(point.Transform.Position, point.Transform.Rotation);
        run.Host.RunFor(2.2);

        var cameras = new List<Camera>();
        var view = Camera.Main(scene, cameras)!;
        Assert.Equal("luggage camera", view.GameObject.Name);
        var luggage = scene.FindAnyByName(load)!;
        Assert.True(luggage.ActiveInHierarchy, $"'{load}' is not loaded yet");
        var renderers = new List<MeshRenderer>();
        luggage.GetComponentsInChildren(renderers);
        var box = renderers.Select(r => r.Mesh!.Bounds.Transformed(r.Transform.WorldMatrix)).Aggregate((a, b) => a.Union(b));
        var p = Frontend.Project(view, box.Center);
        Assert.True(p.Z > 0, "the luggage is behind the luggage camera");
        Assert.InRange(p.X, -0.5f, 0.5f);
        Assert.InRange(p.Y, -0.5f, 0.4f);
        // Nothing stands between the camera and the luggage.
        var eye = view.Transform.Position;
        Assert.True(run.Context.Physics.Linecast(eye, box.Center, 0.1f) > 0.8f, "something stands between the camera and the luggage");

        run.Host.RunFor(4);
        Assert.NotEqual("luggage camera", Camera.Main(scene, cameras)!.GameObject.Name);
    }
}
