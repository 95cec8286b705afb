/*
 * Checks how the desktop program's command line is read, without starting the program. Each test
 * hands its words to `Parse`, which runs `CommandLine.Parse` with the real game's scene names and
 * two in-memory writers, then returns the options, exit code and both texts. Refusals and the help
 * give null options and differ in exit code and in which writer gets the text. `TempDir` supplies
 * real paths for the tests that name files.
 */
using Busway.Engine.Hosting;
using Busway.Game;

namespace Busway.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Fills a fresh registry from the game itself, so a scene renamed there shows up here as a
    /// failing test.
    /// </summary>
    internal static IReadOnlyCollection<string> SceneNames()
    {
        var registry = new SceneRegistry();
        new BuswayGame().RegisterScenes(registry);
        return registry.Names.ToList();
    }

    internal static (Options? Options, int Exit, string Out, string Err) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var options = CommandLine.Parse(args, SceneNames(), output, error, out int exit);
        return (options, exit, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The second value need only occur somewhere in the error line, so most cases give just the
    /// start of the message. NaN needs its own case because every ordered comparison with it is
    /// false: a check written as "below 0 or above 86400" would let it through.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    [InlineData(new[] { "--headless", "--scene", "nowhere" }, "unknown scene 'nowhere'")]
    [InlineData(new[] { "--seconds", "-1" }, "--seconds must be 0 to 86400")]
    [InlineData(new[] { "--seconds", "Infinity" }, "--seconds must be 0 to 86400")]
    [InlineData(new[] { "--seconds", "NaN" }, "--seconds must be 0 to 86400")]
    [InlineData(new[] { "--seconds", "1e308" }, "--seconds must be 0 to 86400 (a day), not 1E+308")]
    [InlineData(new[] { "--seconds", "86400.5" }, "--seconds must be 0 to 86400")]
    [InlineData(new[] { "--seconds", "soon" }, "--seconds wants a number, not 'soon'")]
    // The word after --seconds is its value, even when it looks like the help option.
    [InlineData(new[] { "--seconds", "-h" }, "--seconds wants a number, not '-h'")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed wants a whole number, not '1.5'")]
    [InlineData(new[] { "--windowed", "12x" }, "--windowed wants a size like 1280x720, not '12x'")]
    [InlineData(new[] { "--scene" }, "--scene")]
    public void A_bad_command_line_exits_2_with_one_line_naming_the_problem_and_pointing_to_the_help(string[] args, string named)
    {
        var (options, exit, output, error) = Parse(args);

        Assert.Null(options);
        Assert.Equal(CommandLine.ExitUsage, exit);
        Assert.Equal("", output);
        // Dropping empty entries removes the piece after the final newline, so `Single` fails on a
        // second line of text, such as a stack trace.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("busway: ", line);
        Assert.Contains(named, line);
        Assert.EndsWith("; " + CommandLine.HelpHint, line);
        // An exception's type name must not leak into what the player reads.
        Assert.DoesNotContain("System.", line);
    }

    [Fact]
    public void An_unknown_scene_lists_the_scenes_there_are()
    {
        var (_, _, _, error) = Parse("--scene", "nowhere");
        Assert.Contains("\"mainmenu\"", error.Split('\n')[0]);
        Assert.Contains("\"playarea 2\"", error.Split('\n')[0]);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var (options, exit, output, error) = Parse("--help");
        Assert.Null(options);
        Assert.Equal(CommandLine.ExitOk, exit);
        Assert.Contains("--data-dir", output);
        Assert.Equal("", error);
    }

    [Fact]
    public void Every_option_is_read()
    {
        using var dir = new TempDir();
        var script = dir.Write("run.txt", "wait 1\n");
        // Trace and sound get different names because one file for both is refused.
        var (options, exit, _, error) = Parse("--headless", "--scene", "playarea 2", "--script", script, "--trace", dir.Path("t.jsonl"),
            "--wav", dir.Path("s.wav"), "--seconds", "2.5", "--data-dir", dir.Path("data"), "--seed", "42", "--mute", "--windowed", "1280x720");

        Assert.Equal("", error);
        Assert.Equal(CommandLine.ExitOk, exit);
        Assert.Equal(new Options
        {
            Headless = true, Scene = "playarea 2", Script = script, Trace = dir.Path("t.jsonl"), Wav = dir.Path("s.wav"), Seconds = 2.5,
            DataDir = dir.Path("data"), Seed = 42, Mute = true, Windowed = (1280, 720),
        }, options);
    }

    [Theory]
    [InlineData("--trace", "--wav {0}: the same file as --trace")]
    [InlineData("--record", "--wav {0}: the same file as --record")]
    [InlineData(null, "--wav {0}: it is a folder")]
    public void A_wav_file_that_cannot_be_written_or_is_another_output_exits_2_naming_it(string? other, string says)
    {
        using var dir = new TempDir();
        // An empty name gives the temporary folder itself, which exists and is no file. "same" is
        // never created, so that clash must be found from the paths alone.
        string wav = other == null ? dir.Path("") : dir.Path("same");
        var args = new List<string> { "--headless", "--wav", wav };
        if (other != null) args.AddRange([other, wav]);
        var (options, exit, _, error) = Parse(args.ToArray());
        Assert.Null(options);
        Assert.Equal(CommandLine.ExitUsage, exit);
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, says, Path.GetFullPath(wav)), error);
    }

    [Fact]
    public void With_no_arguments_the_game_opens_a_window_on_the_main_menu()
    {
        var (options, exit, _, _) = Parse();
        Assert.Equal(CommandLine.ExitOk, exit);
        Assert.False(options!.Headless);
        Assert.Equal("mainmenu", options.Scene);
        // Null, not 0, means no time was given; 0 is itself within the accepted range.
        Assert.Null(options.Seconds);
    }
}

internal sealed class TempDir : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("busway-cli-").FullName;
    /// <summary>
    /// Inside this class `Path` means this method, hence the full name of the library class.
    /// </summary>
    public string Path(string name) => System.IO.Path.Combine(_root, name);
    public string Write(string name, string text)
    {
        var p = Path(name);
        File.WriteAllText(p, text);
        return p;
    }
    /// <summary>
    /// Without `recursive`, deleting a folder that still holds files throws.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);
}
