/*
 * Runs the game headless inside the test process from short command scripts and checks what comes
 * out: exit code, output text, trace events and the sound file. Each test makes a TempDir and
 * hands its script to Headless, which parses a full command line, runs HeadlessRunner and gathers
 * the results in a Run; Scenes then picks the scene names out of the trace in order. The game
 * keeps part of its state in static fields, such as sceneManager.level and managelevel.free, so
 * these tests must not overlap with others that use them.
 */
using System.Text.Json;
using Busway.Game;
using Busway.Game.flow;
using Busway.Game.mission;

namespace Busway.Desktop.Tests;

/// <summary>
/// Classes that name this collection run one after another, and xUnit runs no other collection
/// beside it. A test class that sets or reads the game's static fields has to join by the same
/// string.
/// </summary>
[CollectionDefinition("GameState", DisableParallelization = true)]
public sealed class GameStateCollection { }

[Collection("GameState")]
public class HeadlessRunTests
{
    /// <summary>
    /// Trace holds one element per line of the trace file, in file order, and is empty when no file
    /// was written.
    /// </summary>
    private sealed record Run(int Exit, string Out, string Err, List<JsonElement> Trace);

    /// <summary>Parses the command line as the program does, then runs the headless game in this process.</summary>
    private static Run Headless(TempDir dir, string script, params string[] extra)
    {
        // The file names are fixed, so a second call with the same TempDir reuses the script,
        // trace and data paths of the first.
        var args = new List<string> { "--headless", "--script", dir.Write("run.txt", script), "--trace", dir.Path("trace.jsonl"), "--data-dir", dir.Path("data") };
        args.AddRange(extra);
        var (options, exit, _, parseErr) = CommandLineTests.Parse(args.ToArray());
        // Options are null when the command line is refused; the parser's own message then becomes
        // the failure text.
        Assert.True(options != null, parseErr);
        Assert.Equal(CommandLine.ExitOk, exit);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = HeadlessRunner.Run(options, new BuswayGame(), output, error);
        // The trace is read into memory before returning, so a Run stays valid after a later run
        // or the TempDir's end. Disposing a JsonDocument here would make its RootElement
        // unreadable.
        var trace = File.Exists(dir.Path("trace.jsonl"))
            ? File.ReadAllLines(dir.Path("trace.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList()
            : new List<JsonElement>();
        return new Run(code, output.ToString(), error.ToString(), trace);
    }

    private static IEnumerable<string> Scenes(Run run) =>
        run.Trace.Where(e => e.GetProperty("ev").GetString() == "scene").Select(e => e.GetProperty("name").GetString()!);

    // (script, line that fails, what the message says)
    [Theory]
    [InlineData("wait 0.2\nexpect-active nothing-here\n", 2, "expected 'nothing-here' to be active in scene 'mainmenu'")]
    [InlineData("wait 6.1\n\n# the mode panel is still hidden\nclick freemode\n", 4, "freemode")]
    [InlineData("click \"no such button\"\n", 1, "no active object named 'no such button' in scene 'mainmenu'")]
    [InlineData("wait 6.1\nexpect-text title \"NOT THE TITLE\"\n", 2, "expected 'title' to read \"NOT THE TITLE\"")]
    [InlineData("wait 0.1\njump 3\n", 2, "unknown command 'jump'")]
    [InlineData("wait\n", 1, "'wait' takes 1 argument(s)")]
    [InlineData("wait soon\n", 1, "'soon' is not a number of seconds")]
    [InlineData("wait-active setting 0.5\n", 1, "'setting' did not become active within 0.5 s")]
    // A drive line (last-drive.txt starts with one) is refused before anything runs when it names what the game lacks.
    [InlineData("drive \"scene 1\" 99 clear 1 career off off 5 0\n", 1, "there is no mission 99 (1 to 15, or 0 for none chosen)")]
    [InlineData("drive \"scene 1\" 2 snow 1 career off off 5 0\n", 1, "there is no weather 'snow' (clear, night, rain, or - for none chosen)")]
    [InlineData("wait 0.1\ndrive \"scene 1\" 2 clear 99 career off off 5 0\n", 2, "there is no bus paint 99 (1 to 3, or 0 for none chosen)")]
    [InlineData("drive \"scene 1\" 2 clear 1 career off off 5 -1\n", 1, "the draws of the random source cannot be fewer than 0")]
    public void A_failing_script_exits_3_naming_its_line(string script, int line, string says)
    {
        using var dir = new TempDir();
        var run = Headless(dir, script);
        Assert.Equal(CommandLine.ExitScript, run.Exit);
        // One line, and nothing else on stderr.
        var message = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("busway: script", message);
        Assert.Contains($"line {line}", message);
        Assert.Contains(says, message);
    }

    [Theory]
    [InlineData("carrearmode", false)]
    [InlineData("freemode", true)]
    public void A_player_clicks_from_the_main_menu_to_a_mission_and_back(string mode, bool free)
    {
        using var dir = new TempDir();
        var script = $"""
            # each front-end scene is covered for six seconds while it loads
            wait 6.1
            click carrearchose
            expect-active {mode}
            click {mode}
            wait 6.1
            click mission1
            wait 0.5
            expect-active sceneselection
            wait 6.1
            click sceneselection
            wait 6.1
            expect-active mission1
            click Gotomainmenu
            wait 0.5
            expect-active carrearchose
            """;
        // Starts the flag at the opposite of the expected value, so the check after the run passes
        // only if the clicks changed it.
        managelevel.free = !free;
        var run = Headless(dir, script);

        Assert.True(run.Exit == CommandLine.ExitOk, run.Err);
        Assert.DoesNotContain("fault", run.Err);
        // Five clicks give four scene changes after the opening mainmenu, because carrearchose
        // only brings up the mode buttons within the same scene.
        Assert.Equal(["mainmenu", "selection_scene", "playarea 2", "selection_scene", "mainmenu"], Scenes(run));
        var clicks = run.Trace.Where(e => e.GetProperty("ev").GetString() == "click").Select(e => e.GetProperty("object").GetString());
        Assert.Equal(["carrearchose", mode, "mission1", "sceneselection", "Gotomainmenu"], clicks);
        Assert.Equal(1, sceneManager.level);
        Assert.Equal(free, managelevel.free);
        Assert.Equal(0, levelndscript.totalenemy);

        // Each scene load comes a frame after the click that asked for it (the loader's one frame later still).
        var frames = run.Trace.Where(e => e.GetProperty("ev").GetString() is "scene" or "click")
            .Select(e => (Ev: e.GetProperty("ev").GetString(), Frame: e.GetProperty("frame").GetInt64())).ToList();
        // Starts at 1 because the opening scene has no click before it. A click in frame 400 must
        // have its scene in frame 401 or 402; the same frame fails.
        for (int i = 1; i < frames.Count; i++)
            if (frames[i].Ev == "scene")
                Assert.InRange(frames[i].Frame - frames[i - 1].Frame, 1, 2);
        // The front-end cover sets game time going, whatever it was.
        Assert.Contains(run.Trace, e => e.GetProperty("ev").GetString() == "active" && e.GetProperty("object").GetString() == "loadingads"
                                        && !e.GetProperty("value").GetBoolean());
    }

    [Fact]
    public void A_run_for_a_number_of_seconds_stops_there_and_quit_stops_at_once()
    {
        using var dir = new TempDir();
        var timed = Headless(dir, "# nothing to do\n", "--seconds", "1.5");
        Assert.Equal(CommandLine.ExitOk, timed.Exit);
        Assert.Equal(["mainmenu"], Scenes(timed));

        var quit = Headless(dir, "wait 6.1\nclick Quitapp\nwait 100\n");
        Assert.Equal(CommandLine.ExitOk, quit.Exit);
        // The click comes at about 6.1 s, so the last event must fall within 0.2 s of it, far
        // short of the 106.1 s the script would reach if its last wait ran out.
        Assert.InRange(quit.Trace.Max(e => e.GetProperty("t").GetDouble()), 6.1, 6.3);
    }

    [Fact]
    public void Store_links_are_reported_and_not_opened()
    {
        using var dir = new TempDir();
        var run = Headless(dir, "wait 6.1\nclick rateus\n");
        Assert.Equal(CommandLine.ExitOk, run.Exit);
        // Going through Uri gives the link in the escaped form that AbsoluteUri returns, which can
        // differ from the raw constant.
        Assert.Contains($"[headless] would open {new Uri(sceneManager.RateLink).AbsoluteUri}", run.Out);
    }

    [Fact]
    public void The_sound_is_written_frame_for_frame_and_a_click_is_heard_where_the_trace_has_it()
    {
        using var dir = new TempDir();
        var run = Headless(dir, "wait 6.1\nclick settings\nwait 1\n", "--wav", dir.Path("run.wav"));
        Assert.Equal(CommandLine.ExitOk, run.Exit);
        var (rate, samples) = Busway.Engine.Audio.WavFile.Read(dir.Path("run.wav"))!.Value;
        // The 735 used below is 44100 / 60, the samples in one frame, so it holds only at this
        // rate.
        Assert.Equal(44100, rate);
        // Whole frames of 1/60 s: the script's 7.1 s and the click's own frame, and one to let the last take effect.
        Assert.Equal(0, samples.Length % 735);
        // 7.1 s is 426 frames, and the two extra make 428; the range leaves a little room for
        // rounding.
        Assert.InRange(samples.Length / 735, 427, 430);
        // The menu is quiet; the click is heard in the frame the trace gives it, and nowhere before.
        long at = run.Trace.Single(e => e.GetProperty("ev").GetString() == "click").GetProperty("frame").GetInt64();
        // Frames count from 1 and the end is left out: Peak(367, 370) skips 366 * 735 samples and
        // takes 2205. An empty range would make Max throw.
        float Peak(long from, long to) => samples.Skip((int)((from - 1) * 735)).Take((int)((to - from) * 735)).Max(Math.Abs);
        Assert.Equal(0f, Peak(1, at));
        Assert.True(Peak(at, at + 3) > 0.1f, $"the click's frames peak at {Peak(at, at + 3)}");
    }
}
