using System.Diagnostics;
using Busway.Engine.Hosting;
using Busway.Engine.Ui;
using Busway.Game;
using Busway.Game.flow;
using Busway.Game.frontend;
using Busway.Game.mission;
using Busway.Game.vehicle;

namespace Busway.Bench;

/// <summary>
/// A long session on the headless host: mission 2 played to its end by the autopilot and replayed with PLAY
/// AGAIN, with a spell of free driving every few rounds, for hours of game time. The managed heap (after a full
/// collection) and the cost of the same stretch of driving are taken near the start and at the end: a leak or a
/// slowly growing cost shows as the end drifting from the start.
/// </summary>
public static class SoakBench
{
    private const int Mission = 2;
    private const int MeasureFrom = 900, MeasureFrames = 1200;
    private const double Tolerance = 0.05;

    public static int Run(string[] args)
    {
        double hours = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var h) && h > 0 ? h : 2.0;
        long totalFrames = (long)(hours * 3600 * 60);
        Console.WriteLine($"soak bench: {hours:0.##} h of game time ({totalFrames:N0} frames): mission {Mission} replayed with play again, free driving every fourth round");
        var dir = Path.Combine(Path.GetTempPath(), "busway-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var host = new GameHost(new BuswayGame(), new HostOptions { DataDirectory = dir, Seed = 5 });
        host.Context.Device.LinkOpener = _ => true;
        sceneManager.level = Mission;
        changeweather.weather = "clear";
        host.Start(SceneNames.Play);
        host.Step();

        var wall = Stopwatch.StartNew();
        var samples = new List<(double Ns, long Heap)>();
        int round = 0, freeSpells = 0;
        while (host.Context.Clock.Frame < totalFrames)
        {
            round++;
            bool free = round % 4 == 0;
            var sample = free ? FreeDrive(host) : PlayMission(host);
            if (free) freeSpells++;
            // The first rounds pay for the JIT and its second, optimising pass.
            else if (round > 10) samples.Add(sample);
            if (round % 10 == 0 || args.Contains("--every"))
                Console.WriteLine(free ? $"  round {round,4}: free driving" : $"  round {round,4}: game time {host.Context.Clock.GameTime / 3600:0.00} h, driving {sample.Ns / 1e3:F1} µs a frame, heap {sample.Heap / 1e6:F1} MB");
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }

        if (samples.Count < 6) { Console.WriteLine("soak bench: too short to measure (give it at least half an hour)"); return 1; }
        // Each end is the median of three rounds, so one slow window of the machine does not read as a trend.
        var f = (Ns: Median(samples.Take(3).Select(x => x.Ns)), Heap: (long)Median(samples.Take(3).Select(x => (double)x.Heap)));
        var last = (Ns: Median(samples.TakeLast(3).Select(x => x.Ns)), Heap: (long)Median(samples.TakeLast(3).Select(x => (double)x.Heap)));
        double costDrift = last.Ns / f.Ns - 1, heapDrift = last.Heap / (double)f.Heap - 1;
        Console.WriteLine();
        Console.WriteLine($"{round} rounds ({round - freeSpells} missions, {freeSpells} free drives) in {wall.Elapsed.TotalSeconds:F0} s of wall time");
        Console.WriteLine($"{"",-34} {"start",12} {"end",12} {"change",9}");
        Console.WriteLine($"{"managed heap after a full GC",-34} {f.Heap / 1e6,10:F2}MB {last.Heap / 1e6,10:F2}MB {heapDrift,9:P1}");
        Console.WriteLine($"{"driving, ns per frame",-34} {f.Ns,12:F0} {last.Ns,12:F0} {costDrift,9:P1}");
        bool flat = Math.Abs(heapDrift) <= Tolerance && Math.Abs(costDrift) <= Tolerance;
        Console.WriteLine(flat ? $"soak bench: ok, both within {Tolerance:P0}" : $"soak bench: DRIFT beyond {Tolerance:P0}");
        return flat ? 0 : 1;
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v[v.Count / 2];
    }

    /// <summary>One mission from a fresh load to its panel, then PLAY AGAIN; returns the cost of a stretch of driving.</summary>
    private static (double Ns, long Heap) PlayMission(GameHost host)
    {
        host.RunFor(1);
        Click(host, "start");
        host.RunFor(0.6);
        var pilot = host.Scene!.FindObjectOfType<Autopilot>()!;
        pilot.Engaged = true;
        for (int i = 0; i < MeasureFrom; i++) host.Step();
        // The quietest of twelve short windows: other work on the machine only ever makes a window slower.
        double ns = double.MaxValue;
        for (int w = 0; w < 12; w++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < MeasureFrames / 12; i++) host.Step();
            ns = Math.Min(ns, sw.Elapsed.TotalNanoseconds / (MeasureFrames / 12));
        }
        for (int i = 0; i < 60 * 60 * 6 && !(host.Context.TimeScale == 0f && host.Scene!.Find("levelcomplete") != null); i++) host.Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long heap = GC.GetTotalMemory(true);
        Click(host, "playagain");
        host.Step();
        return (ns, heap);
    }

    /// <summary>Three minutes of free driving round the city with the pedal down and the wheel turned a little.</summary>
    private static (double Ns, long Heap) FreeDrive(GameHost host)
    {
        managelevel.free = true;
        host.Context.Scenes.LoadScene(SceneNames.Play);
        host.Step();
        host.RunFor(1);
        Click(host, "start");
        var bus = host.Scene!.FindWithTag("bus")!.GetComponent<Busway.Engine.Vehicles.VehicleController>()!;
        bus.Throttle = 0.6f;
        bus.Steer = 0.15f;
        host.RunFor(180);
        managelevel.free = false;
        host.Context.Scenes.LoadScene(SceneNames.Play);
        host.Step();
        return (0, 0);
    }

    private static void Click(GameHost host, string name)
    {
        var scene = host.Scene!;
        var control = host.Context.Ui.FindShownControl(scene, name)
                      ?? throw new InvalidOperationException($"no '{name}' to press in '{scene.Name}'");
        if (host.Context.Ui.PointerClick(scene, control, host.Context.Input.ScreenSize) is { } why) throw new InvalidOperationException(why);
    }
}
