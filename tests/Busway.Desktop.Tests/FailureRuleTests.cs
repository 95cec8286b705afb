/*
 * Drives the program into failures it must report and checks the exit code and the text on stderr.
 * Cases that depend on files, devices, pipes or a window start the real program through
 * GameProcess.Run; bad script values and a scene that throws run in this process, as
 * HeadlessRunner.Run inside TopLevel.Guard. For a bad command-line file the path is Make, then
 * ExitsTwoNamingTheFile, then AssertOneLine. The files a test makes go into its temporary folder
 * _dir, and Dispose must put file modes back before it can delete that folder.
 */
using System.Diagnostics;
using System.Text.Json;
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Storage;
using Busway.Game;

namespace Busway.Desktop.Tests;

/// <summary>A theory that needs file modes to bite: a process running as root reads and writes whatever it likes.</summary>
public sealed class FileModesTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// The skip is decided while the attribute is constructed, so the test is reported as skipped
    /// and its body does not run. The order matters: IsRoot reads /proc, so it is asked only once
    /// the system is known to be Linux.
    /// </summary>
    public FileModesTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "file modes and /proc are a Linux test";
        else if (IsRoot())
            Skip = "this process runs as root, which reads and writes files whatever their modes; the /proc and device cases cover the same failures";
    }

    /// <summary>
    /// The Uid line holds four tab-separated ids, the real one first.
    /// "Uid:\t1000\t1000\t1000\t1000" splits into "Uid:", "1000" and so on, so index 1 is the real
    /// user id; only "0" counts as root.
    /// </summary>
    private static bool IsRoot()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("Uid:", StringComparison.Ordinal)) return line.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1] == "0";
        // With no Uid line the process is taken as an ordinary user, and the tests run rather than
        // being skipped.
        return false;
    }
}

/// <summary>
/// The one rule for failures, as a player meets it: a file named on the command line that cannot be used exits 2,
/// a script value that cannot be carried out exits 3, anything else that escapes exits 1, each with one line on
/// stderr naming what is wrong, and never a stack trace.
/// </summary>
[Collection("GameState")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FailureRuleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and fixed names such as "data" or "run.txt" cannot clash between cases.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("busway-failures-");

    public void Dispose()
    {
        // Cases that take write permission off a folder would make the delete below fail, since
        // removing an entry needs write permission on the folder that holds it. Folders come
        // before files because the files inside can be reached only through them.
        foreach (var d in _dir.EnumerateDirectories("*", SearchOption.AllDirectories))
            d.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        // Links are left out because setting a mode through a link acts on its target, which here
        // can be /dev/zero, outside the test's folder.
        foreach (var f in _dir.EnumerateFiles("*", SearchOption.AllDirectories))
            if (f.LinkTarget == null) f.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        _dir.Delete(recursive: true);
    }

    private string In(string name) => Path.Combine(_dir.FullName, name);

    /// <summary>
    /// Making the pipe does not open it. Nothing in these tests ever writes to it, so a program
    /// that opens it for reading in the ordinary way would wait without end.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// The exit code is checked first, with both streams in the failure text, so a wrong exit shows
    /// what the program said. Blank pieces are dropped, so the newline that ends the message does
    /// not count as a second line, while a stack trace would add lines and fail Assert.Single.
    /// </summary>
    private static void AssertOneLine(ProcessResult r, int exit, string startsWith, string says)
    {
        Assert.True(r.ExitCode == exit, $"exit {r.ExitCode}, expected {exit}\n{r.Stdout}\n{r.Stderr}");
        Assert.Equal("", r.Stdout);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(startsWith, line);
        Assert.Contains(says, line);
    }

    /// <summary>
    /// Each value needs a matching case in Make, which throws for one it does not know. The last
    /// three depend on file modes, so they belong under FileModesTheory; the others fail by the
    /// kind or place of the path and run under the plain theory.
    /// </summary>
    public enum BadFile
    {
        TraceIsAFolder, TraceUnderProc, TraceInAFolderThatCannotBeMade, TraceIsAProcFile, TraceIsDevFull,
        ScriptMissing, ScriptIsAFolder, ScriptIsDevZero, ScriptIsAPipe, ScriptOverOneMegabyte,
        DataDirIsAFile, DataDirIsDevNull, DataDirUnderProc,
        TraceInAReadOnlyFolder, ScriptUnreadable, DataDirReadOnly,
    }

    /// <summary>Makes the bad file and returns the option and the path to give.</summary>
    private (string Option, string Path) Make(BadFile bad)
    {
        switch (bad)
        {
            case BadFile.TraceIsAFolder: return ("--trace", _dir.FullName);
            // The kernel does not let a process create files in /proc, not even root, so this
            // fails the same way for whoever runs the tests.
            case BadFile.TraceUnderProc: return ("--trace", "/proc/busway-trace.jsonl");
            case BadFile.TraceInAFolderThatCannotBeMade: return ("--trace", "/proc/busway/trace.jsonl");
            case BadFile.TraceIsAProcFile: return ("--trace", "/proc/self/status");
            // /dev/full can be opened for writing but fails each write as if the disk were full,
            // so a successful open proves nothing about it.
            case BadFile.TraceIsDevFull: return ("--trace", "/dev/full");
            case BadFile.ScriptMissing: return ("--script", In("no-such-script.txt"));
            case BadFile.ScriptIsAFolder: return ("--script", _dir.FullName);
            case BadFile.ScriptIsDevZero: return ("--script", "/dev/zero");
            case BadFile.ScriptIsAPipe:
                MakeFifo(In("pipe"));
                return ("--script", In("pipe"));
            case BadFile.ScriptOverOneMegabyte:
                // The first line is 9 bytes and the second alone has MaxScriptBytes characters of
                // one byte each, so the file is 9 bytes over the limit. Its content is a good
                // command and a comment, which leaves the size as the reason for refusal.
                File.WriteAllText(In("big.txt"), "wait 0.1\n" + new string('#', CommandLineFiles.MaxScriptBytes));
                return ("--script", In("big.txt"));
            case BadFile.DataDirIsAFile:
                File.WriteAllText(In("a-file"), "");
                return ("--data-dir", In("a-file"));
            case BadFile.DataDirIsDevNull: return ("--data-dir", "/dev/null");
            case BadFile.DataDirUnderProc: return ("--data-dir", "/proc/busway-data");
            case BadFile.TraceInAReadOnlyFolder:
                // Read and execute without write lets the program enter and list the folder but
                // not create the trace in it.
                Directory.CreateDirectory(In("ro")).UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserExecute;
                return ("--trace", In(Path.Combine("ro", "trace.jsonl")));
            case BadFile.ScriptUnreadable:
                File.WriteAllText(In("secret.txt"), "wait 0.1\n");
                // The mode is taken away only after the text is written. With no bits set even the
                // owner, if not root, cannot open the file.
                File.SetUnixFileMode(In("secret.txt"), UnixFileMode.None);
                return ("--script", In("secret.txt"));
            case BadFile.DataDirReadOnly:
                // The folder already exists, so making it is not what fails; writing inside it is.
                Directory.CreateDirectory(In("ro-data")).UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserExecute;
                return ("--data-dir", In("ro-data"));
        }
        throw new ArgumentOutOfRangeException(nameof(bad));
    }

    private void ExitsTwoNamingTheFile(BadFile bad, string says)
    {
        var (option, path) = Make(bad);
        // The short headless run keeps a case brief should the program wrongly accept the file.
        var args = new List<string> { "--headless", "--seconds", "0.1" };
        // The data folder is pointed into the test's folder unless it is the option under test, so
        // --data-dir is given once in either case.
        if (option != "--data-dir") args.AddRange(["--data-dir", In("data")]);
        args.AddRange([option, path]);

        // The real program: a pipe or a device must neither block it nor be read for ever.
        var r = GameProcess.Run(args, env => env.Remove("DISPLAY"), timeoutSeconds: 60);

        // For /dev/zero as a script the line must begin "busway: --script /dev/zero: ", so the
        // message has to name both the option and the path exactly as given.
        AssertOneLine(r, CommandLine.ExitUsage, $"busway: {option} {path}: ", says);
    }

    [Theory]
    [InlineData(BadFile.TraceIsAFolder, "it is a folder")]
    [InlineData(BadFile.TraceUnderProc, "cannot be made there")]
    [InlineData(BadFile.TraceInAFolderThatCannotBeMade, "")]
    [InlineData(BadFile.TraceIsAProcFile, "")]
    [InlineData(BadFile.TraceIsDevFull, "a device or a pipe")]
    [InlineData(BadFile.ScriptMissing, "no such file")]
    [InlineData(BadFile.ScriptIsAFolder, "it is a folder")]
    [InlineData(BadFile.ScriptIsDevZero, "a device or a pipe")]
    [InlineData(BadFile.ScriptIsAPipe, "a device or a pipe")]
    [InlineData(BadFile.ScriptOverOneMegabyte, "larger than 1 MB")]
    [InlineData(BadFile.DataDirIsAFile, "it is a file, not a folder")]
    [InlineData(BadFile.DataDirIsDevNull, "it is a file, not a folder")]
    [InlineData(BadFile.DataDirUnderProc, "cannot be made there")]
    public void A_file_on_the_command_line_that_cannot_be_used_exits_2_with_one_line_naming_it(BadFile bad, string says)
    {
        // On other systems the case passes without checking anything, because its paths in /proc
        // and /dev are particular to Linux.
        if (!OperatingSystem.IsLinux()) return;
        ExitsTwoNamingTheFile(bad, says);
    }

    [FileModesTheory]
    [InlineData(BadFile.TraceInAReadOnlyFolder, "permission denied")]
    [InlineData(BadFile.ScriptUnreadable, "permission denied")]
    [InlineData(BadFile.DataDirReadOnly, "permission denied")]
    public void A_file_the_player_may_not_read_or_write_exits_2_with_one_line_naming_it(BadFile bad, string says) =>
        ExitsTwoNamingTheFile(bad, says);

    // (script, its failing line, what the message says, refused before the first frame). "{long}" stands for a
    // value of 200,000 characters, which the message shortens instead of printing it whole, twice.
    [Theory]
    [InlineData("wait NaN\n", 1, "'NaN' is not a number of seconds", true)]
    [InlineData("wait Infinity\n", 1, "'Infinity' is not a number of seconds", true)]
    [InlineData("wait -0.5\n", 1, "'-0.5' is not a number of seconds", true)]
    [InlineData("wait 0.1\nwait-active setting NaN\n", 2, "'NaN' is not a number of seconds", true)]
    [InlineData("wait-shown setting -Infinity\n", 1, "'-Infinity' is not a number of seconds", true)]
    [InlineData("key 999 1\n", 1, "no key is named '999'", true)]
    [InlineData("key -1 1\n", 1, "no key is named '-1'", true)]
    [InlineData("key \"Left, Right\" 1\n", 1, "no key is named 'Left, Right'", true)]
    [InlineData("key None 1\n", 1, "no key is named 'None'", true)]
    [InlineData("key Up NaN\n", 1, "'NaN' is not a number of seconds", true)]
    // Finite, but waits that would never end: more than a day of game time.
    [InlineData("wait 0.1\nwait 1e308\n", 2, "'1e308' is not a number of seconds from 0 to 86400 (a day)", true)]
    [InlineData("wait-active X 99999999999\n", 1, "'99999999999' is not a number of seconds from 0 to 86400", true)]
    [InlineData("key F11 1e308\n", 1, "'1e308' is not a number of seconds from 0 to 86400", true)]
    [InlineData("wait 86400.01\n", 1, "'86400.01' is not a number of seconds", true)]
    [InlineData("wait 0.1\nshot \"\"\n", 2, "the FILE is empty", true)]
    [InlineData("click \"\"\n", 1, "the NAME is empty", true)]
    [InlineData("store unlock 2.5\n", 1, "'2.5' is not a whole number", true)]
    [InlineData("store unlock 99999999999\n", 1, "'99999999999' is not a whole number", true)]
    [InlineData("autopilot maybe\n", 1, "'maybe' is not on or off or novice", true)]
    [InlineData("key {long} 1\n", 1, "no key is named 'AAAA", true)]
    [InlineData("{long}\n", 1, "unknown command 'AAAA", true)]
    [InlineData("wait 0.1\nclick {long}\n", 2, "no active object named 'AAAA", false)]
    public void A_script_value_that_cannot_be_carried_out_exits_3_with_one_line_naming_its_line(string script, int line, string says, bool beforeAnyFrame)
    {
        // The marker keeps the huge value out of the test's name and data; the script on disk
        // holds the full 200,000 characters.
        var text = script.Replace("{long}", new string('A', 200_000));
        File.WriteAllText(In("run.txt"), text);
        var (options, exit, _, parseErr) = CommandLineTests.Parse(
            "--headless", "--script", In("run.txt"), "--trace", In("trace.jsonl"), "--data-dir", In("data"));
        // The command line itself must be accepted: the fault lies in the script's text, so the
        // exit code checked below comes from the run and not from parsing.
        Assert.True(options != null && exit == CommandLine.ExitOk, parseErr);
        var output = new StringWriter();
        var error = new StringWriter();

        int code = TopLevel.Guard(error, () => HeadlessRunner.Run(options, new BuswayGame(), output, error));

        Assert.Equal(CommandLine.ExitScript, code);
        var message = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"busway: script {In("run.txt")}: line {line}", message);
        Assert.Contains(says, message);
        // The limit covers the whole message, path included, so a message quoting the 200,000
        // characters even once would fail.
        Assert.True(message.Length < 700, $"a message of {message.Length} characters");
        // The trace file must exist even when the script is refused at once, or reading it here
        // throws.
        var events = File.ReadAllLines(In("trace.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("ev").GetString()).ToList();
        if (beforeAnyFrame) Assert.Empty(events);
        else Assert.Contains("scene", events);
    }

    /// <summary>A game whose first scene cannot be built: the kind of failure nothing inside the game expects.</summary>
    private sealed class BrokenGame : IGameDefinition
    {
        public string Title => "broken";
        public void ResetState() { }
        public void Configure(EngineContext context) { }
        public void RegisterScriptCommands(ScriptCommands commands) { }
        /// <summary>
        /// Registering the scene succeeds; the exception comes only when the scene is built, inside
        /// the run. Its message holds a line break and two spaces, to test that the report stays on
        /// one line.
        /// </summary>
        public void RegisterScenes(SceneRegistry scenes) =>
            scenes.Add("mainmenu", static (Scene _) => throw new InvalidOperationException("the depot has no roof\n  and no doors"));
    }

    [Fact]
    public void Anything_else_that_escapes_exits_1_with_one_line_and_no_stack_trace()
    {
        var error = new StringWriter();
        var options = new Options { Headless = true, Seconds = 1, DataDir = In("data") };

        int code = TopLevel.Guard(error, () => HeadlessRunner.Run(options, new BrokenGame(), new StringWriter(), error));

        Assert.Equal(CommandLine.ExitFailure, code);
        // The break and the indent after it are folded into one space, so "no roof\n  and no
        // doors" is reported as "no roof and no doors". Comparing the full list also rules out a
        // second line.
        Assert.Equal(["busway: the depot has no roof and no doors"], error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    public enum SettingsFile { LinkToDevZero, Pipe }

    // Before, a link to /dev/zero read until memory ran out and a pipe blocked before the first frame.
    [Theory]
    [InlineData(SettingsFile.LinkToDevZero)]
    [InlineData(SettingsFile.Pipe)]
    public void A_settings_file_that_is_a_device_or_a_pipe_gets_one_warning_and_the_run_goes_on(SettingsFile kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Directory.CreateDirectory(In("data")).FullName;
        // The pipe or link stands under the name the settings store uses, and before the program
        // starts, so the run meets it when it looks for its settings.
        var settings = Path.Combine(data, SettingsStore.FileName);
        if (kind == SettingsFile.Pipe) MakeFifo(settings);
        else File.CreateSymbolicLink(settings, "/dev/zero");

        // A separate process with a time limit is used because a read that never ends would
        // otherwise hang the test run itself.
        var r = GameProcess.Run(["--headless", "--seconds", "1", "--data-dir", data], env => env.Remove("DISPLAY"), timeoutSeconds: 60);

        // Unlike a file named on the command line, unusable settings do not stop the program: it
        // still exits 0.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var warning = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"settings file {settings} cannot be read", warning);
        // Checked after the run, this shows that the program did not put an ordinary file in place
        // of the pipe or link.
        Assert.Equal(FileKind.Special, PlainFile.KindOf(settings));
    }

    [DisplayFact]
    public void A_window_without_a_sound_device_says_so_once_and_nothing_else()
    {
        var r = GameProcess.Run(["--seconds", "0.5", "--mute", "--data-dir", In("data")]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Equal("", r.Stdout);
        // The sound library's own account of every device it tried is gone; with a device there is nothing to say at all.
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Just two outcomes pass: no line at all, or exactly this one. A repeat of the line fails
        // as well.
        Assert.True(lines is [] or ["busway: no sound device; running silent"], r.Stderr);
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_ends_the_run_with_exit_3_naming_its_line()
    {
        File.WriteAllText(In("shot.txt"), "wait 0.1\nshot /proc/busway/menu.png\nwait 5\n");

        var r = GameProcess.Run(["--script", In("shot.txt"), "--data-dir", In("data"), "--mute"]);

        Assert.True(r.ExitCode == CommandLine.ExitScript, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Equal("", r.Stdout);
        // The one warning a machine without sound gives may come first.
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l != "busway: no sound device; running silent");
        var line = Assert.Single(lines);
        Assert.StartsWith($"busway: script {In("shot.txt")}: line 2 (shot /proc/busway/menu.png): could not write screenshot /proc/busway/menu.png", line);
    }

    [DisplayFact]
    public void A_screenshot_with_no_file_is_refused_before_the_window_opens()
    {
        File.WriteAllText(In("shot.txt"), "wait 0.1\nshot \"\"\n");

        var r = GameProcess.Run(["--script", In("shot.txt"), "--data-dir", In("data")]);

        // AssertOneLine makes no allowance for the sound warning that the other window tests
        // accept, so the refusal must be the only line, even on a machine without sound.
        AssertOneLine(r, CommandLine.ExitScript, $"busway: script {In("shot.txt")}: line 2", "the FILE is empty");
    }
}
