using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using CsCheck;

namespace Busway.Engine.Tests;

/// <summary>
/// The physics world finds trigger pairs through a grid of still volumes, a second grid of still triggers and a
/// sweep of the volumes that move. Whatever the layout, the pairs it reports must be exactly the ones a test of
/// every volume against every other finds: at least one side a trigger, at least one carried by a body, never two
/// volumes of one body.
/// </summary>
public class BroadPhaseTests
{
    private enum Kind { BodySolid, BodyTrigger, MovedSolid, MovedTrigger, StillSolid, StillTrigger }

    private sealed record Volume(Kind Kind, int Body, Vector3 Size, Vector3[] Places, float[] Yaws);

    /// <summary>Who is inside this collider's object now, by the reports it has heard.</summary>
    private sealed class Partners : Component
    {
        public readonly HashSet<string> Inside = new();
        public override void OnTriggerEnter(Collider other) => Assert.True(Inside.Add(other.GameObject.Name), $"{GameObject.Name} heard {other.GameObject.Name} enter twice");
        public override void OnTriggerExit(Collider other) => Assert.True(Inside.Remove(other.GameObject.Name), $"{GameObject.Name} heard {other.GameObject.Name} leave without entering");
    }

    private const int Rounds = 4;

    private static readonly Gen<Vector3> Place = Gen.Select(Gen.Float[-25f, 25f], Gen.Float[0f, 3f], Gen.Float[-25f, 25f], (x, y, z) => new Vector3(x, y, z));

    private static readonly Gen<Volume> OneVolume = Gen.Select(
        Gen.Enum<Kind>(), Gen.Int[0, 3],
        Gen.Select(Gen.Float[0.3f, 7f], Gen.Float[0.3f, 4f], Gen.Float[0.3f, 12f], (x, y, z) => new Vector3(x, y, z)),
        Place.Array[Rounds], Gen.Float[0f, 360f].Array[Rounds],
        (k, b, s, p, y) => new Volume(k, b, s, p, y));

    /// <summary>Volumes, and which of them (by index) are destroyed after the second round.</summary>
    private static readonly Gen<(Volume[] Volumes, int[] Destroyed)> Layout = Gen.Select(
        OneVolume.Array[2, 60], Gen.Int[0, 59].Array[0, 4], (v, d) => (v, d));

    [Fact]
    public void Trigger_pairs_are_exactly_the_overlapping_ones_whatever_the_layout()
    {
        Layout.Sample(l => Check(l.Volumes, l.Destroyed), iter: 150, threads: 1);
    }

    private static void Check(Volume[] volumes, int[] destroyed)
    {
        var colliders = new BoxCollider[volumes.Length];
        var bodies = new GameObject[4];
        using var h = new PhysicsHarness(s =>
        {
            for (int b = 0; b < bodies.Length; b++)
            {
                bodies[b] = s.CreateObject("body " + b);
                var rb = bodies[b].AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                rb.UseGravity = false;
            }
            for (int i = 0; i < volumes.Length - 1; i++) Make(s, i, 0);
        });

        // The last volume is made a round later, into a world that has already been stepped.
        void Make(Scene s, int i, int round)
        {
            var v = volumes[i];
            bool carried = v.Kind is Kind.BodySolid or Kind.BodyTrigger;
            bool trigger = v.Kind is Kind.BodyTrigger or Kind.MovedTrigger or Kind.StillTrigger;
            var go = PhysicsHarness.Box(s, "v" + i, Vector3.Zero, v.Size, trigger, parent: carried ? bodies[v.Body] : null);
            go.AddComponent<Partners>();
            colliders[i] = go.GetComponent<BoxCollider>()!;
            Put(i, round);
        }

        void Put(int i, int round)
        {
            var v = volumes[i];
            // A still volume stays where it was made; the others are put somewhere new each round, a body's volumes
            // by moving the body (the first of them sets where it stands) and turning themselves.
            if (v.Kind is Kind.StillSolid or Kind.StillTrigger && round > 0 && i != volumes.Length - 1) return;
            var t = colliders[i].Transform;
            var yaw = MathUtil.FromEuler(0, v.Yaws[round], 0);
            if (v.Kind is Kind.BodySolid or Kind.BodyTrigger)
            {
                var body = bodies[v.Body].Transform;
                body.Position = volumes.First(o => o.Kind is Kind.BodySolid or Kind.BodyTrigger && o.Body == v.Body).Places[round];
                t.LocalPosition = v.Places[round] - body.Position;
                t.LocalRotation = yaw;
            }
            else
            {
                t.Position = v.Places[round];
                t.Rotation = yaw;
            }
        }

        var gone = new HashSet<int>([volumes.Length - 1]);
        for (int round = 0; round < Rounds; round++)
        {
            if (round > 0)
                for (int i = 0; i < volumes.Length; i++)
                    if (!gone.Contains(i)) Put(i, round);
            if (round == 1)
            {
                Make(h.Scene, volumes.Length - 1, round);
                gone.Remove(volumes.Length - 1);
            }
            if (round == 2)
                foreach (int d in destroyed)
                    if (d < volumes.Length && gone.Add(d)) colliders[d].GameObject.Destroy();
            h.Host.Step(PhysicsWorld.FixedStep);

            for (int i = 0; i < volumes.Length; i++)
            {
                if (gone.Contains(i)) continue;
                var expected = new SortedSet<string>();
                for (int j = 0; j < volumes.Length; j++)
                    if (j != i && !gone.Contains(j) && Pairs(colliders[i], colliders[j])) expected.Add("v" + j);
                // A destroyed partner drops out without a report: what it left behind is not asked about.
                var heard = new SortedSet<string>(colliders[i].GetComponent<Partners>()!.Inside.Where(n => !gone.Contains(int.Parse(n[1..], System.Globalization.CultureInfo.InvariantCulture))));
                Assert.True(expected.SetEquals(heard),
                    $"round {round}, v{i} ({volumes[i].Kind}): expected [{string.Join(", ", expected)}], heard [{string.Join(", ", heard)}]");
            }
        }
    }

    private static bool Pairs(BoxCollider a, BoxCollider b)
    {
        if (!a.IsTrigger && !b.IsTrigger) return false;
        var ba = a.AttachedRigidbody;
        var bb = b.AttachedRigidbody;
        if (ba == null && bb == null) return false;
        if (ba != null && ba == bb) return false;
        return Obb.Overlaps(a.WorldBox, b.WorldBox);
    }
}
