using System.Text.Json;
using Busway.Engine.Input;
using Busway.Engine.Storage;
using Busway.Game;
using CsCheck;

namespace Busway.Desktop.Tests;

/// <summary>
/// A recording carries what made its run what it was and earns nothing when it is played; one that is not as it
/// was written is refused in one line before it runs.
/// </summary>
[Collection("GameState")]
public class RecordingTests
{
    private sealed record Run(int Exit, string Err, List<string> Trace);

    private static Run Headless(string dataDir, string script, params string[] extra)
    {
        var trace = Path.Combine(Path.GetDirectoryName(script)!, $"trace-{Guid.NewGuid():N}.jsonl");
        var args = new List<string> { "--headless", "--script", script, "--trace", trace, "--data-dir", dataDir };
        args.AddRange(extra);
        var (options, exit, _, parseErr) = CommandLineTests.Parse(args.ToArray());
        Assert.True(options != null, parseErr);
        var error = new StringWriter();
        int code = HeadlessRunner.Run(options, new BuswayGame(), new StringWriter(), error);
        return new Run(code, error.ToString(), File.Exists(trace) ? File.ReadAllLines(trace).ToList() : []);
    }

    private static IEnumerable<string> Kind(Run run, string ev) => run.Trace.Where(l => JsonDocument.Parse(l).RootElement.GetProperty("ev").GetString() == ev);
    // What a run saved, and the results' offer to race the best drive it kept: a replay keeps none to race.
    private static List<string> Unsaved(Run run) => run.Trace.Where(l => !l.Contains("\"ev\":\"store\"", StringComparison.Ordinal)
                                                                          && !l.Contains("\"object\":\"raceghost\"", StringComparison.Ordinal)).ToList();

    // Mission 2 from the main menu, the bus pulled away on the accelerator's key, then the autopilot to the panel.
    private const string Drive = """
        wait 6.1
        click carrearchose
        click carrearmode
        wait 6.1
        click mission2
        wait 6.1
        click clear
        wait 1
        click start
        wait 0.6
        key I 1.5
        autopilot on
        wait-active levelcomplete 150
        wait 1
        """;

    private static string Folder(TempDir dir, string name, string settings)
    {
        var path = dir.Path(name);
        Directory.CreateDirectory(path);
        if (settings.Length > 0) File.WriteAllText(Path.Combine(path, SettingsStore.FileName), settings);
        return path;
    }

    [Fact]
    public void A_recording_replays_to_the_same_trace_under_other_bindings_seed_and_sound_and_saves_nothing()
    {
        using var dir = new TempDir();
        // The player's accelerator is on I, mission 2 open; the run is seeded and muted.
        var mine = Folder(dir, "mine", $"{{\"unlock\": 2, \"bind.accelerate.key\": {(int)Key.I}}}");
        var original = Headless(mine, dir.Write("drive.txt", Drive), "--record", dir.Path("drive.rec"), "--seed", "7", "--mute");
        Assert.Equal(CommandLine.ExitOk, original.Exit);
        Assert.Contains(Kind(original, "active"), l => l.Contains("\"levelcomplete\",\"value\":true", StringComparison.Ordinal));
        Assert.NotEmpty(Kind(original, "store"));

        // Another player's folder: mission 2 locked, the default keys (I does nothing), another seed, sound on.
        var theirs = Folder(dir, "theirs", "");
        var replay = Headless(theirs, dir.Path("drive.rec"), "--seed", "5");
        Assert.Equal(CommandLine.ExitOk, replay.Exit);
        Assert.Equal(Unsaved(original), Unsaved(replay));
        // It earned nothing: no write, no file in the folder, and it said it played its own seed.
        Assert.Empty(Kind(replay, "store"));
        Assert.False(File.Exists(Path.Combine(theirs, SettingsStore.FileName)));
        Assert.False(File.Exists(Path.Combine(theirs, "last-drive.txt")));
        Assert.False(File.Exists(Path.Combine(theirs, "best-2.txt")));
        Assert.Contains("plays with its own seed 7, not --seed 5", replay.Err);

        // The last drive, played on a folder where its mission is locked and its record is far better, changes
        // neither, and leaves no last drive of its own.
        const string locked = "{\"unlock\": 1, \"best.2\": 1000, \"stars.2\": 1}";
        var other = Folder(dir, "locked", locked);
        File.Copy(Path.Combine(mine, "last-drive.txt"), dir.Path("last-drive.txt"));
        var last = Headless(other, dir.Path("last-drive.txt"));
        Assert.Equal(CommandLine.ExitOk, last.Exit);
        Assert.Contains(Kind(last, "active"), l => l.Contains("\"levelcomplete\",\"value\":true", StringComparison.Ordinal));
        Assert.Empty(Kind(last, "store"));
        Assert.Equal(locked, File.ReadAllText(Path.Combine(other, SettingsStore.FileName)));
        Assert.False(File.Exists(Path.Combine(other, "last-drive.txt")));
        Assert.False(File.Exists(Path.Combine(other, "best-2.txt")));
    }

    private static readonly Lazy<string> Short = new(() =>
    {
        using var dir = new TempDir();
        var run = Headless(Folder(dir, "data", ""), dir.Write("menu.txt", "wait 6.1\nclick carrearchose\nkey Down 0.2\nwait 0.5\n"), "--record", dir.Path("menu.rec"));
        Assert.Equal(CommandLine.ExitOk, run.Exit);
        return File.ReadAllText(dir.Path("menu.rec"));
    });

    private static (int Exit, string Err) Play(string recording)
    {
        using var dir = new TempDir();
        var run = Headless(Folder(dir, "data", ""), dir.Write("played.rec", recording));
        return (run.Exit, run.Err);
    }

    private static string[] LinesOf(string text) => text.Split('\n');

    public static TheoryData<string, string> Damages() => new()
    {
        { "cut at a line's end", "no check line" },
        { "cut in a line", "no check line" },
        { "two lines swapped", "edited or reordered" },
        { "a value edited", "edited or reordered" },
        { "a line taken out", "lines cut out or added" },
        { "a line added", "lines cut out or added" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_recording_is_refused_in_one_line(string damage, string says)
    {
        var lines = LinesOf(Short.Value).ToList();
        int frames = lines.FindIndex(l => l.StartsWith("frames", StringComparison.Ordinal));
        switch (damage)
        {
            case "cut at a line's end": lines.RemoveRange(lines.Count - 4, 4); break;
            case "cut in a line": lines = LinesOf(Short.Value[..(Short.Value.Length - 12)]).ToList(); break;
            case "two lines swapped": (lines[frames], lines[frames + 1]) = (lines[frames + 1], lines[frames]); break;
            case "a value edited": lines[frames] = lines[frames].Replace("frames ", "frames 1", StringComparison.Ordinal); break;
            case "a line taken out": lines.RemoveAt(frames); break;
            default: lines.Insert(frames, "key-down Up"); break;
        }
        var (exit, err) = Play(string.Join("\n", lines));
        Assert.Equal(CommandLine.ExitScript, exit);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(says, line);
        // As it was written, it plays.
        Assert.Equal(CommandLine.ExitOk, Play(Short.Value).Exit);
    }

    [Fact]
    public void Any_cut_swap_or_changed_character_is_refused()
    {
        var text = Short.Value;
        var lines = LinesOf(text);
        int first = Array.FindIndex(lines, l => l.StartsWith("recording", StringComparison.Ordinal));
        // A cut anywhere after the header's start, two different lines swapped, or one character changed.
        var cut = Gen.Int[text.IndexOf("recording", StringComparison.Ordinal) + 1, text.TrimEnd().Length - 1].Select(n => text[..n]);
        var swap = Gen.Select(Gen.Int[first, lines.Length - 2], Gen.Int[first, lines.Length - 2])
            .Where(p => lines[p.Item1] != lines[p.Item2])
            .Select(p =>
            {
                var l = (string[])lines.Clone();
                (l[p.Item1], l[p.Item2]) = (l[p.Item2], l[p.Item1]);
                return string.Join("\n", l);
            });
        int from = text.IndexOf("recording", StringComparison.Ordinal);
        var change = Gen.Select(Gen.Int[from, text.Length - 1], Gen.Char['!', '~'])
            .Where(p => text[p.Item1] != p.Item2 && text[p.Item1] is not ('\n' or ' '))
            .Select(p => text[..p.Item1] + p.Item2 + text[(p.Item1 + 1)..]);
        Gen.OneOf(cut, swap, change).Sample(damaged =>
        {
            var (exit, err) = Play(damaged);
            return exit == CommandLine.ExitScript && err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length == 1;
        }, iter: 60, threads: 1, print: s => s);
    }
}
