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
            host.Context.ListenerVolume = 0f;
            host.Context.Mixer.OutputMuted = true;
        }
        host.Start(options.Scene);

        bool scriptEnded = false;
        while (true)
        {
            host.Step();
            if (script?.Failure is { } why)
            {
                error.WriteLine($"busway: script {why}");
                return CommandLine.ExitScript;
            }
            if (host.QuitRequested) break;
            if (options.Seconds is { } s && host.Context.Clock.RealTime >= s - 1e-9) break;
            if (script != null && options.Seconds == null && script.Finished)
            {
                // One more frame lets the last command's effects (a scene change) take place.
                if (scriptEnded) break;
                scriptEnded = true;
            }
        }
        return host.Context.Diagnostics.Faults.Count > 0 ? CommandLine.ExitFailure : CommandLine.ExitOk;
    }

    /// <summary>The host both backends share: data folder, trace, seed, script.</summary>
    /// <param name="addCommands">Backend commands (the screenshot) added before the script is parsed.</param>
    public static GameHost? CreateHost(Options options, IGameDefinition game, TextWriter error, out ScriptRunner? script, out int exitCode,
        Action<ScriptCommands>? addCommands = null)
    {
        script = null;
        exitCode = CommandLine.ExitOk;
        var host = new GameHost(game, new HostOptions
        {
            DataDirectory = DataDirectory.Resolve(options.DataDir),
            Seed = options.Seed,
            TracePath = options.Trace,
            DiagnosticsOutput = error,
        });
        addCommands?.Invoke(host.Commands);
        if (options.Script is { } path)
        {
            try
            {
                script = new ScriptRunner(ScriptRunner.Parse(File.ReadAllText(path), host.Commands), host.Commands);
            }
            catch (ScriptFailure f)
            {
                error.WriteLine($"busway: script {path}: {f.Message}");
                host.Dispose();
                exitCode = CommandLine.ExitScript;
                return null;
            }
            host.Driver = script;
        }
        return host;
    }
}
