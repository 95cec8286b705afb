using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Desktop.Tests;

/// <summary>Which lamps a draw gets: the few that can reach it, nearest first, never more than the budget.</summary>
public sealed class LampSetTests
{
    private static readonly Scene Scene = new("lamps", 0);

    private static Light Lamp(Vector3 at, float range = 20f, Vector3? aim = null)
    {
        var go = Scene.CreateObject("lamp");
        go.Transform.Position = at;
        var l = go.AddComponent<Light>();
        l.Range = range;
        if (aim is { } a)
        {
            l.Kind = LightKind.Spot;
            go.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(a), Vector3.UnitY);
        }
        else l.Kind = LightKind.Point;
        return l;
    }

    private static List<Vector3> Picked(LampSet set, Vector3 centre, float radius, out ulong key)
    {
        Span<Vector4> pos = stackalloc Vector4[Shaders.MaxLamps];
        Span<Vector4> colour = stackalloc Vector4[Shaders.MaxLamps];
        Span<Vector4> dir = stackalloc Vector4[Shaders.MaxLamps];
        int n = set.Pick(centre, radius, pos, colour, dir, out key);
        var picked = new List<Vector3>();
        for (int i = 0; i < n; i++) picked.Add(new Vector3(pos[i].X, pos[i].Y, pos[i].Z));
        return picked;
    }

    public static TheoryData<string, float, float, float[], float[]> Cases() => new()
    {
        // name, the viewer's x, the draw's radius (the draw at x = 0), lamps' x along a street 5 m up with a reach
        // of 20 m, and the x of the lamps the draw gets, nearest first
        { "all within reach", 0, 2, [3, -6, 9], [3, -6, 9] },
        { "beyond their reach", 0, 2, [3, 30, -40], [3] },
        { "more than the budget", 0, 2, [12, -2, 7, 15, -9, 4], [-2, 4, 7, -9] },
        // Both lamps over the draw: the one on the viewer's side is worth more.
        { "a tie goes to the viewer's side", 30, 8, [-1.5f, 1.5f], [1.5f, -1.5f] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_draw_gets_the_nearest_lamps_that_reach_it(string name, float viewerX, float radius, float[] lamps, float[] expected)
    {
        var set = new LampSet();
        var viewer = new Vector3(viewerX, 2, 0);
        foreach (var x in lamps) set.Add(Lamp(new Vector3(x, 5, 0)), Vector3.One, viewer);
        var got = Picked(set, Vector3.Zero, radius, out _).Select(p => p.X).ToArray();
        Assert.True(expected.SequenceEqual(got), $"{name}: got [{string.Join(", ", got)}]");
    }

    [Fact]
    public void A_spot_reaches_only_what_lies_ahead_of_it_and_the_choice_names_its_lamps()
    {
        var set = new LampSet();
        set.Add(Lamp(new Vector3(0, 1, -10), aim: Vector3.UnitZ), Vector3.One, Vector3.Zero);
        set.Add(Lamp(new Vector3(0, 1, 10), aim: Vector3.UnitZ), Vector3.One, Vector3.Zero);
        var ahead = Picked(set, new Vector3(0, 0, 0), 2f, out ulong near);
        Assert.Equal(-10f, Assert.Single(ahead).Z);
        Picked(set, new Vector3(0, 0, 25), 2f, out ulong far);
        Assert.NotEqual(near, far);
        Picked(set, new Vector3(0, 0, 0.5f), 2f, out ulong again);
        Assert.Equal(near, again);
    }
}
