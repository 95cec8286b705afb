/*
 * Checks the fraction of the way along a sight line at which Linecast stops, where 1 means nothing
 * stopped it. The tests build their volumes in a PhysicsHarness callback, step the host, then cast
 * from z = 0 to z = 20, so a face at depth z is expected as z / 20. The theory varies one volume
 * by case name, and the fact sets several against each other to check order and width.
 */
using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Engine.Tests;

/// <summary>What a line of sight is stopped by: still, solid, wide volumes only.</summary>
public class LinecastTests
{
    // A sight line from (0, 2, 0) to (0, 2, 20); each case puts one volume near it.
    public static TheoryData<string, float> Cases() => new()
    {
        { "wall across the line", 0.4f },
        { "wall beside the line", 1f },
        { "post across the line", 1f },
        { "trigger across the line", 1f },
        { "wall carried by a body", 1f },
        { "wall round the start", 1f },
        { "wall switched off", 1f },
        { "wall moved across by code", 0.65f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_sight_line_stops_at_still_solid_wide_volumes_only(string name, float expected)
    {
        GameObject volume = null!;
        using var h = new PhysicsHarness(s =>
        {
            var (at, size) = name switch
            {
                "wall beside the line" => (new Vector3(8, 2, 10), new Vector3(4, 6, 2)),
                "post across the line" => (new Vector3(0, 2, 10), new Vector3(0.4f, 6, 0.4f)),
                "wall round the start" => (new Vector3(0, 2, 0), new Vector3(4, 6, 2)),
                "wall moved across by code" => (new Vector3(30, 2, 30), new Vector3(4, 6, 2)),
                _ => (new Vector3(0, 2, 9), new Vector3(4, 6, 2)),
            };
            volume = PhysicsHarness.Box(s, name, at, size, trigger: name.StartsWith("trigger", StringComparison.Ordinal));
            // It stands where the plain wall does, so only the body can make the result differ;
            // being kinematic, it does not fall away.
            if (name == "wall carried by a body") PhysicsHarness.Body(volume).IsKinematic = true;
        });
        // The harness has stepped once by now, so these two changes reach a volume that physics
        // has already seen in its first state.
        if (name == "wall switched off") volume.SetActive(false);
        if (name == "wall moved across by code") volume.Transform.Position = new Vector3(0, 2, 14);
        h.Host.Step();
        // The wall's near face is at z = 8 (or 13 once moved): 0.4 (or 0.65) of the way.
        Assert.Equal(expected, h.Context.Physics.Linecast(new Vector3(0, 2, 0), new Vector3(0, 2, 20), minWidth: 2f), 3);
    }

    [Fact]
    public void Of_two_walls_the_nearer_stops_the_line_and_a_thin_one_counts_when_asked()
    {
        using var h = new PhysicsHarness(s =>
        {
            PhysicsHarness.Box(s, "far", new Vector3(0, 2, 15), new Vector3(6, 6, 2));
            // Turned by 30 degrees, its near face crosses x = 0 at about z = 3.6 or 4.1, depending
            // on the turn's direction; the range below takes either.
            PhysicsHarness.Box(s, "near", new Vector3(0.5f, 2, 5), new Vector3(6, 6, 2), yaw: 30f);
            PhysicsHarness.Box(s, "post", new Vector3(0, 2, 2), new Vector3(0.3f, 6, 0.3f));
        });
        h.Host.Step();
        var from = new Vector3(0, 2, 0);
        var to = new Vector3(0, 2, 20);
        float wide = h.Context.Physics.Linecast(from, to, minWidth: 2f);
        Assert.InRange(wide * 20f, 3f, 4.5f);
        // Without a minimum width the post counts, and its near face is at 2 - 0.15 = 1.85.
        Assert.Equal(1.85f / 20f, h.Context.Physics.Linecast(from, to), 3);
    }
}
