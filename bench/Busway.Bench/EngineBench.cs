/*
 * Measures what a frame of the engine costs without a window. Run has Measure step three scenes in
 * turn, an empty one, a busy one with its bodies held kinematic and the same one with them moving,
 * then prints a table and fails if a frame allocated. BuildBusy fills the busy scenes from a fixed
 * seed with the small components nested at the end. Those components tally their work in the
 * static Counters, which Measure clears as a round starts, so Run's closing figures belong to the
 * last round of the last scene measured.
 */
using System.Diagnostics;
using System.Numerics;
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Timing;

namespace Busway.Bench;

/// <summary>
/// Headless engine costs: time and allocations per frame of a busy scene (3,000 objects, 1,000 components with
/// per-frame steps, late steps and running sequences), beside an empty scene measured in the same run.
/// </summary>
public static class EngineBench
{
    private const int Objects = 3000;
    private const int Components = 1000;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 20_000;
        const int warmup = 2_000;
        const int rounds = 5;

        Console.WriteLine($"engine bench: {frames} frames of 1/60 s per round, best of {rounds} rounds, after {warmup} warm-up frames");
        var empty = Measure("empty scene (baseline)", static _ => { }, frames, warmup, rounds);
        var still = Measure("the same, bodies parked", static s => BuildBusy(s, bodiesMove: false), frames, warmup, rounds);
        // The busy scene has to be measured last: Run reads Counters after this call for the
        // resumes, steps and trigger rates, and another Measure after it would clear them and
        // leave its own tallies.
        var busy = Measure($"{Objects} objects, {Components} components", static s => BuildBusy(s, bodiesMove: true), frames, warmup, rounds);

        Console.WriteLine();
        Console.WriteLine($"{"scene",-36} {"objects",8} {"comps",6} {"ns/frame",10} {"bytes/frame",12} {"sequences",10}");
        foreach (var r in new[] { empty, still, busy })
            Console.WriteLine($"{r.Name,-36} {r.Objects,8} {r.Components,6} {r.NsPerFrame,10:F0} {r.BytesPerFrame,12:F2} {r.Sequences,10}");
        // Triggers * 60 / Frames turns a count over frames of 1/60 s into a rate: 500 reports in
        // 20,000 frames come to 1.5 a second.
        Console.WriteLine($"busy scene costs {busy.NsPerFrame - empty.NsPerFrame:F0} ns per frame over the baseline; "
                          + $"{Counters.Resumes / (double)Counters.Frames:F1} sequence resumes and {Counters.Updates / (double)Counters.Frames:F0} steps per frame, "
                          + $"{Counters.Triggers * 60.0 / Counters.Frames:F1} trigger reports per second");
        Console.WriteLine($"moving bodies through trigger volumes cost {busy.NsPerFrame - still.NsPerFrame:F0} ns of that");
        if (busy.BytesPerFrame > 0 || still.BytesPerFrame > 0 || empty.BytesPerFrame > 0)
        {
            Console.WriteLine("engine bench: FAIL, the frame allocates (target 0 bytes per frame)");
            return 1;
        }
        Console.WriteLine("engine bench: ok, no allocation per frame");
        return 0;
    }

    private sealed record Result(string Name, int Objects, int Components, double NsPerFrame, double BytesPerFrame, int Sequences);

    /// <summary>
    /// Steps one scene through its warm-up and rounds in a host of its own, and keeps the lowest
    /// time of the rounds but the highest allocation: noise from the machine adds time, whereas a
    /// single allocating round must not be hidden by the others.
    /// </summary>
    private static Result Measure(string name, Action<Scene> build, int frames, int warmup, int rounds)
    {
        using var host = new GameHost(new BenchGame(build));
        host.Start("bench");
        for (int i = 0; i < warmup; i++) host.Step();

        double bestNs = double.MaxValue;
        long worstBytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            Counters.Reset();
            // The byte counter is read outside the two clock readings, so its own cost stays out
            // of the time. It counts this thread's allocations alone.
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) host.Step();
            long t1 = Stopwatch.GetTimestamp();
            long bytes1 = GC.GetAllocatedBytesForCurrentThread();
            Counters.Frames = frames;
            bestNs = Math.Min(bestNs, (t1 - t0) * 1e9 / Stopwatch.Frequency / frames);
            worstBytes = Math.Max(worstBytes, bytes1 - bytes0);
        }
        var scene = host.Scene!;
        // The host collects faults in a list, so without this check a scene whose components had
        // failed would still yield a row of figures.
        if (host.Context.Diagnostics.Faults.Count > 0) throw new InvalidOperationException(host.Context.Diagnostics.Faults[0]);
        return new Result(name, scene.Objects.Count, scene.AllComponents.Count, bestNs, worstBytes / (double)frames, scene.Dispatcher.PendingSequences);
    }

    /// <summary>A city block's worth of scene: 100 groups of 30 objects, with moving, following and blinking parts.</summary>
    private static void BuildBusy(Scene scene, bool bodiesMove)
    {
        // The fixed seed gives the parked and the moving scene the same speeds, targets, periods
        // and lamps, so they differ in IsKinematic alone. The draws come in code order: moving an
        // Add or a random call changes what follows.
        var random = new Random(7);
        int components = 0;
        var groups = new List<GameObject>();
        // (3000 - 30) / 30 gives 99 groups of one head and 29 parts, 2,970 objects; the 20 cars
        // and 10 gates below make up the 3,000.
        for (int g = 0; g < (Objects - 30) / 30; g++)
        {
            var group = scene.CreateObject($"group {g}");
            group.Transform.Position = new Vector3(g % 10 * 20, 0, g / 10 * 20);
            groups.Add(group);
            GameObject parent = group;
            for (int i = 1; i < 30; i++)
            {
                // Short chains under the group, so world placement has parents to walk.
                var child = scene.CreateObject($"part {g}.{i}", i % 3 == 1 ? group : parent);
                // Parts 1, 4, 7 and so on hang from the group and the next two hang from the part
                // before, so offsets add up: part 3 sits 1 + 2 + 3 = 6 units along x from its
                // group.
                child.Transform.LocalPosition = new Vector3(i, 0, 0);
                parent = child;
            }
        }

        var all = scene.Objects.ToList();
        void Add<T>(int count, Action<T, GameObject> set) where T : Component, new()
        {
            for (int i = 0; i < count; i++)
            {
                // 7919 shares no factor with the 2,970 objects listed here, so successive
                // components land on distinct, scattered owners: index 0, then 1979, then 988. The
                // running count carries on between calls of Add, so a new type does not start
                // again at the same owners.
                var owner = all[(components * 7919) % all.Count];
                var c = owner.AddComponent<T>();
                set(c, owner);
                components++;
            }
        }

        Add<Spinner>(420, (c, _) => c.Speed = 30f + random.Next(60));
        Add<Follower>(200, (c, o) => c.Target = groups[random.Next(groups.Count)].Transform);
        var blinkers = new List<Blinker>();
        Add<Blinker>(250, (c, o) =>
        {
            c.Period = 0.05 + random.NextDouble() * 0.6;
            blinkers.Add(c);
        });
        Add<Pulser>(50, static (_, _) => { });

        // Bodies driving to and fro through trigger volumes: fixed steps and trigger reports every frame.
        for (int i = 0; i < 20; i++)
        {
            var car = scene.CreateObject($"car {i}", groups[i]);
            car.Tag = "Player";
            var body = car.AddComponent<Busway.Engine.Physics.Rigidbody>();
            body.UseGravity = false;
            body.IsKinematic = !bodiesMove;
            car.AddComponent<Busway.Engine.Physics.BoxCollider>().Size = new Vector3(2, 1.5f, 4);
            car.AddComponent<Patroller>().Body = body;
            body.Velocity = new Vector3(0, 0, 6 + i % 5);
            components += 3;
        }
        for (int i = 0; i < 10; i++)
        {
            var gate = scene.CreateObject($"gate {i}", groups[i * 2]);
            gate.Transform.LocalPosition = new Vector3(0, 0, 10);
            var box = gate.AddComponent<Busway.Engine.Physics.BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(6, 3, 3);
            gate.AddComponent<Gate>();
            components += 2;
        }
        // 420 + 200 + 250 + 50 from the calls above, 60 on the cars and 20 on the gates come to
        // 1,000, so at these counts no Marker is added; lower one of them and Markers fill the
        // gap.
        Add<Marker>(Math.Max(0, Components - components), static (_, _) => { });

        // Lamps are leaves that carry nothing, so that blinking never ends another component's sequence.
        var lamps = scene.Objects.Where(o => o.Components.Count == 0 && o.Children.Count == 0).ToList();
        foreach (var b in blinkers) b.Light = lamps[random.Next(lamps.Count)];
    }

    private sealed class BenchGame(Action<Scene> build) : IGameDefinition
    {
        public string Title => "bench";
        public void ResetState() { }
        public void RegisterScenes(SceneRegistry scenes) => scenes.Add("bench", build);
    }

    private static class Counters
    {
        public static long Updates, Resumes, Triggers, Frames;
        public static void Reset() => Updates = Resumes = Triggers = Frames = 0;
    }

    private sealed class Spinner : Component, IUpdatable
    {
        public float Speed;
        public void Update()
        {
            Counters.Updates++;
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Speed * Engine.DeltaTime * MathF.PI / 180f);
        }
    }

    private sealed class Follower : Component, ILateUpdatable
    {
        public Transform? Target;
        public void LateUpdate()
        {
            Counters.Updates++;
            var to = Target!.Position + new Vector3(0, 5, -10);
            Transform.Position = Vector3.Lerp(Transform.Position, to, 0.1f);
        }
    }

    /// <summary>Switches another object on and off on a timer (a traffic light, an indicator).</summary>
    private sealed class Blinker : Component
    {
        public GameObject? Light;
        public double Period;
        public override void Start() => StartSequence(Blink());

        private IEnumerator<Wait> Blink()
        {
            while (true)
            {
                // Light is read after the first wait, so BuildBusy may fill it in last, once it
                // knows which objects are still bare.
                yield return Wait.Seconds(Period);
                Counters.Resumes++;
                Light!.SetActive(!Light.ActiveSelf);
            }
        }
    }

    /// <summary>Waits frame by frame, as a fade or a counter does.</summary>
    private sealed class Pulser : Component
    {
        public override void Start() => StartSequence(Pulse());

        private static IEnumerator<Wait> Pulse()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                Counters.Resumes++;
                yield return Wait.EndOfFrame;
                Counters.Resumes++;
            }
        }
    }

    private sealed class Marker : Component { }

    private sealed class Patroller : Component, IUpdatable
    {
        public Busway.Engine.Physics.Rigidbody? Body;
        public void Update()
        {
            Counters.Updates++;
            var z = Transform.LocalPosition.Z;
            var v = Body!.Velocity;
            // The velocity's sign is tested as well as the place, so a car beyond a limit is
            // turned back once; on place alone it would flip again on the next step while still
            // outside.
            if ((z > 20 && v.Z > 0) || (z < 0 && v.Z < 0)) Body.Velocity = -v;
        }
    }

    private sealed class Gate : Component
    {
        public override void OnTriggerEnter(Busway.Engine.Physics.Collider other)
        {
            if (other.GameObject.CompareTag("Player")) Counters.Triggers++;
        }

        public override void OnTriggerExit(Busway.Engine.Physics.Collider other) => Counters.Triggers++;
    }
}
