/*
 * Steps a small scene through the physics harness and checks the values the weather components
 * expose, without drawing anything. The lightning test shows and hides the bolt by scaling its
 * parent object between one and zero. The rain test lets game time run, then stops it through the
 * time scale.
 */
using System.Numerics;
using Busway.Engine.Effects;
using Busway.Engine.Objects;

namespace Busway.Engine.Tests;

/// <summary>The weather effects as data: what a renderer reads from the lightning bolt and the rain field.</summary>
public class WeatherEffectTests
{
    /// <summary>
    /// The harness callback fills both locals while it builds the scene, so they are set by the
    /// time the tuple is returned. The parent starts at zero scale, which counts as hidden, so the
    /// first strike waits for the test to scale it up.
    /// </summary>
    private static (PhysicsHarness H, GameObject Storm, LightningBolt Bolt) Storm()
    {
        GameObject storm = null!;
        LightningBolt bolt = null!;
        var h = new PhysicsHarness(s =>
        {
            storm = s.CreateObject("storm");
            storm.Transform.LocalScale = Vector3.Zero;
            bolt = s.CreateObject("lightning", storm).AddComponent<LightningBolt>();
        });
        return (h, storm, bolt);
    }

    [Fact]
    public void The_bolt_strikes_each_time_its_parent_is_shown_lights_the_scene_then_and_is_dark_while_hidden()
    {
        var (h, storm, bolt) = Storm();
        using var _ = h;
        h.RunFor(1);
        // A start in the hidden state is not a strike: the count is still 0 after the run.
        Assert.Equal((false, 0, 0f), (bolt.IsShown, bolt.Strikes, bolt.Brightness));

        var shapes = new List<Vector3>();
        for (int strike = 1; strike <= 2; strike++)
        {
            storm.Transform.LocalScale = Vector3.One;
            h.Host.Step();
            // The frame it is shown in: a full flash, and a bolt from the cloud (y 1) to the ground (y 0).
            Assert.Equal((true, strike), (bolt.IsShown, bolt.Strikes));
            Assert.True(bolt.Brightness > 0.8f, $"brightness {bolt.Brightness}");
            var segments = bolt.Segments.ToArray();
            Assert.InRange(segments.Length, 16, LightningBolt.MaxSegments);
            Assert.Equal(1f, segments[0].From.Y, 2);
            Assert.Contains(segments, s => MathF.Abs(s.To.Y) < 1e-3f);
            // The end of the last segment stands in for the bolt's shape, compared between the two
            // strikes at the end.
            shapes.Add(segments[^1].To);

            // It flickers while shown and never goes out for good: some later frame is bright again.
            float least = 1f, latest = 0f;
            for (int f = 0; f < 90; f++)
            {
                h.Host.Step();
                least = MathF.Min(least, bolt.Brightness);
                // Only frames 46 to 89 count towards the late peak, so the opening flash cannot
                // satisfy it.
                if (f > 45) latest = MathF.Max(latest, bolt.Brightness);
            }
            Assert.True(least < 0.1f && latest > 0.2f, $"least {least}, late peak {latest}");

            storm.Transform.LocalScale = Vector3.Zero;
            h.Host.Step();
            Assert.Equal((false, 0f), (bolt.IsShown, bolt.Brightness));
        }
        Assert.NotEqual(shapes[0], shapes[1]);
    }

    [Fact]
    public void Rain_falls_with_game_time_and_its_offset_stays_inside_the_box()
    {
        RainField rain = null!;
        using var h = new PhysicsHarness(s => rain = s.CreateObject("rain").AddComponent<RainField>());
        h.RunFor(600);
        var o = rain.Offset;
        Assert.InRange(o.X, -rain.Size, rain.Size);
        // Rain only falls, so Y runs from 0 down to minus the height, while X and Z may drift
        // either way.
        Assert.InRange(o.Y, -rain.Height, 0f);
        Assert.InRange(o.Z, -rain.Size, rain.Size);
        Assert.True(rain.FallDirection.Y < -0.9f);

        double fallen = rain.Time;
        // With the time scale at 0 the host still steps, yet time and offset must stay exactly
        // equal.
        h.Context.TimeScale = 0f;
        h.RunFor(1);
        Assert.Equal(fallen, rain.Time);
        Assert.Equal(o, rain.Offset);
    }
}
