using System.Diagnostics;
using Busway.Desktop;
using Busway.Engine.Hosting;
using Busway.Engine.Ui;
using Busway.Game;
using static Raylib_cs.Raylib;

namespace Busway.Bench;

/// <summary>
/// The render bench's measures made in processes of their own: the wall time from starting the program to its
/// first frame (a bare window, then the game), and the peak resident memory of a windowed tour of the game beside
/// that of a bare window shown as long.
/// </summary>
internal static class ChildRuns
{
    public const string TourArgument = "tour", BareTourArgument = "bare-tour";

    /// <summary>
    /// The peak resident memory of a windowed run of the tour (or of the bare window), in a process of its own, in MB.
    /// A window now and then dies in the driver as it opens on this shared machine: such a run is tried again.
    /// </summary>
    public static double PeakRss(string tour)
    {
        double mb = double.NaN;
        for (int attempt = 0; attempt < 3 && double.IsNaN(mb); attempt++) mb = PeakRssOnce(tour);
        return mb;
    }

    private static double PeakRssOnce(string tour)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Busway.Bench.dll"));
        psi.ArgumentList.Add("render");
        psi.ArgumentList.Add(tour);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the tour");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double mb = double.NaN;
        while (p.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith("VmHWM ", StringComparison.Ordinal)) mb = double.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        p.WaitForExit();
        return mb;
    }

    /// <summary>
    /// The player's round: the main menu, the garage, then mission 2 clear, at night with headlights and in the
    /// storm, a stretch of each, all in one window; prints the peak resident memory (VmHWM, kB) at the end.
    /// </summary>
    public static int Tour()
    {
        DesktopApp.OpenWindow(new Options(), vsync: false);
        SetTargetFPS(0);
        var data = Directory.CreateTempSubdirectory("busway-tour");
        using (var host = new GameHost(new BuswayGame(), new HostOptions { DataDirectory = data.FullName, Seed = 1 }))
        using (var view = new DesktopView(Console.Error))
        using (var audio = new RaylibAudio(host.Context.Mixer, Console.Error))
        {
            var frame = new DesktopFrame(host, view, audio, new Screenshots(Console.Out, Console.Error), data.FullName);
            void Frames(double seconds) { for (int i = 0; i < (int)(seconds * 60); i++) frame.Run(GameHost.FixedStep); }
            host.Start("mainmenu");
            Frames(7);
            host.Context.Scenes.LoadScene("busselection");
            Frames(7);
            foreach (var (weather, lights) in new[] { ("clear", false), ("night", true), ("rain", false) })
            {
                Busway.Game.flow.sceneManager.level = 2;
                Busway.Game.frontend.changeweather.weather = weather;
                Busway.Game.vehicle.headlights.lightson = lights;
                host.Context.Scenes.LoadScene("scene 1");
                Frames(1.0);
                if (host.Context.Ui.FindShownControl(host.Scene!, "start") is Button start) start.Click();
                Frames(0.6);
                host.Scene!.FindObjectOfType<Busway.Game.vehicle.Autopilot>()!.Engaged = true;
                Frames(10);
            }
        }
        CloseWindow();
        data.Delete(recursive: true);
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) Console.WriteLine("VmHWM " + line[6..].Trim().Split(' ')[0]);
        return 0;
    }

    /// <summary>
    /// The baseline of the tour's memory: the same window in the same runtime, cleared and shown for as many frames as
    /// the tour's, drawing nothing; prints its peak resident memory the same way.
    /// </summary>
    public static int BareTour()
    {
        DesktopApp.OpenWindow(new Options(), vsync: false);
        SetTargetFPS(0);
        for (int i = 0; i < 60 * (7 + 7 + 3 * 11.6); i++) { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); EndDrawing(); }
        CloseWindow();
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) Console.WriteLine("VmHWM " + line[6..].Trim().Split(' ')[0]);
        return 0;
    }

    /// <summary>Wall time from starting the program to its first drawn frame: a bare window, then the game.</summary>
    public static (double Bare, double Game) StartUp(int runs)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Busway.Desktop.dll");
        var bare = new List<double>();
        var game = new List<double>();
        var data = Directory.CreateTempSubdirectory("busway-bench-start");
        for (int i = 0; i < runs + 1; i++)
        {
            double b = TimeChild(dll, ["--report-first-frame", "bare"]);
            double g = TimeChild(dll, ["--report-first-frame", "game", "--data-dir", data.FullName]);
            if (i == 0) continue; // the first pair warms the disk cache
            bare.Add(b);
            game.Add(g);
        }
        data.Delete(recursive: true);
        bare.Sort();
        game.Sort();
        return (bare[bare.Count / 2], game[game.Count / 2]);
    }

    /// <summary>
    /// Wall time to a child's first frame. On this shared machine a window now and then dies in the driver as it
    /// opens (exit 139), a bare one as often as the game's: such a run is tried again, twice at most.
    /// </summary>
    private static double TimeChild(string dll, string[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return TimeChildOnce(dll, args); }
            catch (InvalidOperationException e) when (attempt < 3) { Console.Error.WriteLine($"render bench: {e.Message}; trying again"); }
        }
    }

    private static double TimeChildOnce(string dll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double ms = double.NaN;
        while (p.StandardOutput.ReadLine() is { } line)
            if (line == "first-frame") { ms = sw.Elapsed.TotalMilliseconds; break; }
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (double.IsNaN(ms)) throw new InvalidOperationException($"the game did not report a first frame (exit {p.ExitCode})");
        return ms;
    }
}
