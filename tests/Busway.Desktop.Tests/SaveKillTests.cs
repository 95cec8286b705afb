using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Busway.Engine;
using Busway.Engine.Storage;
using Xunit.Abstractions;

namespace Busway.Desktop.Tests;

/// <summary>
/// The real game, saving progress as fast as it can, is killed at random moments; after every kill the settings
/// file must hold a value the game set (the sets not yet written are lost) or the one before them, never a damaged
/// file or a lower value, a game that ended by itself must have written its last value, and the next start must find
/// nothing to warn about. BUSWAY_KILL_TRIALS sets the number of trials (40 in
/// the suite) and BUSWAY_KILL_SEED the seed of the kill moments.
/// </summary>
public sealed class SaveKillTests(ITestOutputHelper output)
{
    private const int Lanes = 4;
    private const int SavesPerRun = 20_000;

    private sealed record Trial(int Lane, int Number, int Before, int LastReported, int After, bool Early, bool Exited);

    [Fact]
    public void A_game_killed_while_saving_leaves_the_old_or_the_new_value_and_a_clean_next_start()
    {
        int trials = int.TryParse(Environment.GetEnvironmentVariable("BUSWAY_KILL_TRIALS"), out var t) ? t : 40;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("BUSWAY_KILL_SEED"), out var s) ? s : 11;
        var root = Directory.CreateTempSubdirectory("busway-kill-");
        try
        {
            // Lanes run side by side, each its own data folder carried from trial to trial, as a player's is.
            var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Run(() =>
            {
                var random = new Random(seed * 100 + lane);
                var dir = Directory.CreateDirectory(Path.Combine(root.FullName, $"lane-{lane}")).FullName;
                var results = new List<Trial>();
                for (int n = lane; n < trials; n += Lanes) results.Add(RunTrial(dir, lane, n, random));
                return results;
            })).ToArray();
            var all = lanes.SelectMany(l => l.Result).ToList();

            int writing = all.Count(r => !r.Early && !r.Exited);
            output.WriteLine($"{all.Count} trials (seed {seed}): {writing} killed while saving, {all.Count(r => r.Early)} at a random moment of the start, " +
                             $"{all.Count(r => r.Exited)} finished before the kill; {all.Count(r => r.After < r.LastReported)} with sets not yet written " +
                             $"(at most {all.Max(r => r.LastReported - r.After)} behind); " +
                             $"highest value {all.Max(r => r.After)}; no damaged file, no lower value, no warning at the next start");
            Assert.True(writing >= all.Count / 2, $"only {writing} of {all.Count} trials were killed while saving");
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    private static Trial RunTrial(string dir, int lane, int number, Random random)
    {
        string settings = Path.Combine(dir, SettingsStore.FileName);
        string script = Path.Combine(dir, "save.txt");
        string trace = Path.Combine(dir, "trace.jsonl");
        int before = ReadUnlock(settings, $"trial {number}, before") ?? 0;
        var text = new StringBuilder();
        for (int v = before + 1; v <= before + SavesPerRun; v++) text.Append("store unlock ").Append(v).Append('\n');
        File.WriteAllText(script, text.ToString());
        File.Delete(trace);

        bool early = random.Next(4) == 0;
        bool exited;
        var errors = new StringBuilder();
        using (var game = Start(["--headless", "--script", script, "--trace", trace, "--data-dir", dir], errors))
        {
            if (early)
            {
                // Anywhere in the start: the runtime, the first scene, the store's first read, the first saves.
                exited = game.WaitForExit(random.Next(700));
            }
            else
            {
                var waited = Stopwatch.StartNew();
                while (!FirstSaveReported(trace))
                {
                    Assert.False(game.HasExited, $"trial {number}: the game exited before saving:\n{errors}");
                    Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), $"trial {number}: no save within a minute");
                    Thread.Sleep(2);
                }
                exited = game.WaitForExit(random.Next(60));
            }
            if (!exited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }

        int reported = LastReported(trace) ?? before;
        int after = ReadUnlock(settings, $"trial {number}") ?? 0;
        string where = $"trial {number} (lane {lane}): before {before}, last reported {reported}, file {after}";
        Assert.True(after >= before, $"{where}: the value went down");
        // A set is reported as it is made and written after, so the file may be behind the trace, never ahead; a
        // game that ended by itself wrote everything it set.
        Assert.True(after <= reported, $"{where}: the file holds a value the game never reported");
        if (exited) Assert.True(after == reported, $"{where}: the game ended by itself without writing its last value");

        var diagnostics = new Diagnostics();
        var next = new SettingsStore(dir, diagnostics);
        Assert.True(diagnostics.Warnings.Count == 0, $"{where}: the next start warned: {string.Join("; ", diagnostics.Warnings)}");
        Assert.Equal(after, next.GetInt("unlock"));
        // Neither a file set aside as damaged nor a temporary one is left.
        Assert.DoesNotContain(Directory.GetFiles(dir), f => Path.GetFileName(f).StartsWith(SettingsStore.FileName + ".", StringComparison.Ordinal));
        return new Trial(lane, number, before, reported, after, early, exited);
    }

    internal static Process Start(IEnumerable<string> args, StringBuilder errors)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(GameProcess.Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        var p = new Process { StartInfo = psi };
        p.ErrorDataReceived += (_, e) =>
        {
            lock (errors) errors.AppendLine(e.Data);
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The file read strictly, as JSON of whole numbers: any damage fails the trial.</summary>
    private static int? ReadUnlock(string path, string where)
    {
        if (!File.Exists(path)) return null;
        var bytes = File.ReadAllBytes(path);
        try
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, int>>(bytes)!;
            return values.TryGetValue("unlock", out var v) ? v : null;
        }
        catch (JsonException e)
        {
            throw new Xunit.Sdk.XunitException($"{where}: the settings file is damaged ({e.Message}): {Encoding.UTF8.GetString(bytes)}");
        }
    }

    private static bool FirstSaveReported(string trace) => LastReported(trace) != null;

    /// <summary>The last value the trace reports stored under the key; a line the kill cut short is not counted.</summary>
    internal static int? LastReported(string trace, string key = "unlock")
    {
        if (!File.Exists(trace)) return null;
        string text;
        using (var fs = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        using (var reader = new StreamReader(fs))
            text = reader.ReadToEnd();
        int end = text.LastIndexOf('\n');
        if (end < 0) return null;
        int? last = null;
        foreach (var line in text[..end].Split('\n'))
        {
            if (!line.Contains("\"ev\":\"store\"", StringComparison.Ordinal)) continue;
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.GetProperty("key").GetString() == key) last = doc.RootElement.GetProperty("value").GetInt32();
        }
        return last;
    }
}
