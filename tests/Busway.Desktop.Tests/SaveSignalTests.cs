using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Busway.Engine;
using Busway.Engine.Storage;

namespace Busway.Desktop.Tests;

/// <summary>
/// The real game gets SIGTERM, SIGINT or SIGHUP right after a setting was set, before its background write has
/// happened: it must end as a quit does, with the value on disk and 128 plus the signal's number as its exit code.
/// A second signal while it waits to write ends it at once, and the file is whole.
/// </summary>
public sealed class SaveSignalTests
{
    private const int SigHup = 1, SigInt = 2, SigTerm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private static void Send(Process game, int signal) => Assert.Equal(0, Kill(game.Id, signal));

    /// <summary>
    /// A game on <paramref name="dir"/> that sets "volume" to 37 a second into its run and then waits twenty days
    /// (headless, a day of game time passes in a few seconds); returned once its trace names the set.
    /// </summary>
    private static Process SetAndWait(string dir, StringBuilder errors)
    {
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), "{\"volume\": 5}");
        var script = Path.Combine(dir, "set.txt");
        var trace = Path.Combine(dir, "trace.jsonl");
        File.WriteAllText(script, "wait 1\nstore volume 37\n" + string.Concat(Enumerable.Repeat("wait 86400\n", 20)));
        var game = SaveKillTests.Start(["--headless", "--script", script, "--trace", trace, "--data-dir", dir], errors);
        var waited = Stopwatch.StartNew();
        while (SaveKillTests.LastReported(trace, "volume") == null)
        {
            Assert.False(game.HasExited, $"the game exited before the set:\n{errors}");
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "no set within a minute");
            Thread.Sleep(1);
        }
        return game;
    }

    /// <summary>Whether this process was started with the signal ignored, which the games it starts take on.</summary>
    private static bool Ignored(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    private static int Volume(string dir) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(Path.Combine(dir, SettingsStore.FileName)))!["volume"];

    /// <summary>The next start finds nothing to warn about, and nothing is left beside the file but its lock.</summary>
    private static void CleanNextStart(string dir, int volume)
    {
        var diagnostics = new Diagnostics();
        Assert.Equal(volume, new SettingsStore(dir, diagnostics).GetInt("volume"));
        Assert.Empty(diagnostics.Warnings);
        Assert.Equal([SettingsStore.FileName, SettingsStore.LockName],
            Directory.GetFiles(dir).Select(Path.GetFileName).Where(f => f!.StartsWith("settings", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    [InlineData(SigHup)]
    public void A_signal_right_after_a_set_writes_it_and_exits_with_the_signals_code(int signal)
    {
        if (OperatingSystem.IsWindows()) return;
        // A job started in the background is handed SIGINT ignored, and so is the game it starts: no Ctrl+C reaches it.
        if (signal == SigInt && Ignored(SigInt)) return;
        var dir = Directory.CreateTempSubdirectory("busway-signal-").FullName;
        try
        {
            var errors = new StringBuilder();
            using var game = SetAndWait(dir, errors);
            Send(game, signal);
            Assert.True(game.WaitForExit(60_000), "the game did not end within a minute of the signal");
            game.WaitForExit();
            Assert.Equal(128 + signal, game.ExitCode);
            Assert.Equal(37, Volume(dir));
            Assert.Equal("", errors.ToString().Trim());
            CleanNextStart(dir, 37);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_second_signal_while_the_write_waits_ends_the_game_at_once_and_the_file_stays_whole()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("busway-signal-").FullName;
        try
        {
            var errors = new StringBuilder();
            Process game;
            // The folder's lock held, as by another copy in the middle of its write: this game's write waits for it.
            using (new FileStream(Path.Combine(dir, SettingsStore.LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
            {
                game = SetAndWait(dir, errors);
                Send(game, SigTerm);
                // The first signal ends the run as a quit does, which waits for the write, which cannot be made yet.
                Assert.False(game.WaitForExit(500), $"the game ended without writing what was waiting:\n{errors}");
                Send(game, SigTerm);
                // Well within the time a write waits for the lock: the second signal ended it, not the wait.
                Assert.True(game.WaitForExit(SettingsStore.LockWaitMs / 2), "the second signal did not end the game");
                game.WaitForExit();
            }
            using (game)
            {
                Assert.Equal(128 + SigTerm, game.ExitCode);
                Assert.Equal(5, Volume(dir));
                CleanNextStart(dir, 5);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
