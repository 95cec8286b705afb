/*
 * Checks how managelevel prepares the play scene for a chosen mission: sky and environment,
 * mission content, vehicle, start marker and camera. LevelScene.Build makes a small scene and
 * fills the manager's fields; the Start helper writes the static choices (mission, weather, free
 * driving) and begins the run. Those statics have to be written before Begin, which already runs
 * the first frame. Tests then step to either side of 0.1 s of game time, when the manager takes
 * the active vehicle as its player and begins holding it at the marker.
 */
using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Vehicles;
using Busway.Game.flow;
using Busway.Game.frontend;
using Busway.Game.mission;
using static Busway.Game.Tests.FixtureKit;

namespace Busway.Game.Tests;

/// <summary>
/// Switches one object on when its own object starts, as the luggage kit's `boxload` does in the play scene: how
/// mission 14's content brings its vehicle.
/// </summary>
internal sealed class SwitchOnAtStart : Component
{
    /// <summary>
    /// Has to be set before the object's first active frame, because Start uses it without a null
    /// check.
    /// </summary>
    public GameObject? target;
    public override void Start() => target!.SetActive(true);
}

/// <summary>The play scene as the level set-up sees it: environments, mission roots, markers, four vehicles, a camera.</summary>
internal sealed class LevelScene
{
    /// <summary>
    /// Each material has its own name, since the sky test compares names. "own sky" is the one the
    /// scene starts with, so finding it afterwards means the manager left the sky alone.
    /// </summary>
    public readonly Material OwnSky = new("own sky", Color.White);
    public readonly Material City1 = new("city1", Color.White);
    public readonly Material Night = new("night", Color.Black);

    public managelevel Manager = null!;
    public GameObject City = null!, Offroad = null!, AllLevels = null!, Camera1 = null!;
    /// <summary>
    /// Sixteen slots so that the index is the mission number; slot 0 stays null and the loops run
    /// from 1 to 15.
    /// </summary>
    public readonly GameObject[] L = new GameObject[16];
    public readonly GameObject[] Ref = new GameObject[16];
    public readonly Dictionary<string, GameObject> Vehicles = new();
    public GameObject? SceneBus;

    /// <summary>An active vehicle of the scene's own, outside the mission content (a mission number with no vehicle).</summary>
    public bool WithSceneBus { get; init; }
    /// <summary>Mission 14's content switches on the `bus` vehicle, which lies outside the mission content.</summary>
    public bool Mission14BringsBus { get; init; } = true;

    /// <summary>
    /// Each mission gets a marker apart from the others, so a vehicle at the wrong one shows up:
    /// mission 6 is at (60, 0, 5) and turned by 0.6 radians.
    /// </summary>
    public static Vector3 MarkerPosition(int n) => new(n * 10f, 0, 5f);
    public static Quaternion MarkerRotation(int n) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, n * 0.1f);

    public void Build(Scene scene)
    {
        scene.Environment.Sky = OwnSky;
        City = Obj(scene, "city", active: false);
        Offroad = Obj(scene, "offroad", active: false);
        AllLevels = Obj(scene, "allLevels");
        for (int n = 1; n <= 15; n++)
        {
            L[n] = Obj(scene, "L" + n, AllLevels, active: false);
            Ref[n] = Obj(scene, "ref" + n, at: MarkerPosition(n));
            Ref[n].Transform.Rotation = MarkerRotation(n);
        }
        // All four begin switched off and at z = -50, so a vehicle found active or at a marker got
        // there during the run.
        foreach (var name in new[] { "metro", "bus", "taxi1", "taxi2" })
            Vehicles[name] = Bus(scene, name, active: false, at: new Vector3(0, 0, -50));
        if (WithSceneBus) SceneBus = Bus(scene, "scene bus", at: new Vector3(0, 0, -70));
        // The switch hangs under L14, which starts inactive, so its Start runs only once mission
        // 14's content is turned on.
        if (Mission14BringsBus) Obj(scene, "bus switch", L[14]).AddComponent<SwitchOnAtStart>().target = Vehicles["bus"];

        Camera1 = Obj(scene, "camera1", at: new Vector3(0, 20, -100));
        // Kept still, so that the placement the level set-up gives it is what the test sees.
        Camera1.AddComponent<ChaseCamera>().Enabled = false;

        var go = Obj(scene, "levelmanager");
        var m = Manager = go.AddComponent<managelevel>();
        (m.L1, m.L2, m.L3, m.L4, m.L5, m.L6, m.L7, m.L8) = (L[1], L[2], L[3], L[4], L[5], L[6], L[7], L[8]);
        (m.L9, m.L10, m.L11, m.L12, m.L13, m.L14, m.L15) = (L[9], L[10], L[11], L[12], L[13], L[14], L[15]);
        (m.ref1, m.ref2, m.ref3, m.ref4, m.ref5, m.ref6, m.ref7, m.ref8) = (Ref[1], Ref[2], Ref[3], Ref[4], Ref[5], Ref[6], Ref[7], Ref[8]);
        (m.ref9, m.ref10, m.ref11, m.ref12, m.ref13, m.ref14, m.ref15) = (Ref[9], Ref[10], Ref[11], Ref[12], Ref[13], Ref[14], Ref[15]);
        m.allLevels = AllLevels;
        m.city = City;
        m.offroad = Offroad;
        m.city1 = City1;
        m.night = Night;
        m.camera1 = Camera1;
        (m.metro, m.bus, m.taxi1, m.taxi2) = (Vehicles["metro"], Vehicles["bus"], Vehicles["taxi1"], Vehicles["taxi2"]);
    }

    public string[] ActiveVehicles() => Vehicles.Where(v => v.Value.ActiveInHierarchy).Select(v => v.Key).Order().ToArray();
}

public sealed class MissionLevelSetupTests
{
    /// <summary>
    /// Writes all three statics on every call, null and false included, so nothing left by an
    /// earlier test decides this one. The caller has to dispose the run.
    /// </summary>
    private static (FixtureRun Run, LevelScene Level) Start(int mission, string? weather = null, bool free = false, bool sceneBus = false)
    {
        var level = new LevelScene { WithSceneBus = sceneBus };
        var run = new FixtureRun(level.Build);
        sceneManager.level = mission;
        changeweather.weather = weather;
        managelevel.free = free;
        run.Begin();
        return (run, level);
    }

    /// <summary>
    /// Even numbers, 0 included, give the city and odd ones the offroad environment. Night and rain
    /// both give the night sky; clear or no weather gives city1 in the city and leaves the scene's
    /// own sky offroad. The -1 row matters because -1 % 2 is -1 in C#, so an odd check written as
    /// == 1 would take it for even.
    /// </summary>
    [Theory]
    [InlineData(2, "clear", "city1", true)]
    [InlineData(2, null, "city1", true)]
    [InlineData(4, "night", "night", true)]
    [InlineData(2, "rain", "night", true)]
    [InlineData(0, null, "city1", true)]
    [InlineData(3, "clear", "own sky", false)]
    [InlineData(3, null, "own sky", false)]
    [InlineData(7, "rain", "night", false)]
    [InlineData(5, "night", "night", false)]
    [InlineData(-1, "clear", "own sky", false)]
    public void Sky_and_environment_follow_the_parity_and_the_weather(int mission, string? weather, string sky, bool inCity)
    {
        var (run, level) = Start(mission, weather, sceneBus: true);
        using var _ = run;

        Assert.Equal(sky, run.Scene.Environment.Sky?.Name);
        Assert.Equal(inCity, level.City.ActiveSelf);
        Assert.Equal(!inCity, level.Offroad.ActiveSelf);
    }

    [Theory]
    [InlineData(1, "taxi1")]
    [InlineData(2, "bus")]
    [InlineData(3, "metro")]
    [InlineData(4, "taxi2")]
    [InlineData(5, "taxi1")]
    [InlineData(6, "bus")]
    [InlineData(7, "metro")]
    [InlineData(8, "taxi2")]
    [InlineData(9, "bus")]
    [InlineData(10, "metro")]
    [InlineData(11, "taxi1")]
    [InlineData(12, "taxi2")]
    [InlineData(13, "bus")]
    [InlineData(14, "bus")] // switched on by its own content, not by the level set-up
    [InlineData(15, "taxi2")]
    public void Each_mission_gets_its_content_its_vehicle_and_its_start_marker(int mission, string vehicle)
    {
        var (run, level) = Start(mission, "clear");
        using var _ = run;
        run.RunTo(run.At(0.1));

        var player = level.Vehicles[vehicle];
        Assert.Same(player, level.Manager.player);
        Assert.Equal([vehicle], level.ActiveVehicles());
        for (int n = 1; n <= 15; n++) Assert.Equal(n == mission, level.L[n].ActiveInHierarchy);
        Assert.Equal(LevelScene.MarkerPosition(mission), player.Transform.Position);
        // Neighbouring markers differ by 0.1 radians, which gives a dot product of cos(0.05),
        // about 0.9988, so the threshold rejects even the next marker's rotation while allowing
        // for rounding.
        Assert.True(Quaternion.Dot(LevelScene.MarkerRotation(mission), player.Transform.Rotation) > 0.9999f);
        Assert.Equal(player.Transform.Position, level.Camera1.Transform.Position);
        // The chase camera's target is set by the per-frame step, which ran before the set-up sequence in that frame.
        run.Frames(1);
        Assert.Same(player, level.Camera1.GetComponent<ChaseCamera>()!.Target);
    }

    [Fact]
    public void The_vehicle_is_found_at_a_tenth_of_a_second_and_nothing_is_placed_before()
    {
        var (run, level) = Start(2);
        using var _ = run;
        var bus = level.Vehicles["bus"];
        var cameraAtStart = level.Camera1.Transform.Position;

        run.RunToJustBefore(run.At(0.1));
        // The content and the vehicle are on from the first frame, but with no vehicle known the frame's step
        // stops before placing anything.
        Assert.True(level.L[2].ActiveSelf);
        Assert.True(bus.ActiveSelf);
        Assert.Null(level.Manager.player);
        Assert.Equal(new Vector3(0, 0, -50), bus.Transform.Position);
        Assert.Equal(cameraAtStart, level.Camera1.Transform.Position);

        run.Frames(1);
        Assert.Same(bus, level.Manager.player);
        Assert.Equal(LevelScene.MarkerPosition(2), bus.Transform.Position);
        Assert.Equal(bus.Transform.Position, level.Camera1.Transform.Position);
    }

    [Fact]
    public void The_vehicle_is_held_at_its_marker_every_frame_until_the_level_manager_is_switched_off()
    {
        var (run, level) = Start(6);
        using var _ = run;
        var bus = level.Vehicles["bus"];
        run.RunTo(run.At(0.1));

        // Moves the bus 8 units off its marker; one frame is enough for the manager to put it back
        // at (60, 0, 5).
        bus.Transform.Position += new Vector3(0, 0, 8);
        run.Frames(1);
        Assert.Equal(LevelScene.MarkerPosition(6), bus.Transform.Position);

        // With the manager off nothing resets the position, so the same shift now lasts and the
        // bus stays at (60, 0, 13).
        level.Manager.GameObject.SetActive(false);
        var driven = LevelScene.MarkerPosition(6) + new Vector3(0, 0, 8);
        bus.Transform.Position = driven;
        run.Frames(5);
        Assert.Equal(driven, bus.Transform.Position);
    }

    [Fact]
    public void Mission_1_logs_its_line_on_every_frame_its_set_up_runs()
    {
        var (run, level) = Start(1);
        using var _ = run;
        Assert.Equal(1, run.Context.Log.Count("1 is called"));

        run.RunTo(run.At(0.5));
        // One line per frame of the scene, and one more from the set-up sequence at 0.1 s.
        long frames = run.Context.Clock.Frame;
        Assert.Equal(frames + 1, run.Context.Log.Count("1 is called"));

        level.Manager.GameObject.SetActive(false);
        run.Frames(10);
        Assert.Equal(frames + 1, run.Context.Log.Count("1 is called"));
    }

    /// <summary>
    /// Mission 0 has no marker of its own and takes number 13, at (130, 0, 5); the others keep
    /// theirs. In mission 14 the bus is brought by the switch inside the content, so that content
    /// has to start before allLevels is hidden.
    /// </summary>
    [Theory]
    [InlineData(5, 5, "taxi1")]
    [InlineData(0, 13, "scene bus")]
    [InlineData(14, 14, "bus")]
    public void Free_driving_hides_the_mission_content_and_starts_at_the_mission_marker_or_the_free_one(int mission, int marker, string vehicle)
    {
        var (run, level) = Start(mission, free: true, sceneBus: mission == 0);
        using var _ = run;
        run.RunTo(run.At(0.1));

        var player = level.Manager.player!;
        Assert.Equal(vehicle, player.Name);
        Assert.False(level.AllLevels.ActiveSelf);
        Assert.True(player.ActiveInHierarchy);
        Assert.Equal(LevelScene.MarkerPosition(marker), player.Transform.Position);
        for (int n = 1; n <= 15; n++) Assert.False(level.L[n].ActiveInHierarchy);
        // The player here is the scene's own bus, which Build keeps out of Vehicles, so none of
        // the four listed ones may be on.
        if (mission == 0) Assert.Empty(level.ActiveVehicles());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(3, false)]
    public void The_counter_is_set_in_every_start_so_a_stale_0_never_ends_the_drive(int mission, bool free)
    {
        var level = new LevelScene { WithSceneBus = mission == 0 };
        // Leaves out the end scene's own counter, so that the one added to allLevels below does
        // the setting.
        var end = new LevelEndScene { WithCounter = false };
        using var run = new FixtureRun(scene =>
        {
            level.Build(scene);
            end.Build(scene);
            // The counter's setter sits on the root of all mission content, not on a mission's own root.
            level.AllLevels.AddComponent<enemycount>();
        });
        sceneManager.level = mission;
        managelevel.free = free;
        // A count of 0 is what ends a level, so this plays the part of a value left by the last
        // drive. It has to be in place before the first frame.
        levelndscript.totalenemy = 0;
        run.Begin();

        // The level-complete panel comes five seconds after the count reaches 0, so by 12 s a
        // stale 0 would have shown it.
        run.RunTo(run.At(12));
        // Free driving switches allLevels off, yet the counter on it must have started first, or
        // the 0 would still be here.
        Assert.Equal(10, levelndscript.totalenemy);
        Assert.True(end.Minimap.ActiveSelf);
        Assert.False(end.LevelComplete.ActiveSelf);
    }
}
