using Busway.Game.Content;
using Busway.Game.flow;
using Busway.Game.vehicle;
using Xunit.Abstractions;

namespace Busway.Game.Tests;

/// <summary>
/// What the README promises a careful first-time driver: a sixth of the countdown still to spare when the drop-off
/// begins, on every mission and wherever the traffic happens to be (seeds 1 to 10).
/// </summary>
public class MissionNoviceTimeTests(ITestOutputHelper output)
{
    public static TheoryData<int> Missions() => new(Enumerable.Range(1, 15));

    [Theory]
    [MemberData(nameof(Missions))]
    public void The_novice_reaches_the_drop_off_with_a_sixth_of_the_countdown_left_for_seeds_1_to_10(int mission)
    {
        double limit = MissionTimes.Seconds(MissionTimes.TotalTime(mission)!.Value);
        var short_ = new List<string>();
        var line = new List<string>();
        for (int seed = 1; seed <= 10; seed++)
        {
            using var run = new PlaythroughRun(seed: seed);
            run.LoadMission(mission, "clear");
            long loaded = run.Frame;
            run.DriveToLevelComplete(PlaythroughRun.MaxNoviceFrames, DriverProfile.Novice);
            var events = run.Events(loaded);
            var moments = MissionTimeline.Check(events, run.Host.Scene!.FindWithTag("bus")!.Name);
            // The count runs from the scene's start; the drop-off stops it one second after the bus reaches the stop.
            double left = limit - (moments.DropArrival + 1.0 - events.First(e => e.Ev == "scene").Game);
            line.Add($"{left / limit * 100:F1}");
            if (left < limit / 6) short_.Add($"seed {seed}: {left:F1} s of {limit:F0} s ({left / limit:P1})");
        }
        output.WriteLine($"| {mission} | {limit:F0} | {string.Join(" | ", line)} |");
        Assert.True(short_.Count == 0, $"mission {mission}: less than a sixth left with " + string.Join("; ", short_));
    }
}
