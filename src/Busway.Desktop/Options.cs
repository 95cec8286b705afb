using System.CommandLine;
using System.Globalization;
using Busway.Engine.Hosting;

namespace Busway.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record Options
{
    public bool Headless { get; init; }
    public string Scene { get; init; } = "mainmenu";
    public string? Script { get; init; }
    public string? Trace { get; init; }
    /// <summary>Where the run's input is written as a script that plays it back.</summary>
    public string? Record { get; init; }
    /// <summary>Where the mix is written as a WAV file, frame for frame.</summary>
    public string? Wav { get; init; }
    public double? Seconds { get; init; }
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public bool Mute { get; init; }
    public bool Fullscreen { get; init; }
    public (int Width, int Height)? Windowed { get; init; }
    /// <summary>The --render-scale given on the command line, if any: it holds for this run over the saved setting.</summary>
    public float? RenderScaleGiven { get; init; }
    /// <summary>Resolution of the 3D view as a fraction of the window's; the UI is always drawn sharp.</summary>
    public float RenderScale => RenderScaleGiven ?? 1f;
    /// <summary>Start-up measurement: "game" or "bare"; prints a line after the first drawn frame and exits.</summary>
    public string? ReportFirstFrame { get; init; }
    /// <summary>Packaging: the folder to write the icon's pictures into, after which the program exits.</summary>
    public string? WriteIcons { get; init; }
}

/// <summary>The command line of the one program: parsed by System.CommandLine, checked, with usage on errors.</summary>
public static class CommandLine
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    public const int ExitScript = 3;

    private static readonly Option<bool> HeadlessOpt = new("--headless") { Description = "Run without a window, stepping frames of 1/60 s as fast as possible." };
    private static readonly Option<string> SceneOpt = new("--scene") { Description = "First scene to load.", DefaultValueFactory = _ => "mainmenu", HelpName = "NAME" };
    private static readonly Option<FileInfo?> ScriptOpt = new("--script") { Description = "Drive the game from a script file (one command a line).", HelpName = "FILE" };
    private static readonly Option<FileInfo?> TraceOpt = new("--trace") { Description = "Write the run's events as JSON Lines to this file.", HelpName = "FILE" };
    private static readonly Option<FileInfo?> RecordOpt = new("--record") { Description = "Write what the player does as a script that plays the run back (--script FILE).", HelpName = "FILE" };
    private static readonly Option<FileInfo?> WavOpt = new("--wav") { Description = "Write the game's sound as it is mixed to this WAV file (16-bit mono, 44.1 kHz), frame for frame, with or without a window or a sound device.", HelpName = "FILE" };
    private static readonly Option<double?> SecondsOpt = new("--seconds") { Description = "Stop after this many seconds of frame time.", HelpName = "S" };
    private static readonly Option<DirectoryInfo?> DataDirOpt = new("--data-dir") { Description = "Keep saved progress in this folder.", HelpName = "DIR" };
    private static readonly Option<int?> SeedOpt = new("--seed") { Description = "Seed the random source (repeatable runs).", HelpName = "N" };
    private static readonly Option<bool> MuteOpt = new("--mute") { Description = "Start with the sound off (the device stays silent for the whole run)." };
    private static readonly Option<bool> FullscreenOpt = new("--fullscreen") { Description = "Start in fullscreen (for this run; the settings page keeps its own choice)." };
    private static readonly Option<float?> RenderScaleOpt = new("--render-scale") { Description = "Draw the 3D view at this fraction of the window's resolution for this run (0.25 to 1; default: the settings page's, 1 at first).", HelpName = "F" };
    private static readonly Option<string?> WindowedOpt = new("--windowed") { Description = "Start in a window of this size.", HelpName = "WxH" };
    // For the benchmark only.
    private static readonly Option<string?> FirstFrameOpt = new("--report-first-frame") { Hidden = true };
    // For the release archive only: it takes the icon from the program itself.
    private static readonly Option<string?> WriteIconsOpt = new("--write-icons") { Hidden = true };

    /// <summary>The version of this build, as the project file gives it (without the commit the SDK appends).</summary>
    public static string Version
    {
        get
        {
            var v = typeof(CommandLine).Assembly
                .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "0";
            int plus = v.IndexOf('+');
            return plus >= 0 ? v[..plus] : v;
        }
    }

    public static RootCommand CreateRoot() => new("Busway: drive the bus, pick up the passengers, beat the clock.")
    {
        HeadlessOpt, SceneOpt, ScriptOpt, TraceOpt, RecordOpt, WavOpt, SecondsOpt, DataDirOpt, SeedOpt, MuteOpt, FullscreenOpt, WindowedOpt, RenderScaleOpt, FirstFrameOpt, WriteIconsOpt,
    };

    /// <summary>Parses and checks the arguments. Returns null with an exit code when the run should end here.</summary>
    public static Options? Parse(string[] args, IReadOnlyCollection<string> sceneNames, TextWriter output, TextWriter error, out int exitCode)
    {
        exitCode = ExitOk;
        var root = CreateRoot();
        var result = root.Parse(args);
        var flags = Flags(args);
        if (flags.Contains("--version"))
        {
            output.WriteLine($"busway {Version}");
            return null;
        }
        if (flags.Any(a => a is "--help" or "-h" or "-?"))
        {
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }
        string? problem = result.Errors.Count > 0 ? Plain(result.Errors[0].Message) : null;

        // Values are read only from a clean parse: reading an option that failed to parse throws.
        string scene = "mainmenu";
        FileInfo? script = null;
        double? seconds = null;
        (int, int)? windowed = null;
        if (problem == null)
        {
            scene = result.GetValue(SceneOpt) ?? "mainmenu";
            script = result.GetValue(ScriptOpt);
            seconds = result.GetValue(SecondsOpt);
            if (!sceneNames.Contains(scene))
                problem = $"unknown scene '{scene}' (scenes: {string.Join(", ", sceneNames.Select(n => $"\"{n}\""))})";
            else if (seconds is { } sec && !(sec >= 0 && sec <= ScriptCommands.MaxSeconds))
                problem = $"--seconds must be 0 to {ScriptCommands.MaxSeconds.ToString(CultureInfo.InvariantCulture)} (a day), not {sec.ToString(CultureInfo.InvariantCulture)}";
            else if (result.GetValue(RenderScaleOpt) is { } rs && (rs < 0.25f || rs > 1f || float.IsNaN(rs)))
                problem = $"--render-scale must be between 0.25 and 1, not {rs.ToString(CultureInfo.InvariantCulture)}";
            else if (result.GetValue(WindowedOpt) is { } w)
            {
                if (ParseSize(w) is { } size) windowed = size;
                else problem = $"--windowed wants a size like 1280x720, not '{w}'";
            }
        }
        if (problem != null)
        {
            // One line: the usage is one option away, and a screenful of it would bury what went wrong.
            error.WriteLine($"busway: {problem.TrimEnd('.')}; {HelpHint}");
            exitCode = ExitUsage;
            return null;
        }

        // The files last, once the command line itself is sound: a wrong file is named in one line, without the usage.
        var dataDir = result.GetValue(DataDirOpt)?.FullName;
        var trace = result.GetValue(TraceOpt)?.FullName;
        var record = result.GetValue(RecordOpt)?.FullName;
        var wav = result.GetValue(WavOpt)?.FullName;
        problem = (script != null ? CommandLineFiles.CheckScript(script.FullName) : null)
                  ?? (dataDir != null ? CommandLineFiles.CheckDataDir(dataDir) : null)
                  ?? (trace != null ? CommandLineFiles.CheckTrace(trace) : null)
                  ?? (record != null ? CommandLineFiles.CheckOutput("--record", record) : null)
                  ?? (record != null && (record == trace || record == script?.FullName) ? $"--record {record}: the same file as {(record == trace ? "--trace" : "--script")}" : null)
                  ?? (wav != null ? CommandLineFiles.CheckOutput("--wav", wav) : null)
                  ?? (wav != null && SameAs(wav, trace, record, script?.FullName) is { } other ? $"--wav {wav}: the same file as {other}" : null);
        if (problem != null)
        {
            error.WriteLine($"busway: {problem}");
            exitCode = ExitUsage;
            return null;
        }

        return new Options
        {
            Headless = result.GetValue(HeadlessOpt),
            Scene = scene,
            Script = script?.FullName,
            Trace = trace,
            Record = record,
            Wav = wav,
            Seconds = seconds,
            DataDir = dataDir,
            Seed = result.GetValue(SeedOpt),
            Mute = result.GetValue(MuteOpt),
            Fullscreen = result.GetValue(FullscreenOpt),
            Windowed = windowed,
            RenderScaleGiven = result.GetValue(RenderScaleOpt),
            ReportFirstFrame = result.GetValue(FirstFrameOpt),
            WriteIcons = result.GetValue(WriteIconsOpt),
        };
    }

    public const string HelpHint = "run with --help to see the options";

    private static string? SameAs(string path, string? trace, string? record, string? script) =>
        path == trace ? "--trace" : path == record ? "--record" : path == script ? "--script" : null;

    private static readonly Option[] WithValues = [SceneOpt, ScriptOpt, TraceOpt, RecordOpt, WavOpt, SecondsOpt, DataDirOpt, SeedOpt, RenderScaleOpt, WindowedOpt, FirstFrameOpt, WriteIconsOpt];

    /// <summary>
    /// The arguments that stand as options of their own: the word after an option that takes a value is that value,
    /// so "--seconds -h" is a bad number of seconds, not a request for help.
    /// </summary>
    private static List<string> Flags(string[] args)
    {
        var flags = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            flags.Add(args[i]);
            if (WithValues.Any(o => o.Name == args[i] || o.Aliases.Contains(args[i]))) i++;
        }
        return flags;
    }

    /// <summary>The parser names .NET types when a value does not convert; a player wants the option and the value.</summary>
    private static string Plain(string message)
    {
        var m = System.Text.RegularExpressions.Regex.Match(message, "^Cannot parse argument '(.*)' for option '(.*)' as expected type '(.*)'");
        if (!m.Success) return message;
        string kind = m.Groups[3].Value.Contains("Int32") ? "a whole number" : m.Groups[3].Value.Contains("Double") ? "a number" : "a valid value";
        return $"{m.Groups[2].Value} wants {kind}, not '{m.Groups[1].Value}'";
    }

    private static (int, int)? ParseSize(string text)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w >= 320 && h >= 240 && w <= 16384 && h <= 16384)
            return (w, h);
        return null;
    }
}
