using System.Numerics;
using Busway.Engine.Vehicles;
using Busway.Game.Content.World;
using Busway.Game.flow;
using Busway.Game.vehicle;
using Xunit.Abstractions;

namespace Busway.Game.Tests;

/// <summary>
/// The novice driver in the real play scene: how it drives, judged from the bus's own motion frame by frame
/// (speed, heading, where it stands still), not from the autopilot's plans.
/// </summary>
public class MissionNoviceTests(ITestOutputHelper output)
{
    private const double Step = Busway.Engine.Hosting.GameHost.FixedStep;

    private sealed record Sample(Vector3 Position, float Yaw, float SpeedKmh, bool Frozen, bool OffThrottle);

    [Theory]
    [InlineData(2, "clear")] // city: crossings, corners, a gate
    [InlineData(5, "night")] // country, with a loading point
    [InlineData(8, "rain")]  // the long city drive
    public void The_novice_keeps_to_30_slows_to_12_in_turns_brakes_gently_and_stops_before_junctions_and_bays(int mission, string weather)
    {
        using var run = new PlaythroughRun();
        run.LoadMission(mission, weather);
        var samples = new List<Sample>();
        VehicleController? controller = null;
        run.DriveToLevelComplete(PlaythroughRun.MaxNoviceFrames, DriverProfile.Novice, eachFrame: () =>
        {
            var bus = run.Host.Scene!.FindWithTag("bus")!;
            controller ??= bus.GetComponent<VehicleController>();
            var f = bus.Transform.Forward;
            // The body's own speed along the heading: the controller stops measuring while a loading point holds it.
            var body = bus.GetComponent<Busway.Engine.Physics.Rigidbody>()!;
            samples.Add(new Sample(bus.Transform.Position, MathF.Atan2(f.X, f.Z) * 180f / MathF.PI, Vector3.Dot(body.Velocity, f) * 3.6f, body.IsKinematic,
                controller!.Enabled && controller.EffectiveThrottle == 0f));
        });

        // Never above 30 km/h.
        float top = samples.Max(s => s.SpeedKmh);
        output.WriteLine($"mission {mission}: top speed {top:F1} km/h");
        Assert.True(top <= 30f, $"the novice reached {top:F1} km/h");

        // Through turns (the path bending tighter than a 30 m radius over the 12 m of it about the bus), at most 12 km/h.
        int window = (int)(1.0 / Step);
        float worstTurn = 0f;
        var driven = new float[samples.Count];
        for (int i = 1; i < samples.Count; i++) driven[i] = driven[i - 1] + Vector3.Distance(Flat(samples[i].Position), Flat(samples[i - 1].Position));
        for (int i = 1, a = 0, b = 0; i < samples.Count; i++)
        {
            while (a < i && driven[i] - driven[a + 1] > 6f) a++;
            while (b + 1 < samples.Count && driven[b] - driven[i] < 6f) b++;
            float swing = MathF.Abs(Wrap(samples[b].Yaw - samples[a].Yaw)) * MathF.PI / 180f;
            float path = driven[b] - driven[a];
            if (path > 10f && swing / path > 1f / 30f) worstTurn = MathF.Max(worstTurn, samples[i].SpeedKmh);
        }
        output.WriteLine($"mission {mission}: fastest in a turn {worstTurn:F1} km/h");
        Assert.True(worstTurn <= 12f, $"the novice took a turn at {worstTurn:F1} km/h");

        // Gentle braking: never more than 2.5 m/s² over any second off the throttle (a loading point takes the
        // controls and stops the bus itself; a bump into traffic is no braking).
        float hardest = 0f;
        for (int i = window, onThrottle = -1; i < samples.Count; i++)
        {
            if (!samples[i].OffThrottle || samples[i].Frozen) onThrottle = i;
            if (i - onThrottle > window) hardest = MathF.Max(hardest, (samples[i - window].SpeedKmh - samples[i].SpeedKmh) / 3.6f);
        }
        output.WriteLine($"mission {mission}: hardest braking {hardest:F2} m/s²");
        Assert.True(hardest <= 2.5f, $"the novice braked at {hardest:F2} m/s²");

        // A full stop of a second before every junction it drives into, and before every bay (the first freeze of
        // each stop): within the last 20 m driven before it, after the previous one.
        var net = MissionRoutes.Get(mission).Network;
        var junctions = net.Nodes.Where(n => n.Roads.Count >= 3).ToList();
        var entries = new List<(int Frame, string What)>();
        int? inside = null;
        for (int i = 1; i < samples.Count; i++)
        {
            var at = junctions.FirstOrDefault(n => Vector3.Distance(Flat(n.Position), Flat(samples[i].Position)) < n.Radius);
            if (at != null && inside != at.Id && !samples[i].Frozen) entries.Add((i, $"junction {at.Id}"));
            inside = at?.Id;
            if (samples[i].Frozen && !samples[i - 1].Frozen) entries.Add((i, "bay"));
        }
        Assert.Contains(entries, e => e.What.StartsWith("junction", StringComparison.Ordinal));
        int last = 0;
        foreach (var (frame, what) in entries)
        {
            // Walk back from the entry over the last 20 m, looking for a second at a standstill.
            int still = 0, best = 0;
            for (int i = frame - 1; i > last && driven[frame] - driven[i] < 20f; i--)
            {
                still = MathF.Abs(samples[i].SpeedKmh) < 0.5f && !samples[i].Frozen ? still + 1 : 0;
                best = Math.Max(best, still);
            }
            Assert.True(best >= window, $"mission {mission}: no full stop of a second before {what} at frame {frame} (longest {best} frames)");
            last = frame;
        }
        output.WriteLine($"mission {mission}: stopped before {entries.Count} junctions and bays");
    }

    private static float Wrap(float degrees) => degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
