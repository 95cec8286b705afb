using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using CsCheck;

namespace Busway.Desktop.Tests;

/// <summary>
/// Which lamps a draw gets: the few that can reach it, nearest first, never more than the budget. A lamp left out
/// must be one whose light falls nowhere in the draw's box, and a plane a draw is cut at must have all its lamps'
/// light beyond it: both are held against the light the lamp shader works out for points in the box.
/// </summary>
public sealed class LampSetTests
{
    private static readonly Scene Scene = new("lamps", 0);

    private static Light Lamp(Vector3 at, float range = 20f, Vector3? aim = null, float cone = 60f, GameObject? carrier = null)
    {
        var go = Scene.CreateObject("lamp", carrier);
        go.Transform.Position = at;
        var l = go.AddComponent<Light>();
        l.Range = range;
        if (aim is { } a)
        {
            l.Kind = LightKind.Spot;
            l.SpotAngle = cone;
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

    /// <summary>
    /// A spot's light at a point as the lamp shader works it out, without the surface's turn to it: zero at and
    /// beyond its reach and outside its cone.
    /// </summary>
    private static float SpotLight(Light l, Vector3 p)
    {
        var d = l.Transform.Position - p;
        float dist = d.Length();
        if (dist < 1e-4f) return 1f;
        float r = MathF.Min(dist / l.Range, 1f);
        float att = (1f - r) * (1f - r * r);
        float from = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * MathF.PI / 360f);
        float edge = Math.Clamp((Vector3.Dot(-d / dist, Vector3.Normalize(l.Transform.Forward)) - from) * 2f / (1f - from), 0f, 1f);
        return att * edge * edge * (3f - 2f * edge);
    }

    /// <summary>Points through a box: a grid of 7 a side, its corners and faces included.</summary>
    private static IEnumerable<Vector3> Through(BoundingBox b)
    {
        for (int i = 0; i <= 6; i++)
            for (int j = 0; j <= 6; j++)
                for (int k = 0; k <= 6; k++)
                    yield return b.Min + b.Size * new Vector3(i / 6f, j / 6f, k / 6f);
    }

    private static BoundingBox Box(float x0, float y0, float z0, float x1, float y1, float z1) => new(new(x0, y0, z0), new(x1, y1, z1));

    public static TheoryData<string, BoundingBox, bool> SpotCases() => new()
    {
        // name, a box, whether it gets the headlight: 1 m up at the origin, aimed along +z, a 58-degree cone
        // reaching 100 m, as a bus's
        { "the road ahead", Box(-2, 0, 10, 2, 0.1f, 20), true },
        { "the road under the lamp, reaching past it", Box(-5, 0, -20, 5, 0.1f, 3), true },
        { "far down the road, near the reach", Box(-3, 0, 90, 3, 5, 95), true },
        { "a wall beside the lamp, out of the cone", Box(12, 0, -5, 20, 30, 5), false },
        { "a wall ahead and to the side, out of the cone", Box(40, 0, 10, 48, 30, 30), false },
        { "a wall ahead and to the side, in the cone", Box(8, 0, 10, 16, 30, 30), true },
        { "the street behind", Box(-5, 0, -40, 5, 0.1f, -1), false },
        { "high overhead", Box(-10, 40, -10, 10, 50, 30), false },
        { "past the reach", Box(-5, 0, 106, 5, 3, 120), false },
    };

    [Theory]
    [MemberData(nameof(SpotCases))]
    public void A_spot_reaches_the_boxes_its_cone_can_touch(string name, BoundingBox box, bool lit)
    {
        var set = new LampSet();
        var lamp = Lamp(new Vector3(0, 1, 0), range: 100f, aim: Vector3.UnitZ, cone: 58f);
        set.Add(lamp, Vector3.One, Vector3.Zero);
        bool got = set.Choose(box, Matrix4x4.Identity).Count == 1;
        Assert.True(lit == got, $"{name}: {(got ? "gets" : "does not get")} the lamp");
        // What the table says of each box, the lamp's own light says too.
        Assert.Equal(lit, Through(box).Any(p => SpotLight(lamp, p) > 0f));
    }

    [Fact]
    public void A_lamp_lights_nothing_of_the_object_it_is_fixed_to()
    {
        var bus = Scene.CreateObject("bus");
        var body = Scene.CreateObject("body", bus);
        var other = Scene.CreateObject("car");
        var set = new LampSet();
        set.Add(Lamp(new Vector3(0, 1, 6), range: 100f, aim: Vector3.UnitZ, carrier: bus), Vector3.One, Vector3.Zero);
        // The bus's box reaches past its lamp, as mirrors and bumpers do.
        var box = Box(-1.5f, 0, -6, 1.5f, 3, 6.3f);
        Assert.Equal(0, set.Choose(box, Matrix4x4.Identity, bus).Count);
        Assert.Equal(0, set.Choose(box, Matrix4x4.Identity, body).Count);
        Assert.Equal(1, set.Choose(box, Matrix4x4.Identity, other).Count);
        Assert.Equal(1, set.Choose(box, Matrix4x4.Identity).Count);
    }

    private static readonly Gen<Vector3> Place = Gen.Select(Gen.Float[-30f, 30f], Gen.Float[-5f, 15f], Gen.Float[-30f, 30f], (x, y, z) => new Vector3(x, y, z));
    private static readonly Gen<Vector3> Aim = Gen.Select(Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], (x, y, z) => new Vector3(x, y, z))
        .Where(a => a.LengthSquared() > 0.01f);
    private static readonly Gen<(Vector3 At, Vector3 Aim, float Range, float Cone)> Spot =
        Gen.Select(Place, Aim, Gen.Float[5f, 60f], Gen.Float[10f, 170f]);

    [Fact]
    public void A_spot_left_out_lights_no_point_of_the_box()
    {
        var gen = Gen.Select(Spot, Place, Gen.Select(Gen.Float[0.2f, 30f], Gen.Float[0.2f, 30f], Gen.Float[0.2f, 30f], (x, y, z) => new Vector3(x, y, z)), Gen.Float[0f, 360f]);
        gen.Sample(c =>
        {
            var (spot, at, size, yaw) = c;
            var set = new LampSet();
            var lamp = Lamp(spot.At, spot.Range, spot.Aim, spot.Cone);
            set.Add(lamp, Vector3.One, Vector3.Zero);
            var box = new BoundingBox(-size / 2, size / 2);
            var world = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at);
            if (set.Choose(box, world).Count == 1) return true;
            return Through(box).All(p => SpotLight(lamp, Vector3.Transform(p, world)) == 0f);
        }, iter: 3000, threads: 1);
    }

    [Fact]
    public void All_the_light_of_the_lamps_a_draw_is_cut_for_falls_beyond_the_cut()
    {
        var gen = Gen.Select(Spot, Gen.Select(Gen.Float[-2f, 2f], Gen.Float[-0.2f, 0.2f], Gen.Float[-0.5f, 0.5f], (x, y, z) => new Vector3(x, y, z)),
            Gen.Select(Gen.Float[-0.3f, 0.3f], Gen.Float[-0.3f, 0.3f], Gen.Float[-0.3f, 0.3f], (x, y, z) => new Vector3(x, y, z)), Gen.Int[1, 2]);
        gen.Sample(c =>
        {
            // One lamp, or a pair side by side aimed nearly alike, as a bus's headlights.
            var (spot, apart, turn, count) = c;
            var set = new LampSet();
            var lamps = new List<Light> { Lamp(spot.At, spot.Range, spot.Aim, spot.Cone) };
            if (count == 2) lamps.Add(Lamp(spot.At + apart, spot.Range, Vector3.Normalize(spot.Aim) + turn, spot.Cone));
            foreach (var l in lamps) set.Add(l, Vector3.One, Vector3.Zero);
            var choice = set.Choose(spot.At, 200f);
            if (!set.FrontPlane(choice, out var plane)) return true;
            var n = new Vector3(plane.X, plane.Y, plane.Z);
            // Points round each lamp, out to its reach: those it lights must all lie beyond the cut.
            var rng = new Random(1);
            foreach (var l in lamps)
                for (int i = 0; i < 3000; i++)
                {
                    var p = l.Transform.Position + new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1) * l.Range;
                    if (SpotLight(l, p) > 0f && Vector3.Dot(p, n) - plane.W < -1e-3f) return false;
                }
            return true;
        }, iter: 400, threads: 1);
    }
}
