using Busway.Engine.Hosting;
using Busway.Game.Content;
using Busway.Game.flow;
using Busway.Game.vehicle;
using Xunit.Abstractions;

namespace Busway.Game.Tests;

/// <summary>
/// Whole missions on the headless host: the autopilot drives each one through its pick-up and drop-off to the
/// level-complete panel, the way a player would, and the trace shows the timeline a player sees.
/// </summary>
public class MissionPlaythroughTests(ITestOutputHelper output)
{
    public static TheoryData<int> Missions() => new(Enumerable.Range(1, 15));

    // Each mission gets a weather of its own, so rain and night are driven through as well.
    private static string WeatherFor(int mission) => (mission % 3) switch { 0 => "rain", 1 => "clear", _ => "night" };

    [Theory]
    [MemberData(nameof(Missions))]
    public void The_autopilot_completes_the_mission_with_its_timeline(int mission)
    {
        using var run = new PlaythroughRun();
        run.LoadMission(mission, WeatherFor(mission));
        long loaded = run.Frame;

        var doors = new MissionDoorWatch(run);
        int frames = run.DriveToLevelComplete(eachFrame: doors.Sample);
        output.WriteLine($"mission {mission} ({WeatherFor(mission)}): {frames} frames from start to the panel");

        var bus = run.Host.Scene!.FindWithTag("bus");
        Assert.NotNull(bus);
        var events = run.Events(loaded);
        var moments = MissionTimeline.Check(events, bus.Name);
        doors.Check(events, bus.Name);
        Assert.Empty(run.Context.Diagnostics.Faults);
        TrafficTrace.AssertMannerly(events, run.Context.Clock.GameTime, $"mission {mission}");

        // The countdown is live: the drop-off (which stops it from ending the drive) begins one second after the
        // bus reaches the stop, and the autopilot gets there with at least a fifth of the time to spare.
        double sceneStart = events.First(e => e.Ev == "scene").Game;
        double limit = MissionTimes.Seconds(MissionTimes.TotalTime(mission)!.Value);
        double begun = moments.DropArrival + 1.0 - sceneStart;
        output.WriteLine($"mission {mission}: drop-off begun at {begun:F1} s of {limit:F0} s ({(limit - begun) / limit:P0} left)");
        Assert.True(begun <= 0.8 * limit, $"mission {mission}: the drop-off began at {begun:F1} s, after four fifths of {limit:F0} s");

        // On a fresh store every mission saves its time to the drop-off and its stars as its first records, and
        // then the first twelve open the next one.
        var result = run.Host.Scene.FindObjectOfType<MissionClock>()!.Result!;
        Assert.InRange(result.Milliseconds, begun * 1000 - 1000 * GameHost.FixedStep - 1, begun * 1000 + 1000 * GameHost.FixedStep + 1);
        Assert.Equal(MissionRecords.StarsFor(result.Milliseconds, (long)(limit * 1000)), result.Stars);
        var stores = events.Where(e => e.Ev == "store").Select(e => (e.Field("key"), (int)e.Number)).ToList();
        List<(string, int)> expected = [($"best.{mission}", result.Milliseconds), ($"stars.{mission}", result.Stars)];
        if (mission <= 12) expected.Add(("unlock", mission + 1));
        Assert.Equal(expected, stores);
    }

    /// <summary>
    /// The seed sets where the traffic starts, so each one meets the bus somewhere else: under these, cars reach the
    /// avenue's crossings just as the bus comes along it, turning across its way or about to pull out. Mission 2
    /// still finishes under every one, in about the time of a clear road, with its timeline and nobody standing long.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void Mission_2_finishes_in_good_time_whatever_the_traffic(int seed)
    {
        using var run = new PlaythroughRun(seed: seed);
        run.LoadMission(2, "clear");
        long loaded = run.Frame;
        run.DriveToLevelComplete();

        var events = run.Events(loaded);
        var moments = MissionTimeline.Check(events, run.Host.Scene!.FindWithTag("bus")!.Name);
        TrafficTrace.AssertMannerly(events, run.Context.Clock.GameTime, $"seed {seed}");
        double limit = MissionTimes.Seconds(MissionTimes.TotalTime(2)!.Value);
        double begun = moments.DropArrival + 1.0 - events.First(e => e.Ev == "scene").Game;
        output.WriteLine($"seed {seed}: drop-off begun at {begun:F1} s of {limit:F0} s");
        // A clear road takes under half the countdown; a bus stuck behind or against traffic for long takes more.
        Assert.True(begun <= 0.6 * limit, $"seed {seed}: the drop-off began at {begun:F1} s of {limit:F0} s");
    }

    /// <summary>
    /// What moves on the bus only to be seen (its wheels rolling and steering, its door leaves) changes nothing of
    /// the drive: with them held still from the first frame, the autopilot's drive gives the same trace, frame for
    /// frame, apart from the switching off itself.
    /// </summary>
    [Theory]
    [InlineData(3, "clear")]
    [InlineData(4, "night")]
    public void The_buses_moving_parts_leave_the_drives_trace_as_it_was(int mission, string weather)
    {
        List<string> Drive(bool still)
        {
            using var run = new PlaythroughRun(seed: 3);
            run.LoadMission(mission, weather);
            var bus = run.Host.Scene!.FindWithTag("bus")!;
            if (still)
            {
                bus.GetComponent<BusWheels>()!.Enabled = false;
                bus.GetComponent<BusDoors>()!.Enabled = false;
            }
            run.DriveToLevelComplete();
            return run.Events().Where(e => !(e.Ev == "enabled" && e.Field("component") is nameof(BusWheels) or nameof(BusDoors)))
                .Select(e => e.Data.GetRawText()).ToList();
        }
        var moving = Drive(still: false);
        var still = Drive(still: true);
        Assert.True(moving.Count > 500, $"{moving.Count} events");
        Assert.Equal(moving, still);
    }

    // 6 left the bus wedged against a car that had turned across it; 9, 26 and 40 held it up for twenty seconds or more; 20 a little.
    public static TheoryData<int> Seeds() => new(1, 2, 6, 9, 20, 26, 40);

    /// <summary>
    /// Both drivers, from the first mission to the last through the menus: the one who knows the way, and the
    /// careful newcomer, who must still reach every drop-off with a tenth of the countdown to spare.
    /// </summary>
    [Theory]
    [InlineData("normal")]
    [InlineData("novice")]
    public void A_new_player_completes_the_missions_in_order_through_the_menus(string who)
    {
        var driver = who == "novice" ? DriverProfile.Novice : DriverProfile.Normal;
        using var run = new PlaythroughRun();
        run.LoadMission(1, "clear");
        var unlocks = new List<int>();
        var left = new List<string>();
        for (int m = 1; m <= 15; m++)
        {
            Assert.Equal(m, sceneManager.level);
            long loaded = run.Frame;
            run.DriveToLevelComplete(driver == DriverProfile.Novice ? PlaythroughRun.MaxNoviceFrames : PlaythroughRun.MaxDriveFrames, driver);
            var events = run.Events(loaded);
            var moments = MissionTimeline.Check(events, run.Host.Scene!.FindWithTag("bus")!.Name);
            unlocks.AddRange(events.Where(e => e.Ev == "store" && e.Field("key") == "unlock").Select(e => (int)e.Number));

            // The count runs from the scene's start; the drop-off stops it one second after the bus reaches the stop.
            double limit = MissionTimes.Seconds(MissionTimes.TotalTime(m)!.Value);
            double begun = moments.DropArrival + 1.0 - events.First(e => e.Ev == "scene").Game;
            left.Add($"mission {m}: {limit - begun:F1} s of {limit:F0} s left ({(limit - begun) / limit:P0})");
            Assert.True(begun <= 0.9 * limit, $"{who}, mission {m}: the drop-off began at {begun:F1} s of {limit:F0} s, less than a tenth left");
            if (m == 15) break;

            // The panel's button works with game time stopped and leads back to the level select, where the
            // mission just opened can be pressed and the one after it cannot.
            run.Click("sceneselection");
            run.StepUntilScene(SceneNames.LevelSelect);
            run.Host.RunFor(6.1);
            if (m + 2 <= 13) Assert.False(run.IsShown($"mission{m + 2}"), $"mission {m + 2} is open after mission {m}");
            run.Click($"mission{m + 1}");
            if (m + 1 <= 13)
            {
                // Missions 1 to 13 go by the depot, where the weather starts the drive.
                run.StepUntilScene(SceneNames.Depot);
                run.Host.RunFor(6.1);
                run.Click(new[] { "clear", "night", "rain" }[m % 3]);
            }
            run.StepUntilScene(m + 1 == 15 ? SceneNames.NewDemo : SceneNames.Play);
        }

        output.WriteLine($"{who}:\n" + string.Join("\n", left));
        Assert.Equal(Enumerable.Range(2, 12), unlocks);
        Assert.Equal(13, run.Context.Settings.GetInt("unlock"));
        Assert.Empty(run.Context.Diagnostics.Faults);
    }
}
