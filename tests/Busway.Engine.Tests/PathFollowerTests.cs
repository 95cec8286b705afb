/*
 * Drives PathFollower along a fixed route and checks where it stands, how far it has gone and
 * which way it faces. Most of the follower tests share TwoWalkers, which returns a harness the
 * caller must dispose and two followers that stay still until enabled. Expected values come from
 * speed times game time. The last test goes beneath the follower and compares the hinted look-ups
 * of Spline with unhinted ones.
 */
using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Paths;

namespace Busway.Engine.Tests;

public class PathFollowerTests
{
    /// <summary>
    /// Three straight legs of 10 with square corners, 30 in all, starting at the origin.
    /// </summary>
    private static readonly Vector3[] Route = [new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0)];

    private static (PhysicsHarness H, PathFollower A, PathFollower B) TwoWalkers(bool loop = false, float speed = 2f)
    {
        PathFollower a = null!, b = null!;
        var h = new PhysicsHarness(s =>
        {
            var path = s.CreateObject("path").AddComponent<SplinePath>();
            path.Points = Route;
            foreach (var name in new[] { "a", "b" })
            {
                var f = s.CreateObject(name).AddComponent<PathFollower>();
                f.Path = path;
                f.Speed = speed;
                f.Loop = loop;
                // The harness steps once while it is being built; starting disabled keeps that
                // step from moving a follower, so each test picks the moment of departure.
                f.Enabled = false;
                if (name == "a") a = f; else b = f;
            }
        });
        return (h, a, b);
    }

    [Fact]
    public void A_follower_waits_until_enabled_and_a_pause_holds_it_at_the_same_point()
    {
        var (h, a, b) = TwoWalkers();
        using var _ = h;
        h.RunFor(1.0);
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        a.Enabled = true;
        b.Enabled = true;
        h.RunFor(2.0);
        a.Pause();
        // Two seconds at speed 2 put it about 4 along the path, well clear of both ends.
        var held = a.Transform.Position;
        float heldAt = a.Distance;
        h.RunFor(1.5);
        Assert.Equal(held, a.Transform.Position);
        a.Resume();
        h.RunFor(1.0);
        // Resumed from where it stood: exactly the pause behind the one that never stopped.
        Assert.Equal(b.Distance - 1.5f * 2f, a.Distance, 3);
        Assert.True(a.Distance > heldAt);
        // Off and on again continues too.
        a.Enabled = false;
        float off = a.Distance;
        h.RunFor(1.0);
        a.Enabled = true;
        h.RunFor(1.0 / 60);
        // One step at speed 2 covers about 0.033, within the limit; making up for the second spent
        // disabled would add 2 and fail.
        Assert.InRange(a.Distance - off, 0f, 0.05f);
    }

    [Fact]
    public void A_pause_is_held_in_game_time_only()
    {
        var (h, a, _) = TwoWalkers();
        using var __ = h;
        a.Enabled = true;
        h.RunFor(1.0);
        // The host goes on running but no game time passes, so the distance must match exactly.
        h.Context.TimeScale = 0f;
        float d = a.Distance;
        h.RunFor(1.0);
        Assert.Equal(d, a.Distance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_the_end_a_follower_stops_or_loops(bool loop)
    {
        var (h, a, _) = TwoWalkers(loop, speed: 5f);
        using var __ = h;
        int ends = 0;
        a.ReachedEnd += _ => ends++;
        a.Enabled = true;
        h.RunFor(0.5);
        float length = a.PathLength;
        Assert.InRange(length, 30f, 45f);
        // With the half second already run, this is 1.5 s more than one length takes, so a looping
        // follower is about 7.5 into its next lap, inside the 0 to 10 checked below.
        h.RunFor(length / 5f + 1.0);
        if (loop)
        {
            Assert.False(a.Finished);
            Assert.Equal(0, ends);
            Assert.InRange(a.Distance, 0f, 10f);
            Assert.True(Vector3.Distance(a.Transform.Position, Route[0]) < 10f);
        }
        else
        {
            Assert.True(a.Finished);
            Assert.Equal(1, ends);
            Assert.Equal(Route[^1].X, a.Transform.Position.X, 3);
            Assert.Equal(Route[^1].Z, a.Transform.Position.Z, 3);
            // A further second at the end shows that ReachedEnd is not raised again.
            h.RunFor(1.0);
            Assert.Equal(1, ends);
        }
    }

    [Fact]
    public void A_follower_faces_along_the_path_upright_and_keeps_an_even_speed()
    {
        var (h, a, _) = TwoWalkers(speed: 3f);
        using var __ = h;
        a.Enabled = true;
        var prev = a.Transform.Position;
        h.RunFor(0.1);
        // At most 300 steps of 0.05 make 15 units, enough to take the follower round the first
        // corner at 10.
        for (int i = 0; i < 300; i++)
        {
            prev = a.Transform.Position;
            h.Host.Step();
            var step = a.Transform.Position - prev;
            if (a.Finished) break;
            // The straight distance across a bend is a little shorter than the path itself, hence
            // the 10% of slack around 0.05.
            Assert.InRange(step.Length(), 3f / 60 * 0.9f, 3f / 60 * 1.1f);
            Assert.True(Vector3.Dot(Vector3.Normalize(step), a.Transform.Forward) > 0.95f);
            Assert.Equal(1f, a.Transform.Up.Y, 4);
        }
    }

    [Fact]
    public void A_figure_joins_the_path_from_where_it_stands_and_can_keep_to_the_ground()
    {
        PathFollower f = null!;
        using var h = new PhysicsHarness(s =>
        {
            var go = s.CreateObject("walker");
            go.Transform.Position = new Vector3(-4, 0, 2);
            f = go.AddComponent<PathFollower>();
            // The points are given directly, with no SplinePath, and the follower is left enabled,
            // so it sets off during the harness's own first step.
            f.Points = Route;
            f.FollowGround = true;
            f.GroundOffset = 0.1f;
        });
        h.Context.Physics.GroundHeight = (x, z) => 0.2f * z;
        h.Host.Step();
        // The route's first point is about 4.5 away, so jumping straight to it would fail here.
        Assert.True(Vector3.Distance(f.Transform.Position, new Vector3(-4, 0, 2)) < 0.5f);
        h.RunFor(8.0);
        var p = f.Transform.Position;
        // The height follows the ground under the figure plus the offset: at z = 10 that is 2 +
        // 0.1 = 2.1.
        Assert.Equal(0.2f * p.Z + 0.1f, p.Y, 3);
    }

    /// <summary>
    /// A follower's look-ups start from the span its last one found. Walks that step on, stand, jump back, run past
    /// the end and wrap must give what a look-up from the start of the table gives, point and direction alike.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0f, 0.1f, 0.2f, 0.2f, 3f, 3.05f, 2.9f, 0f, 25f, 24.5f, 60f, 29.9f, -1f })]
    [InlineData(true, new[] { 0f, 0.3f, 9.9f, 10.1f, 39.5f, 40.5f, 41f, -0.5f, 80.2f, 15f, 14.99f, 15f })]
    public void A_walk_along_a_spline_samples_as_fresh_look_ups_do(bool closed, float[] walk)
    {
        var spline = new Spline();
        spline.Build(Route, closed);
        // Each overload keeps its own hint; with a shared one the second call would start from the
        // span the first had just found and test nothing.
        int hint = 0, other = 0;
        foreach (float d in walk)
        {
            var p = spline.PointAt(d, ref hint, out var tangent);
            Assert.Equal(spline.PointAt(d), p);
            Assert.Equal(spline.TangentAt(d), tangent);
            Assert.Equal(p, spline.PointAt(d, ref other));
        }
    }
}
