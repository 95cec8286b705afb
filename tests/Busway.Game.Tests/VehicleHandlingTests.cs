using System.Numerics;
using Busway.Engine.Hosting;
using Busway.Engine.Physics;
using Busway.Engine.Vehicles;
using Busway.Game.Content;
using Busway.Game.mission;
using Busway.Game.Scenes;
using Xunit.Abstractions;

namespace Busway.Game.Tests;

/// <summary>
/// Each bus as the play scene builds it, driven on the open flat ground between the city and the country (nothing
/// there to hit, and neither environment's hazards), through the same inputs the pedals and the wheel give.
/// </summary>
public sealed class VehicleHandlingTests(ITestOutputHelper output)
{
    /// <summary>The mission that brings each bus out, and the bus.</summary>
    public static readonly (int Mission, BusHandling Bus)[] Buses =
        [(1, BusHandling.Coach), (2, BusHandling.City), (3, BusHandling.Metro), (4, BusHandling.Mini)];

    private static readonly Vector3 ProvingGround = new(1200f, 0.05f, -900f);

    internal sealed record Figures(string Bus, double To30, double To50, double TopKmh, double BrakeFrom50, double TurningCircle, double Fold, double FoldAfter);

    internal sealed class Drive : IDisposable
    {
        public readonly PlaythroughRun Run;
        public VehicleController Controller = null!;
        public Rigidbody Body = null!;

        /// <param name="sound">The mix is written as with --wav (<see cref="PlaythroughRun.Sound"/>).</param>
        public Drive(int mission, bool sound = false, string weather = "clear")
        {
            Run = new PlaythroughRun(sound: sound);
            // A free drive of the mission's bus: no countdown to end the drive while it is measured.
            managelevel.free = true;
            Run.LoadMission(mission, weather);
            Run.Host.RunFor(1);
            Run.Click("start");
            Run.Host.RunFor(1);
            var bus = Run.Host.Scene!.FindWithTag("bus")!;
            Controller = bus.GetComponent<VehicleController>()!;
            Body = bus.GetComponent<Rigidbody>()!;
        }

        public double Now => Run.Context.Clock.GameTime;

        /// <summary>Puts the bus at rest at the start of the proving ground, facing along it.</summary>
        public void Reset()
        {
            Controller.Throttle = Controller.Brake = Controller.Steer = 0f;
            Body.Velocity = Vector3.Zero;
            Controller.Transform.SetPositionAndRotation(ProvingGround, Quaternion.Identity);
            Run.Host.RunFor(1);
        }

        public void Step() => Run.Host.Step();
        public float Speed => Controller.SpeedKmh;
        public Vector3 At(Vector3 local) => Vector3.Transform(local, Controller.Transform.WorldMatrix);
        public void Dispose() => Run.Dispose();
    }

    internal static Figures Measure(int mission, BusHandling bus)
    {
        using var d = new Drive(mission);

        d.Reset();
        d.Controller.Throttle = 1f;
        double start = d.Now, to30 = -1, to50 = -1;
        while (to50 < 0)
        {
            d.Step();
            if (to30 < 0 && d.Speed >= 30f) to30 = d.Now - start;
            if (d.Speed >= 50f) to50 = d.Now - start;
            Assert.True(d.Now - start < 60, $"{bus.Name} never reached 50 km/h (at {d.Speed:F1})");
        }
        // Top speed: on until a further three seconds add less than a tenth of a km/h.
        float last = d.Speed;
        for (int guard = 0; guard < 60; guard++)
        {
            d.Run.Host.RunFor(3);
            if (d.Speed - last < 0.1f) break;
            last = d.Speed;
        }
        double top = d.Speed;

        // Braking from 50 km/h, measured from the moment the brake goes down.
        d.Reset();
        d.Controller.Throttle = 1f;
        while (d.Speed < 50f) d.Step();
        d.Controller.Throttle = 0f;
        d.Controller.Brake = 1f;
        var brakeAt = d.Controller.Transform.Position;
        while (d.Speed > 0.01f) d.Step();
        double braking = Vector3.Distance(brakeAt with { Y = 0 }, d.Controller.Transform.Position with { Y = 0 });
        d.Controller.Brake = 0f;

        // Kerb to kerb: the track of the outer front tyre at full left lock, at a walking pace.
        d.Reset();
        var hull = d.Controller.GameObject.FindChild(BusHull.Name)!.GetComponent<BoxCollider>()!;
        var tyre = new Vector3(hull.Size.X / 2f - 0.1f, 0, bus.RearAxleZ + bus.Wheelbase);
        d.Controller.Steer = -1f;
        void Crawl() => d.Controller.Throttle = d.Speed < 3f ? 0.4f : 0f;
        for (int i = 0; i < 60 * 6; i++) { Crawl(); d.Step(); }
        var points = new List<Vector3>();
        float yaw0 = Yaw(d.Controller.Transform.Forward), turned = 0f, prev = yaw0;
        while (turned < 360f)
        {
            Crawl();
            d.Step();
            float yaw = Yaw(d.Controller.Transform.Forward);
            turned += MathF.Abs(Delta(prev, yaw));
            prev = yaw;
            points.Add(d.At(tyre) with { Y = 0 });
            Assert.True(points.Count < 60 * 200, $"{bus.Name} never came round: turned {turned}, speed {d.Speed}, at {d.Controller.Transform.Position}, steer {d.Controller.SteerAngle}");
        }
        // An articulated bus's rear folds into the turn and straightens out behind once the wheel is let go.
        var joint = d.Controller.GetComponent<ArticulatedSection>();
        double fold = joint?.Angle ?? 0;
        d.Controller.Steer = 0f;
        d.Controller.Throttle = 0.5f;
        d.Run.Host.RunFor(8);
        double foldAfter = joint?.Angle ?? 0;
        double circle = 0;
        for (int i = 0; i < points.Count; i += 3)
            for (int j = i + 1; j < points.Count; j += 3)
                circle = Math.Max(circle, Vector3.Distance(points[i], points[j]));
        return new Figures(bus.Name, to30, to50, top, braking, circle, fold, foldAfter);
    }

    private static float Yaw(Vector3 f) => MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    private static float Delta(float a, float b) => ((b - a + 540f) % 360f) - 180f;

    [Fact]
    public void Each_bus_drives_as_its_own_and_the_minibus_is_the_nimblest()
    {
        var figures = Buses.Select(b => Measure(b.Mission, b.Bus)).ToList();
        output.WriteLine("| Bus | 0-30 km/h | 0-50 km/h | Top speed | Braking from 50 km/h | Turning circle, kerb to kerb |");
        output.WriteLine("|---|---|---|---|---|---|");
        foreach (var f in figures)
            output.WriteLine($"| {f.Bus} | {f.To30:F2} s | {f.To50:F2} s | {f.TopKmh:F1} km/h | {f.BrakeFrom50:F1} m | {f.TurningCircle:F1} m |");

        var mini = figures.Single(f => f.Bus == BusHandling.Mini.Name);
        var metro = figures.Single(f => f.Bus == BusHandling.Metro.Name);
        Assert.True(mini.To30 <= 0.8 * metro.To30, $"minibus 0-30 in {mini.To30:F2} s, articulated in {metro.To30:F2} s");
        // No two alike: every pair apart by a tenth of the quicker one's time, off the mark and to 50.
        foreach (var a in figures)
            foreach (var b in figures.Where(b => b != a))
            {
                Assert.True(Math.Abs(a.To30 - b.To30) >= 0.1 * Math.Min(a.To30, b.To30) || Math.Abs(a.To50 - b.To50) >= 0.1 * Math.Min(a.To50, b.To50),
                    $"{a.Bus} and {b.Bus} accelerate alike: {a.To30:F2}/{b.To30:F2} s to 30, {a.To50:F2}/{b.To50:F2} s to 50");
            }
        Assert.Equal(metro, figures.MaxBy(f => f.TurningCircle));
        Assert.Equal(mini, figures.MinBy(f => f.TurningCircle));
        Assert.Equal(metro, figures.MaxBy(f => f.To50));
        // Turning left, the rear cuts the corner: it points left of straight behind the joint, by about the
        // angle the geometry gives at full lock (50°).
        Assert.InRange(metro.Fold, -52, -40);
        Assert.InRange(Math.Abs(metro.FoldAfter), 0, 1);
    }
}
