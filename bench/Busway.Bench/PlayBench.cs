/*
 * Times a whole mission of the game on a headless host and decides whether its steady frames
 * allocate. Run repeats RunMission without probes and takes its figures from the runs after the
 * first, then plays one more with PhaseProbe and StepProbe attached to split the frames by phase
 * and component type. RunMission records time, bytes and a Phase per frame, and SteadyWindow picks
 * the stretch to report. A window's From and To also index the probes' arrays, provided both come
 * from the same mission. Unless it is the child itself, Run then repeats the bench in a second
 * process, whose failure fails this one.
 */
using System.Diagnostics;
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Ui;
using Busway.Game;
using Busway.Game.vehicle;

namespace Busway.Bench;

/// <summary>
/// Headless cost of the play scene: mission 2 in the city, driven to the end by the autopilot. Reports the scene
/// build, the whole mission's wall time, and the time and allocations per frame in three steady states (driving,
/// boarding with the bus frozen, the level-complete panel over a frozen game). The first mission of the run pays
/// for the JIT; the runtime goes on recompiling the per-frame code at its optimised tier over the next few, so
/// "warm" is the best of the later ones. On a busy machine that recompiling took until about the eighth mission
/// (missions 2 to 4 ran at 0.5-0.6 s, the sixth at 0.2 s), so a run has sixteen, and their times are printed in turn.
/// </summary>
public static class PlayBench
{
    private const int Mission = 2;
    private const double MissionTargetSeconds = 0.15;
    /// <summary>
    /// Five minutes at 60 frames a second, 18,000 frames. It sizes the sample arrays and ends a
    /// mission that hangs.
    /// </summary>
    private const int MaxFrames = 60 * 60 * 5;
    private const int Window = 300;
    private const int Settle = 60;

    private enum Phase : byte { Other, Driving, Boarding, Complete }

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 16;
        Console.WriteLine($"play bench: mission {Mission} driven by the autopilot on the headless host, {rounds} missions (the first ones warm up), then one more timed phase by phase");

        var runs = new List<MissionRun>();
        for (int i = 0; i < rounds; i++) runs.Add(RunMission(null, null));
        var probe = new PhaseProbe();
        var steps = new StepProbe();
        // The probed mission stays out of runs and warm, because the probes' clock readings and
        // first-use arrays would weigh on its figures.
        var probed = RunMission(probe, steps);
        var cold = runs[0];
        // With one round there is no later mission, so the cold one takes its place and the list
        // is not empty for Min and MinBy.
        var warm = runs.Skip(1).DefaultIfEmpty(cold).ToList();
        var best = warm.MinBy(m => m.MissionSeconds)!;

        Console.WriteLine();
        Console.WriteLine($"{"",-40} {"result",12} {"target",12}");
        Console.WriteLine($"{"scene build, first mission (JIT)",-40} {cold.BuildMs,10:F1}ms {"",12}");
        Console.WriteLine($"{"scene build, best of later missions",-40} {warm.Min(m => m.BuildMs),10:F1}ms {"",12}");
        Console.WriteLine($"{"whole mission, first (JIT)",-40} {cold.MissionSeconds,11:F3}s {"",12}");
        Console.WriteLine($"{"whole mission, best of later",-40} {best.MissionSeconds,11:F3}s {"< " + MissionTargetSeconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " s",12}");
        Console.WriteLine($"{"frames in the mission",-40} {best.Frames,12} {"",12}");
        Console.WriteLine("each mission in turn, s: " + string.Join(" ", runs.Select(m => m.MissionSeconds.ToString("F3", System.Globalization.CultureInfo.InvariantCulture))));
        // MissionSeconds includes the scene build, which is taken off first: 0.200 s with a 50 ms
        // build over 3,000 frames leaves 150 ms, or 50,000 ns a frame.
        Console.WriteLine($"{"mean cost per frame over the mission",-40} {(best.MissionSeconds * 1e3 - best.BuildMs) * 1e6 / best.Frames,10:F0}ns {"",12}");
        Console.WriteLine($"{"bytes allocated over the mission",-40} {best.MissionBytes,12:N0} {"",12}");
        Console.WriteLine();
        Console.WriteLine($"steady state, {Window} frames each, after {Settle} frames in the state (best of the later missions):");
        Console.WriteLine($"{"state",-26} {"ns/frame",10} {"median ns",10} {"bytes/frame",12} {"target",8}");
        bool allocates = false;
        foreach (var phase in States)
        {
            var windows = warm.Select(m => m.Windows[phase]).Where(w => w.Frames > 0).ToList();
            // A state that none of the later missions held long enough counts as a failure, since
            // nothing was measured to show that it does not allocate.
            if (windows.Count == 0) { Console.WriteLine($"{Label(phase),-26} not reached"); allocates = true; continue; }
            // The time comes from the quickest window but the bytes from the worst, so one
            // allocating mission is enough to fail the run.
            var w = windows.MinBy(x => x.MeanNs)!;
            double bytes = windows.Max(x => x.BytesPerFrame);
            allocates |= bytes > 0;
            Console.WriteLine($"{Label(phase),-26} {w.MeanNs,10:F0} {w.MedianNs,10:F0} {bytes,12:F2} {"0",8}");
        }

        Console.WriteLine();
        Console.WriteLine("the same windows phase by phase, ns per frame (bytes per frame where any), from the timed mission:");
        var names = Enum.GetNames<FramePhase>();
        Console.WriteLine($"{"state",-26} " + string.Join(" ", names.Select(n => $"{n,11}")));
        foreach (var phase in States)
        {
            var w = probed.Windows[phase];
            if (w.Frames == 0) continue;
            var cells = new string[PhaseProbe.Count];
            for (int k = 0; k < PhaseProbe.Count; k++)
            {
                long ns = 0, bytes = 0;
                // The probe's arrays are laid out frame by frame with Count cells to a frame, so
                // phase k of frame f is at f * Count + k.
                for (int f = w.From; f < w.To; f++) { ns += probe.Ns[f * PhaseProbe.Count + k]; bytes += probe.Bytes[f * PhaseProbe.Count + k]; }
                cells[k] = bytes > 0 ? $"{ns / w.Frames}({bytes / (double)w.Frames:F0}B)" : $"{ns / w.Frames}";
            }
            Console.WriteLine($"{Label(phase),-26} " + string.Join(" ", cells.Select(c => $"{c,11}")));
            // Where a window allocates, the frames that did and in which phase: the place to look.
            int shown = 0;
            for (int f = w.From; f < w.To && shown < 5; f++)
                for (int k = 0; k < PhaseProbe.Count; k++)
                    if (probe.Bytes[f * PhaseProbe.Count + k] > 0 && shown++ < 5)
                        Console.WriteLine($"{"",28}frame {f}: {probe.Bytes[f * PhaseProbe.Count + k]} bytes in {names[k]}");
        }

        Console.WriteLine();
        double floor = steps.FloorNs();
        Console.WriteLine($"the per-frame and late steps in the same windows by component, ns per frame less the probe's own {floor:F0} ns a step (the costliest; bytes per frame where any):");
        foreach (var phase in States)
        {
            var w = probed.Windows[phase];
            if (w.Frames == 0) continue;
            // The clock's own share is taken off per call, then the rest is spread over the
            // window: 90,000 ns in 300 calls with a floor of 25 leaves 82,500, or 275 ns a frame
            // over 300 frames. Max keeps a step cheaper than the floor at zero instead of below
            // it.
            var rows = steps.Totals(w.From, w.To).Select(t => (t.Name, Ns: Math.Max(0, t.Ns - t.Calls * floor) / w.Frames, t.Bytes, Calls: t.Calls / (double)w.Frames))
                            .OrderByDescending(t => t.Ns).ToList();
            Console.WriteLine($"  {Label(phase)}: {rows.Sum(t => t.Ns):F0} ns in {rows.Sum(t => t.Calls):F0} steps a frame");
            // The sums above cover the full list; here a type shows if it costs 100 ns or
            // allocates, and the 14 costliest of those are printed.
            foreach (var t in rows.Where(t => t.Bytes > 0 || t.Ns >= 100).Take(14))
                Console.WriteLine($"    {t.Name,-44} {t.Ns,8:F0} ns {t.Calls,6:F1} steps" + (t.Bytes > 0 ? $" {t.Bytes / (double)w.Frames,8:F1} B" : ""));
        }

        if (best.Faults > 0) Console.WriteLine($"play bench: {best.Faults} faults reported during the mission");
        // The child finds its variable set and skips this call, which is what stops it from
        // starting a child of its own.
        int childCode = Environment.GetEnvironmentVariable(ChildVariable) == null ? RunOptimizedChild(rounds) : 0;
        if (allocates || childCode != 0)
        {
            Console.WriteLine("play bench: FAIL, a steady-state frame allocates (target 0 bytes per frame)");
            return 1;
        }
        // Missing the time target changes the message, not the exit code; allocation, an unreached
        // state or a failed child decides that.
        Console.WriteLine(best.MissionSeconds < MissionTargetSeconds
            ? "play bench: ok, no allocation per frame, mission under target"
            : "play bench: ok, no allocation per frame (mission over its time target)");
        return 0;
    }

    private const string ChildVariable = "BUSWAY_PLAY_BENCH_CHILD";

    /// <summary>
    /// A headless run is over in a second or two, before the runtime has recompiled the per-frame code at its
    /// optimised tier; a long session gets there. The same bench with every method optimised from the start shows
    /// what such a session's frames cost.
    /// </summary>
    private static int RunOptimizedChild(int rounds)
    {
        Console.WriteLine();
        Console.WriteLine("the same bench with every method compiled optimised from the start (DOTNET_TieredCompilation=0), as in a long session:");
        var dll = Path.Combine(AppContext.BaseDirectory, "Busway.Bench.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("play");
        psi.ArgumentList.Add(rounds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.Environment[ChildVariable] = "1";
        psi.Environment["DOTNET_TieredCompilation"] = "0";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the bench again");
        // Read to the end before waiting: a child that filled the pipe with no reader would block,
        // and WaitForExit would not return.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in output.Split('\n'))
            if (line.Length > 0 && !line.StartsWith("play bench: mission", StringComparison.Ordinal)) Console.WriteLine("  " + line);
        return p.ExitCode;
    }

    private static readonly Phase[] States = [Phase.Driving, Phase.Boarding, Phase.Complete];

    private static string Label(Phase p) => p switch
    {
        Phase.Driving => "driving",
        Phase.Boarding => "boarding (bus frozen)",
        Phase.Complete => "level-complete panel",
        _ => "other",
    };

    /// <summary>
    /// From is inclusive and To exclusive, both frame numbers of the mission that made the window;
    /// Frames of 0 marks a state that was not held long enough.
    /// </summary>
    private sealed record WindowResult(int From, int To, int Frames, double MeanNs, double MedianNs, double BytesPerFrame);

    /// <summary>
    /// MissionSeconds and MissionBytes run from the scene load to the end of the mission, build
    /// included; Frames leaves out the loading step and the panel's frames.
    /// </summary>
    private sealed record MissionRun(double BuildMs, double MissionSeconds, long MissionBytes, int Frames, int Faults,
                                     Dictionary<Phase, WindowResult> Windows);

    /// <summary>
    /// Plays one mission from its load to the level-complete panel and on past it, storing a sample
    /// and a Phase per frame. The loop acts as a player would: it clicks start a second after the
    /// load, engages the autopilot 0.6 s later and steps until the game sets the time scale to 0.
    /// </summary>
    private static MissionRun RunMission(PhaseProbe? probe, StepProbe? steps)
    {
        // Per-frame samples go into arrays made up front, so that the measurement itself allocates nothing.
        var ns = new long[MaxFrames];
        var bytes = new long[MaxFrames];
        var phases = new Phase[MaxFrames];

        // One seed for every mission of every run, so that all of them meet the same traffic and compare alike.
        using var host = new GameHost(new BuswayGame(), new HostOptions { Seed = 1 });
        host.Start("mainmenu");
        host.Step();
        Busway.Game.flow.sceneManager.level = Mission;
        Busway.Game.frontend.changeweather.weather = "clear";
        // Attached after the menu, so they begin with the loading step. Their Frame is still 0
        // then, so that step's cost is added to frame 0, which no window includes: a window begins
        // at least Settle frames in.
        host.Probe = probe;
        host.StepProbe = steps;

        long missionStart = Stopwatch.GetTimestamp();
        long missionBytes0 = GC.GetAllocatedBytesForCurrentThread();
        host.Context.Scenes.LoadScene("scene 1");
        host.Step();
        double buildMs = (Stopwatch.GetTimestamp() - missionStart) * 1e3 / Stopwatch.Frequency;
        if (host.Scene?.Name != "scene 1") throw new InvalidOperationException("scene 1 did not load");

        int frame = 0;
        Autopilot? pilot = null;
        Rigidbody? body = null;
        bool clicked = false;
        double startAt = host.Context.Clock.RealTime + 1.0, engageAt = double.MaxValue;
        while (host.Context.TimeScale != 0f)
        {
            if (frame >= MaxFrames) throw new InvalidOperationException("the mission did not end");
            double now = host.Context.Clock.RealTime;
            // The 1e-9 allows for a clock reading that rounding has left a hair short of the mark;
            // without it the click could slip by a frame.
            if (!clicked && now >= startAt - 1e-9)
            {
                if (host.Context.Ui.FindShownControl(host.Scene!, "start") is not Button start) throw new InvalidOperationException("no start button");
                start.Click();
                clicked = true;
                engageAt = now + 0.6;
            }
            if (pilot == null && now >= engageAt - 1e-9)
            {
                pilot = host.Scene!.FindObjectOfType<Autopilot>() ?? throw new InvalidOperationException("no autopilot");
                pilot.Engaged = true;
                // body is found together with the pilot, so the frames before this stay
                // Phase.Other and the wait at the start panel is not taken for driving.
                body = host.Scene.FindWithTag("bus")?.GetComponent<Rigidbody>() ?? throw new InvalidOperationException("no bus");
            }
            if (probe != null) probe.Frame = frame;
            if (steps != null) steps.Frame = frame;
            Sample(host, frame++, ns, bytes);
            // The state is read after the step, so a frame in which the bus freezes already counts
            // as boarding.
            phases[frame - 1] = body == null ? Phase.Other : body.IsKinematic ? Phase.Boarding : Phase.Driving;
        }
        long missionEnd = Stopwatch.GetTimestamp();
        long missionBytes = GC.GetAllocatedBytesForCurrentThread() - missionBytes0;
        int missionFrames = frame;

        // The panel stands over a frozen game: keep stepping it.
        for (int i = 0; i < Settle + Window && frame < MaxFrames; i++)
        {
            if (probe != null) probe.Frame = frame;
            if (steps != null) steps.Frame = frame;
            Sample(host, frame++, ns, bytes);
            phases[frame - 1] = Phase.Complete;
        }
        host.Probe = null;
        host.StepProbe = null;

        var windows = new Dictionary<Phase, WindowResult>();
        foreach (var phase in States)
            windows[phase] = SteadyWindow(phase, phases, ns, bytes, frame);
        return new MissionRun(buildMs, (missionEnd - missionStart) / (double)Stopwatch.Frequency, missionBytes,
                              missionFrames, host.Context.Diagnostics.Faults.Count, windows);
    }

    /// <summary>Time and allocations of each phase of each frame, into arrays made up front.</summary>
    private sealed class PhaseProbe : IFramePhaseProbe
    {
        /// <summary>
        /// The phase's number is its column, so FramePhase values have to run from 0 without gaps;
        /// a gap would send the index into the next frame's cells.
        /// </summary>
        public static readonly int Count = Enum.GetValues<FramePhase>().Length;
        public readonly long[] Ns = new long[MaxFrames * Count];
        public readonly long[] Bytes = new long[MaxFrames * Count];
        public int Frame;
        private long _t, _b;

        public void PhaseStarting()
        {
            _b = GC.GetAllocatedBytesForCurrentThread();
            _t = Stopwatch.GetTimestamp();
        }

        public void PhaseEnded(FramePhase phase)
        {
            long t = Stopwatch.GetTimestamp();
            long b = GC.GetAllocatedBytesForCurrentThread();
            if (Frame < MaxFrames)
            {
                int i = Frame * Count + (int)phase;
                Ns[i] += (long)((t - _t) * 1e9 / Stopwatch.Frequency);
                Bytes[i] += b - _b;
            }
            // Both are read again so that the bookkeeping above is left out of the next phase when
            // it follows without another PhaseStarting.
            _b = GC.GetAllocatedBytesForCurrentThread();
            _t = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>Time and allocations of each component type's steps, frame by frame, into arrays made once per type.</summary>
    private sealed class StepProbe : IComponentStepProbe
    {
        private sealed class Row(string name)
        {
            public readonly string Name = name;
            public readonly long[] Ns = new long[MaxFrames], Bytes = new long[MaxFrames], Calls = new long[MaxFrames];
        }

        private readonly Dictionary<(Type, bool), Row> _rows = new();
        public int Frame;
        private long _t, _b;

        public void StepStarting()
        {
            _b = GC.GetAllocatedBytesForCurrentThread();
            _t = Stopwatch.GetTimestamp();
        }

        public void StepEnded(Component component, bool late)
        {
            long t = Stopwatch.GetTimestamp();
            long b = GC.GetAllocatedBytesForCurrentThread();
            if (Frame >= MaxFrames) return;
            var key = (component.GetType(), late);
            // A row is made at the first step of a type and late flag, some 432 kB of arrays; b is
            // already read by then and the next StepStarting reads afresh, so no step is charged
            // for it.
            if (!_rows.TryGetValue(key, out var row)) _rows[key] = row = new Row(key.Item1.Name + (late ? " (late)" : ""));
            row.Ns[Frame] += (long)((t - _t) * 1e9 / Stopwatch.Frequency);
            row.Bytes[Frame] += b - _b;
            row.Calls[Frame]++;
        }

        /// <summary>What the probe itself adds to each step's time: a reading of the clock, measured here.</summary>
        public double FloorNs()
        {
            // Takes the mean of 20,000 empty steps. It overwrites _t, so call it between missions,
            // not while a host is stepping.
            long sum = 0;
            const int n = 20000;
            for (int i = 0; i < n; i++)
            {
                StepStarting();
                sum += Stopwatch.GetTimestamp() - _t;
            }
            return sum * 1e9 / Stopwatch.Frequency / n;
        }

        public IEnumerable<(string Name, long Ns, long Bytes, long Calls)> Totals(int from, int to)
        {
            foreach (var row in _rows.Values)
            {
                long ns = 0, bytes = 0, calls = 0;
                for (int f = from; f < to; f++) { ns += row.Ns[f]; bytes += row.Bytes[f]; calls += row.Calls[f]; }
                if (calls > 0) yield return (row.Name, ns, bytes, calls);
            }
        }
    }

    private static void Sample(GameHost host, int frame, long[] ns, long[] bytes)
    {
        // The clock readings sit innermost, so reading the byte counter is not timed.
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        host.Step();
        long t1 = Stopwatch.GetTimestamp();
        bytes[frame] = GC.GetAllocatedBytesForCurrentThread() - b0;
        ns[frame] = (long)((t1 - t0) * 1e9 / Stopwatch.Frequency);
    }

    /// <summary>
    /// The longest unbroken stretch of frames in the state, less its first frames (the state's own set-up) and a
    /// few before it ends; up to <see cref="Window"/> frames of it are the steady state.
    /// </summary>
    private static WindowResult SteadyWindow(Phase phase, Phase[] phases, long[] ns, long[] bytes, int frames)
    {
        int bestStart = -1, bestLength = 0;
        for (int i = 0; i < frames;)
        {
            if (phases[i] != phase) { i++; continue; }
            int j = i;
            while (j < frames && phases[j] == phase) j++;
            if (j - i > bestLength) { bestStart = i; bestLength = j - i; }
            i = j;
        }
        // Driving from frame 100 to 699 gives from = 160 and to = min(690, 460) = 460, a full 300
        // frames. The 10 frames cut from the end keep the change of state out; the panel needs no
        // cut, as the bench itself stops there.
        int from = bestStart + Settle;
        int to = Math.Min(bestStart + bestLength - (phase == Phase.Complete ? 0 : 10), from + Window);
        // Fewer than 30 usable frames count as not reached, so driving or boarding must hold for
        // 100 frames on end and the panel for 90. This also catches a bestStart of -1, whose from
        // is meaningless.
        if (bestStart < 0 || to - from < 30) return new WindowResult(0, 0, 0, 0, 0, 0);
        long sumNs = 0, sumBytes = 0;
        var sorted = new long[to - from];
        for (int i = from; i < to; i++) { sumNs += ns[i]; sumBytes += bytes[i]; sorted[i - from] = ns[i]; }
        Array.Sort(sorted);
        int n = to - from;
        return new WindowResult(from, to, n, sumNs / (double)n, sorted[n / 2], sumBytes / (double)n);
    }
}
