using System.Numerics;
using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Paths;
using Busway.Engine.Rendering;
using Busway.Game.Content;
using Busway.Game.mission;

namespace Busway.Game.Tests;

/// <summary>
/// The people at the stops, as a player sees them: every crowd made of different people, and each walking with
/// legs that swing at the pace it really goes and stand still when it stops.
/// </summary>
public sealed class MissionPassengerLookTests
{
    private sealed record Person(string Name, string Crowd, float Height, float Width, Color Top, Color Legs);

    /// <summary>What a figure looks like from the street: how tall and broad it stands, what it wears.</summary>
    private static Person Measure(GameObject figure, string crowd)
    {
        var head = figure.FindChild("head")!.GetComponent<MeshRenderer>()!;
        var torso = figure.FindChild("torso")!.GetComponent<MeshRenderer>()!;
        var leg = figure.FindChild("leg L")!.GetComponent<MeshRenderer>()!;
        float top = head.Mesh!.Bounds.Transformed(head.Transform.WorldMatrix).Max.Y;
        float width = torso.Mesh!.Bounds.Size.X * torso.Transform.LossyScale.X;
        return new Person(figure.Name, crowd, top - figure.Transform.Position.Y, width, torso.Materials[0].Color, leg.Materials[0].Color);
    }

    [Fact]
    public void Every_crowd_at_the_stops_is_of_people_who_differ_in_clothes_height_and_build()
    {
        using var run = new PlaythroughRun();
        var everyone = new List<Person>();
        for (int mission = 1; mission <= 15; mission++)
        {
            run.LoadMission(mission, "clear");
            var boarding = new List<passangerwalk>();
            var alighting = new List<dropwalk>();
            run.Host.Scene!.CollectComponents(boarding);
            run.Host.Scene.CollectComponents(alighting);
            everyone.AddRange(boarding.Where(p => p.GameObject.ActiveInHierarchy).Select(p => Measure(p.GameObject, $"mission {mission} pick-up")));
            // The alighting groups are hidden until the bus arrives; their mission's content is what is shown.
            everyone.AddRange(alighting.Where(p => p.GameObject.Parent!.Parent!.ActiveInHierarchy).Select(p => Measure(p.GameObject, $"mission {mission} drop-off")));
        }
        Assert.True(everyone.Count > 60, $"{everyone.Count} people at the stops");

        // Between them, short and tall, slight and broad, in many colours.
        Assert.True(everyone.Min(p => p.Height) < 1.62f && everyone.Max(p => p.Height) > 1.85f,
            $"heights {everyone.Min(p => p.Height):F2} to {everyone.Max(p => p.Height):F2} m");
        Assert.True(everyone.Max(p => p.Width) / everyone.Min(p => p.Width) > 1.35f,
            $"widths {everyone.Min(p => p.Width):F2} to {everyone.Max(p => p.Width):F2} m");
        Assert.True(everyone.Select(p => p.Top).Distinct().Count() >= 10, "few colours of tops");
        Assert.True(everyone.Select(p => p.Legs).Distinct().Count() >= 6, "few colours of trousers");

        // Within a crowd, nobody is a copy of somebody else.
        foreach (var crowd in everyone.GroupBy(p => p.Crowd))
        {
            var people = crowd.ToList();
            for (int i = 0; i < people.Count; i++)
                for (int j = i + 1; j < people.Count; j++)
                {
                    var (a, b) = (people[i], people[j]);
                    bool alike = a.Top == b.Top && a.Legs == b.Legs && MathF.Abs(a.Height - b.Height) < 0.04f && MathF.Abs(a.Width / b.Width - 1f) < 0.08f;
                    Assert.False(alike, $"{crowd.Key}: {a.Name} and {b.Name} look the same");
                }
        }
    }

    /// <summary>A figure set walking a straight 12 m at a pace, its left leg's angle sampled each frame.</summary>
    private static (List<float> Leg, List<float> Way, float Scale) Walk(float pace, int seed)
    {
        GameObject? figure = null;
        using var run = new FixtureRun(scene =>
        {
            var root = scene.CreateObject("stop");
            figure = Passengers.Figure(root, "walker", Vector3.Zero, 0f, seed);
            Passengers.MakeWalker(figure, pace, [Vector3.Zero, new Vector3(0, 0, 6), new Vector3(0, 0, 12)]);
        });
        run.Begin();
        var leg = figure!.FindChild("leg L")!.Transform;
        float Angle() => 2f * MathF.Atan2(leg.LocalRotation.X, leg.LocalRotation.W) * 180f / MathF.PI;
        var angles = new List<float>();
        var way = new List<float>();

        // Waiting: the clip plays, the figure stands.
        run.Frames(60);
        Assert.True(figure.GetComponent<AnimationPlayer>()!.IsPlayingClip("maleWalk"));
        Assert.Equal(0f, Angle());

        figure.GetComponent<Animator>()!.Enabled = true;
        var follower = figure.GetComponent<PathFollower>()!;
        follower.Enabled = true;
        while (!follower.Finished)
        {
            run.Frames(1);
            angles.Add(Angle());
            way.Add(follower.Distance);
            Assert.True(angles.Count < 60 * 60, "the walk never ended");
        }
        // At the end of its way it comes to a stand, legs together, though its clip plays on.
        run.Frames(30);
        Assert.True(figure.GetComponent<AnimationPlayer>()!.IsPlayingClip("maleWalk"));
        Assert.True(MathF.Abs(Angle()) < 0.5f, $"still swinging {Angle():F1}° half a second after the end of the way");
        return (angles, way, figure.Transform.LossyScale.Y);
    }

    [Fact]
    public void The_legs_swing_in_step_with_the_ground_covered_and_wider_at_a_brisk_pace()
    {
        var strides = new List<(float Pace, double PerMetre, float Widest)>();
        foreach (float pace in new[] { 0.6f, 1.4f, 2.2f })
        {
            var (leg, way, scale) = Walk(pace, seed: 5);
            // A stride is one full swing: count the left leg passing upright going forward.
            int crossings = 0;
            for (int i = 1; i < leg.Count; i++) if (leg[i - 1] < 0f && leg[i] >= 0f) crossings++;
            strides.Add((pace, crossings / (double)way[^1], leg.Max(MathF.Abs)));
        }
        var slow = strides[0];
        var brisk = strides[1];
        var fast = strides[2];
        // The same strides to the metre at any pace (no feet sliding, no running on the spot) ...
        foreach (var s in strides) Assert.InRange(s.PerMetre, brisk.PerMetre * 0.85, brisk.PerMetre * 1.15);
        Assert.InRange(brisk.PerMetre, 0.4, 1.0);
        // ... so a faster walker swings faster, and a slow one not as wide.
        Assert.True(slow.Widest < brisk.Widest * 0.7f, $"slow {slow.Widest:F1}°, brisk {brisk.Widest:F1}°");
        Assert.InRange(brisk.Widest, 20f, 30f);
        Assert.InRange(fast.Widest, brisk.Widest - 1f, 30f);
    }
}
