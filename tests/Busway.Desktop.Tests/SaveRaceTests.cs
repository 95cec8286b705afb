using System.Text;
using System.Text.Json;
using Busway.Engine;
using Busway.Engine.Storage;
using Xunit.Abstractions;

namespace Busway.Desktop.Tests;

/// <summary>
/// Three copies of the real game on one data folder: two set the volume again and again while the third drives
/// mission 2 to its panel. Every round, the mission's best time, stars and unlock must be in the file at the end,
/// nobody may warn (a copy that took another's moment of writing for a file it cannot read stopped saving), and the
/// next start must find a clean file. BUSWAY_RACE_ROUNDS sets the rounds (40 in the suite).
/// </summary>
public sealed class SaveRaceTests(ITestOutputHelper output)
{
    private const int Lanes = 4;
    private const int Sets = 3000;

    private static string MissionScript()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Busway.slnx")))
                return Path.Combine(dir.FullName, "docs", "scripts", "mission2.txt");
        throw new DirectoryNotFoundException("the solution folder is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public async Task Two_copies_setting_a_value_over_and_over_never_cost_a_third_its_finished_mission()
    {
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("BUSWAY_RACE_ROUNDS"), out var r) ? r : 40;
        var root = Directory.CreateTempSubdirectory("busway-race-");
        try
        {
            // A set every 4 s of game time: headless, the sets go on for about as long as the mission takes.
            var hammers = Enumerable.Range(0, 2).Select(h =>
            {
                var text = new StringBuilder();
                for (int n = 0; n < Sets; n++) text.Append("store volume ").Append((n * 7 + h) % 101).Append("\nwait 4\n");
                var path = Path.Combine(root.FullName, $"hammer{h}.txt");
                File.WriteAllText(path, text.ToString());
                return path;
            }).ToArray();
            var mission = MissionScript();

            var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Run(() =>
            {
                for (int n = lane; n < rounds; n += Lanes) Round(Path.Combine(root.FullName, $"round-{n}"), n, hammers, mission);
            })).ToArray();
            await Task.WhenAll(lanes);
            output.WriteLine($"{rounds} rounds of three copies on one folder: every finished mission kept, no warning");
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    private static void Round(string dir, int number, string[] hammers, string mission)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), "{\"unlock\": 2}");
        static void NoDisplay(IDictionary<string, string?> env) => env.Remove("DISPLAY");
        var copies = hammers.Select(h => Task.Run(() => GameProcess.Run(["--headless", "--data-dir", dir, "--script", h], NoDisplay)))
            .Append(Task.Run(() => GameProcess.Run(["--headless", "--seed", "6", "--data-dir", dir, "--script", mission], NoDisplay)))
            .ToArray();
        var results = copies.Select(c => c.Result).ToArray();
        foreach (var (result, which) in results.Zip(new[] { "first setter", "second setter", "driver" }))
        {
            Assert.True(result.ExitCode == 0, $"round {number}: the {which} exited {result.ExitCode}: {result.Stderr}");
            Assert.True(result.Stderr.Length == 0, $"round {number}: the {which} warned: {result.Stderr}");
        }

        var values = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(Path.Combine(dir, SettingsStore.FileName)))!;
        string saved = string.Join(", ", values.Select(p => $"{p.Key} {p.Value}"));
        Assert.True(values.GetValueOrDefault("unlock") == 3, $"round {number}: the unlock is lost ({saved})");
        Assert.True(values.GetValueOrDefault("best.2") > 0 && values.GetValueOrDefault("stars.2") > 0, $"round {number}: the mission's records are lost ({saved})");

        var diagnostics = new Diagnostics();
        var next = new SettingsStore(dir, diagnostics);
        Assert.Empty(diagnostics.Warnings);
        Assert.Equal(3, next.GetInt("unlock"));
        Assert.DoesNotContain(Directory.GetFiles(dir), f => Path.GetFileName(f).StartsWith(SettingsStore.FileName + ".", StringComparison.Ordinal));
    }
}
