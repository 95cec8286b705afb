using Busway.Engine.Storage;
using Busway.Engine.Ui;
using Busway.Game.flow;

namespace Busway.Game.Tests;

/// <summary>
/// Best times and stars: what a completed drive saves beside what was saved before, what the level-complete panel
/// says of it, and what the level select shows of the saved records, damaged files included.
/// </summary>
public sealed class FlowRecordTests
{
    [Theory]
    // The time left at the drop-off, of a 100 s countdown, and the stars it earns.
    [InlineData(0, 100_000, 3)]
    [InlineData(60_000, 100_000, 3)]
    [InlineData(60_001, 100_000, 2)]
    [InlineData(80_000, 100_000, 2)]
    [InlineData(80_001, 100_000, 1)]
    [InlineData(100_000, 100_000, 1)]
    [InlineData(5_000, 0, 1)]
    public void Stars_go_by_the_share_of_the_countdown_left(int ms, int limit, int stars) =>
        Assert.Equal(stars, MissionRecords.StarsFor(ms, limit));

    /// <summary>Records saved before the drive ("" for none), then what the drive leaves saved and shows.</summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("\"best.2\": 30000, \"stars.2\": 3", false)]
    [InlineData("\"best.2\": 999999, \"stars.2\": 1", true)]
    public void A_completed_drive_saves_its_time_when_it_beats_the_saved_one_and_never_lowers_the_stars(string saved, bool newBest)
    {
        using var run = new PlaythroughRun(savedUnlock: 2, savedExtra: saved);
        var store = run.Context.Settings;
        int? bestBefore = MissionRecords.Best(store, 2);
        int starsBefore = MissionRecords.Stars(store, 2);
        long first = run.Frame + 1;
        run.LoadMission(2, "clear");
        run.DriveToLevelComplete();
        var events = run.Events(first);

        // The time runs from the scene's start to the frame the drop-off begins: the bus is held at the stop.
        double start = events.First(e => e.Ev == "scene").Game;
        var drop = events.First(e => e.Ev == "active" && e.Object == "drop stop ring" && !e.Value);
        var held = events.First(e => e.Ev == "kinematic" && e.Value && e.Game > drop.Game);
        var result = run.Host.Scene!.FindObjectOfType<MissionClock>()!.Result!;
        Assert.InRange(result.Milliseconds, (held.Game - start) * 1000 - 1, (held.Game - start) * 1000 + 1);
        int stars = MissionRecords.StarsFor(result.Milliseconds, 2000L * (Content.MissionTimes.TotalTime(2)!.Value + 1));
        Assert.Equal(stars, result.Stars);

        int best = bestBefore is { } b && b <= result.Milliseconds ? b : result.Milliseconds;
        Assert.Equal((best, Math.Max(stars, starsBefore), newBest), (MissionRecords.Best(store, 2), MissionRecords.Stars(store, 2), result.NewBest));
        store.Flush();
        var file = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(store.FilePath!))!;
        Assert.Equal((best, Math.Max(stars, starsBefore)), (file["best.2"], file["stars.2"]));

        // The panel: the time, the best, the stars earned in this drive, and the badge only for a new best.
        Assert.Equal("Time " + MissionRecords.Format(result.Milliseconds), Text(run, "levelcomplete time"));
        Assert.Equal("Best " + MissionRecords.Format(best), Text(run, "levelcomplete best"));
        Assert.Equal(newBest, run.Host.Scene.Find("levelcomplete newbest") != null);
        for (int i = 1; i <= 3; i++)
            Assert.Equal(i <= stars ? LevelSummary.StarOn : LevelSummary.StarOff, run.Host.Scene.Find($"levelcomplete star{i}")!.GetComponent<UiImage>()!.Color);
    }

    private static string Text(PlaythroughRun run, string name) => run.Host.Scene!.Find(name)!.GetComponent<UiText>()!.Text;

    /// <summary>A settings file as it is found at start, then the level select's record line of missions 1 to 3 ("-": none shown).</summary>
    [Theory]
    [InlineData("{\"unlock\": 4}", "- - -")]
    [InlineData("{\"unlock\": 4, \"best.1\": 68400, \"stars.1\": 2, \"best.3\": 125999, \"stars.3\": 3}", "1:08** - 2:05***")]
    // A best of 0 or less is no time; stars without a time show nothing either.
    [InlineData("{\"unlock\": 4, \"best.1\": 0, \"stars.1\": 3, \"best.2\": -5, \"stars.3\": 2}", "- - -")]
    // A write cut off mid-way: what came before the cut is salvaged and shown.
    [InlineData("{\"unlock\": 4, \"best.2\": 61000, \"stars.2\": 1, \"best.3\": 9", "- 1:01* -")]
    // Not a settings file at all: set aside, nothing to show.
    [InlineData("\u0000\u0001garbage", "- - -")]
    public void The_level_select_shows_each_finished_missions_stars_and_best_time(string file, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("busway-records-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), file);
            using var host = new Engine.Hosting.GameHost(new BuswayGame(), new Engine.Hosting.HostOptions { DataDirectory = dir });
            var scene = Frontend.Load(host, SceneNames.LevelSelect);
            var shown = new List<string>();
            for (int n = 1; n <= 3; n++)
            {
                if (scene.Find($"mission{n} best") is not { } best)
                {
                    shown.Add("-");
                    continue;
                }
                int stars = Enumerable.Range(1, 3).Count(k => scene.Find($"mission{n} star{k}")!.GetComponent<UiImage>()!.Color.A == 255);
                shown.Add(best.GetComponent<UiText>()!.Text + new string('*', stars));
            }
            Assert.Equal(expected, string.Join(" ", shown));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
