using System.Diagnostics;
using Busway.Engine.Hosting;
using Busway.Engine.Storage;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Desktop;

/// <summary>The windowed game: the host runs against the real clock, drawn by raylib, with sound and input.</summary>
public static class DesktopApp
{
    public const string WindowTitle = "Busway";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    /// <summary>Longer frames (a minimised window, a drag) are taken as this long.</summary>
    public const double MaxFrameDelta = 0.1;

    public static int Run(Options options, IGameDefinition game, TextWriter output, TextWriter error)
    {
        if (Display.Problem() is { } noDisplay)
        {
            error.WriteLine($"busway: {noDisplay}");
            return CommandLine.ExitFailure;
        }
        if (options.ReportFirstFrame == "bare") return BareFirstFrame(output);

        var shots = new Screenshots(output, error);
        using var host = HeadlessRunner.CreateHost(options, game, error, out var script, out int failure, shots.Register);
        if (host == null) return failure;
        if (options.Mute)
        {
            // A recording is played as it was made: --mute then only keeps the device quiet.
            if (!host.Context.PlaysRecording) host.Context.ListenerVolume = 0f;
            host.Context.Mixer.OutputMuted = true;
        }

        var player = host.Context.Player;
        // A recording is watched in a window of the size it was made in, so its clicks land where they did.
        if (options.Windowed == null && host.Context.PlaysRecording && RecordedWindow(options) is { } size) options = options with { Windowed = size };
        if (!OpenWindow(options, vsync: player.Vsync))
        {
            error.WriteLine($"busway: cannot open a window on display {Environment.GetEnvironmentVariable("DISPLAY")}; run with --headless");
            return CommandLine.ExitFailure;
        }
        try
        {
            using var view = new DesktopView(error);
            // The saved window settings apply from here on; the start options hold for this run only.
            var window = new WindowControl(view.Renderer);
            player.Attach(window, options.Fullscreen ? true : null, options.RenderScaleGiven);
            view.FrameRate = () => window.FrameRateShown;
            // Without a device, the sound library and raylib each explain at length; the game's one warning is enough.
            SoundDeviceQuiet.Silence();
            SetTraceLogLevel(TraceLogLevel.Error);
            using var audio = new RaylibAudio(host.Context.Mixer, error);
            SetTraceLogLevel(TraceLogLevel.Warning);
            host.Context.Device.SoundDeviceMissing = !audio.Enabled;
            using var devices = new RaylibDevices(XServerInput.Open(WindowTitle));
            host.Driver = new DeviceInput(devices, script);
            host.Start(options.Scene);
            var frame = new DesktopFrame(host, view, audio, shots, DataDirectory.Resolve(options.DataDir));
            return Loop(options, frame, script, output, error);
        }
        finally
        {
            CloseWindow();
        }
    }

    private static int Loop(Options options, DesktopFrame frame, ScriptRunner? script, TextWriter output, TextWriter error)
    {
        var host = frame.Host;
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool first = true;
        var end = new RunEnd(options, script);
        while (!WindowShouldClose())
        {
            double now = clock.Elapsed.TotalSeconds;
            // Frames are counted in whole microseconds, so that a recording writes each one short and a replay reads
            // it back exactly; the first frame has nothing before it to measure and takes the fixed step.
            double dt = first ? GameHost.FixedStep : Math.Round(Math.Min(now - last, MaxFrameDelta) * 1e6) / 1e6;
            first = false;
            last = now;

            frame.Run(dt);

            if (options.ReportFirstFrame != null)
            {
                output.WriteLine("first-frame");
                output.Flush();
                break;
            }
            if (frame.Shots.Failure is { } failed)
            {
                error.WriteLine($"busway: script {options.Script}: {failed}");
                return CommandLine.ExitScript;
            }
            if (end.After(host, error) is { } code) return code;
        }
        return host.Context.Diagnostics.Faults.Count > 0 ? CommandLine.ExitFailure : CommandLine.ExitOk;
    }

    /// <summary>
    /// Opens the game's window; also used by the benchmark (uncapped, without vsync). False when the display would
    /// not give one (a server without OpenGL for it): every later window call would crash the process on none.
    /// </summary>
    private static (int, int)? RecordedWindow(Options options)
    {
        try
        {
            return options.Script is { } path ? RecordingHeader.Read(CommandLineFiles.ReadScript(path))?.Window : null;
        }
        catch (Exception e) when (e is ScriptFailure or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static bool OpenWindow(Options options, bool vsync)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(flags);
        var (w, h) = options.Windowed ?? (DefaultWidth, DefaultHeight);
        // The window system names the window's class after its title: the desktop entry's StartupWMClass is that name.
        InitWindow(w, h, WindowTitle);
        if (!IsWindowReady()) return false;
        WindowIcon.Set();
        SetWindowMinSize(640, 360);
        SetExitKey(KeyboardKey.Null);
        if (options.Fullscreen) ToggleBorderlessWindowed();
        return true;
    }

    /// <summary>The baseline for start-up: a window and one cleared frame, nothing else.</summary>
    private static int BareFirstFrame(TextWriter output)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        InitWindow(DefaultWidth, DefaultHeight, "Busway");
        BeginDrawing();
        ClearBackground(Color.Black);
        EndDrawing();
        output.WriteLine("first-frame");
        output.Flush();
        CloseWindow();
        return CommandLine.ExitOk;
    }
}
