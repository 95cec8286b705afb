using Busway.Engine.Hosting;
using Busway.Engine.Storage;

namespace Busway.Desktop;

/// <summary>Runs the game with no window: frames of exactly 1/60 s, as fast as the CPU allows.</summary>
public static class HeadlessRunner
{
    public static int Run(Options options, IGameDefinition game, TextWriter output, TextWriter error)
    {
        ScriptRunner? script = null;
        using var host = CreateHost(options, game, error, out script, out int failure, c => Screenshots.RegisterNoOp(c, output));
        if (host == null) return failure;
        host.Context.Device.LinkOpener = uri => { output.WriteLine($"[headless] would open {uri}"); return true; };
        if (options.Mute)
        {
            // A recording is played as it was made: --mute then only keeps the device quiet.
            if (!host.Context.PlaysRecording) host.Context.ListenerVolume = 0f;
            host.Context.Mixer.OutputMuted = true;
        }
        host.Start(options.Scene);

        var end = new RunEnd(options, script);
        while (true)
        {
            host.Step();
            if (end.After(host, error) is { } code) return code;
        }
    }

    /// <summary>
    /// The program's disk: a file another program holds, or another copy's write, is waited for on the writer's
    /// thread (the engine has no wall clock to wait on, the program has).
    /// </summary>
    internal static readonly DiskAccess Disk = new() { Pause = Thread.Sleep };

    /// <summary>The host both backends share: data folder, trace, seed, script, disk.</summary>
    /// <param name="addCommands">Backend commands (the screenshot) added before the script is parsed.</param>
    public static GameHost? CreateHost(Options options, IGameDefinition game, TextWriter error, out ScriptRunner? script, out int exitCode,
        Action<ScriptCommands>? addCommands = null)
    {
        script = null;
        exitCode = CommandLine.ExitOk;
        // A script is read before the host is made: a recording's header names the seed the run must start from.
        string? text = null;
        RecordingHeader? recording = null;
        if (options.Script is { } path)
        {
            try
            {
                text = CommandLineFiles.ReadScript(path);
                recording = RecordingHeader.Read(text);
            }
            catch (ScriptFailure f)
            {
                error.WriteLine($"busway: script {path}: {f.Message}");
                exitCode = CommandLine.ExitScript;
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Checked with the options already; it changed since.
                error.WriteLine($"busway: --script {path}: {e.Message}");
                exitCode = CommandLine.ExitUsage;
                return null;
            }
        }
        var host = new GameHost(game, new HostOptions
        {
            DataDirectory = DataDirectory.Resolve(options.DataDir),
            Seed = recording?.Seed ?? options.Seed,
            TracePath = options.Trace,
            WavPath = options.Wav,
            DiagnosticsOutput = error,
            Disk = Disk,
            Version = CommandLine.Version,
        });
        int seed = host.Context.Random.State.Seed;
        if (recording != null)
        {
            if (recording.Version != CommandLine.Version)
                host.Context.Diagnostics.Warning($"{options.Script} is a recording of busway {recording.Version}, this is {CommandLine.Version}: the drive may not go as it went");
            if (options.Seed is { } given && given != recording.Seed)
                host.Context.Diagnostics.Warning($"{options.Script} is a recording: it plays with its own seed {recording.Seed}, not --seed {given}");
            recording.Apply(host);
        }
        addCommands?.Invoke(host.Commands);
        if (options.Record is { } record)
        {
            try
            {
                var writer = new StreamWriter(new FileStream(record, FileMode.Create, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false));
                writer.WriteLine($"# What was done in a run of busway {CommandLine.Version}, frame by frame; play it back with --script this file.");
                var recorder = new InputRecorder(writer, why => error.WriteLine($"busway: cannot write the recording {record} ({why}); recording is off for the rest of the run"));
                bool muted = options.Mute || recording?.Muted == true;
                var ctx = host.Context;
                recorder.WithHeader(() => RecordingHeader.Lines(ctx, CommandLine.Version, seed, muted));
                host.Recorder = recorder;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Checked with the options already; it changed since.
                error.WriteLine($"busway: --record {record}: {e.Message}");
                host.Dispose();
                exitCode = CommandLine.ExitUsage;
                return null;
            }
        }
        if (options.Script is { } scriptPath)
        {
            try
            {
                script = new ScriptRunner(ScriptRunner.Parse(text!, host.Commands), host.Commands);
            }
            catch (ScriptFailure f)
            {
                error.WriteLine($"busway: script {scriptPath}: {f.Message}");
                host.Dispose();
                exitCode = CommandLine.ExitScript;
                return null;
            }
            host.Driver = script;
        }
        return host;
    }
}

/// <summary>When a run is over, the same for both backends: a signal, quit, the time limit, the end of the script, or its failure.</summary>
internal sealed class RunEnd(Options options, ScriptRunner? script)
{
    private bool _scriptEnded;

    /// <summary>Called after each frame; an exit code once the run should stop.</summary>
    public int? After(GameHost host, TextWriter error)
    {
        // The host writes what is waiting as it is closed, after this frame, as it does after a quit.
        if (SignalExit.Code is { } signalled) return signalled;
        if (script?.Failure is { } why)
        {
            error.WriteLine($"busway: script {options.Script}: {why}");
            return CommandLine.ExitScript;
        }
        bool over = host.QuitRequested || (options.Seconds is { } s && host.Context.Clock.RealTime >= s - 1e-9);
        if (!over && script != null && options.Seconds == null && script.Finished)
        {
            // One more frame lets the last command's effects (a scene change) take place.
            over = _scriptEnded;
            _scriptEnded = true;
        }
        if (!over) return null;
        return host.Context.Diagnostics.Faults.Count > 0 ? CommandLine.ExitFailure : CommandLine.ExitOk;
    }
}
