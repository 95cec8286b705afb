using Busway.Engine.Objects;
using CsCheck;

namespace Busway.Engine.Tests;

/// <summary>
/// The dispatcher walks only the step slots that may be live and closes up the waiting start steps in one pass, and
/// the scene takes a few destroyed objects out of its lists by their creation numbers. Whatever is switched on, off
/// or destroyed, from outside or by a step in the middle of the walk, each frame must start and step exactly the
/// components, in exactly the order, that a plain walk over every slot in creation order gives, late steps after
/// all the per-frame ones, and leave the scene's lists holding exactly what was not destroyed, in creation order.
/// A benchmark's step probe, when one listens, hears each of those steps begin and end round it and nothing else.
/// </summary>
public class StepOrderTests
{
    /// <summary>
    /// A run: the tickers, each switched off at first or not, the one each switches over when it steps (or -1), and
    /// for each frame the ones switched over and the ones destroyed from outside before it; whether a probe listens.
    /// </summary>
    private sealed record Plan(bool[] StartOff, int[] Toggles, int[][] Outside, int[][] Destroyed, bool Probed);

    private static readonly Gen<Plan> Plans =
        from count in Gen.Int[1, 200]
        from startOff in Gen.Bool.Array[count]
        from toggles in Gen.Int[-count, count - 1].Array[count]
        from outside in Gen.Int[0, count - 1].Array[0, 6].Array[8]
        from destroyed in Gen.Int[0, count - 1].Array[0, 2].Array[8]
        from probed in Gen.Bool
        select new Plan(startOff, toggles.Select(t => t < 0 ? -1 : t).ToArray(), outside, destroyed, probed);

    [Fact]
    public void Starts_and_steps_go_as_a_walk_over_every_slot_in_creation_order()
    {
        Plans.Sample(plan => Assert.Equal(Model(plan), Run(plan)), iter: 200, threads: 1);
    }

    /// <summary>What the host does with the plan: the names started and stepped, frame by frame.</summary>
    private static List<string> Run(Plan plan)
    {
        using var host = TestGame.Empty();
        var scene = host.Scene!;
        int n = plan.StartOff.Length;
        var log = new List<string>();
        if (plan.Probed) host.StepProbe = new LogProbe(log);
        var tickers = new Ticker[n];
        for (int i = 0; i < n; i++)
        {
            var go = scene.CreateObject($"t{i}");
            go.AddComponent<StartLog>().Log = log;
            tickers[i] = go.AddComponent<Ticker>();
            int target = plan.Toggles[i];
            tickers[i].Step = t =>
            {
                log.Add("u" + t.GameObject.Name);
                if (target >= 0 && !tickers[target].GameObject.IsDestroyed) tickers[target].GameObject.SetActive(!tickers[target].GameObject.ActiveSelf);
            };
            if (plan.StartOff[i]) go.SetActive(false);
        }
        for (int f = 0; f < plan.Outside.Length; f++)
        {
            log.Add($"frame {f}");
            foreach (int i in plan.Outside[f])
                if (!tickers[i].GameObject.IsDestroyed) tickers[i].GameObject.SetActive(!tickers[i].GameObject.ActiveSelf);
            foreach (int i in plan.Destroyed[f]) tickers[i].GameObject.Destroy();
            host.Step();
            // What is left of the scene, as its lists hold it after the frame's destroyed have gone.
            log.Add(string.Join(",", scene.Objects.Select(o => o.Name)) + " / " + scene.AllComponents.Count);
        }
        return log;
    }

    /// <summary>The same by the rules alone: each frame, start whatever is on and new, then step every slot in turn.</summary>
    private static List<string> Model(Plan plan)
    {
        int n = plan.StartOff.Length;
        var on = plan.StartOff.Select(off => !off).ToArray();
        var started = new bool[n];
        var gone = new bool[n];
        var log = new List<string>();
        for (int f = 0; f < plan.Outside.Length; f++)
        {
            log.Add($"frame {f}");
            foreach (int i in plan.Outside[f])
                if (!gone[i]) on[i] = !on[i];
            foreach (int i in plan.Destroyed[f]) gone[i] = true;
            for (int i = 0; i < n; i++)
                if (!gone[i] && on[i] && !started[i])
                {
                    started[i] = true;
                    log.Add($"st{i}");
                }
            for (int i = 0; i < n; i++)
            {
                if (gone[i] || !on[i] || !started[i]) continue;
                Stepped(log, $"ut{i}", late: false, plan.Probed);
                int target = plan.Toggles[i];
                if (target >= 0 && !gone[target]) on[target] = !on[target];
            }
            for (int i = 0; i < n; i++)
                if (!gone[i] && on[i] && started[i]) Stepped(log, $"lt{i}", late: true, plan.Probed);
            var left = Enumerable.Range(0, n).Where(i => !gone[i]).ToList();
            log.Add(string.Join(",", left.Select(i => $"t{i}")) + " / " + 2 * left.Count);
        }
        return log;
    }

    private static void Stepped(List<string> log, string step, bool late, bool probed)
    {
        if (probed) log.Add("<");
        log.Add(step);
        if (probed) log.Add(late ? ">late" : ">");
    }

    /// <summary>Starts the run's objects and gives each a late step that logs it.</summary>
    private sealed class StartLog : Component, ILateUpdatable
    {
        public List<string> Log = new();
        public override void Start() => Log.Add("s" + GameObject.Name);
        public void LateUpdate() => Log.Add("l" + GameObject.Name);
    }

    private sealed class LogProbe(List<string> log) : Busway.Engine.Hosting.IComponentStepProbe
    {
        public void StepStarting() => log.Add("<");
        public void StepEnded(Component component, bool late) => log.Add(late ? ">late" : ">");
    }
}
