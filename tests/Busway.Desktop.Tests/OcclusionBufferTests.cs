using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Desktop.Tests;

/// <summary>
/// The rules by which a thing counts as hidden, on a wall 10 m ahead of an eye at 2 m, 10 m wide and 10 m high. A
/// thing may be left out only when every pixel of it lies behind the wall; whatever the wall cannot be trusted to
/// hide (cut by the near plane, seen from below its open bottom, the eye in it) must hide nothing.
/// </summary>
public sealed class OcclusionBufferTests
{
    private static readonly BoundingBox Wall = new(new Vector3(-5, 0, 10), new Vector3(5, 10, 12));

    // A deep block and a broad wall far off, for the rules the wall is too thin or too near to show.
    private static readonly BoundingBox Block = new(new Vector3(-5, 0, 10), new Vector3(5, 10, 60));
    private static readonly BoundingBox Far = new(new Vector3(-40, 0, 250), new Vector3(40, 40, 252));

    public static TheoryData<string, BoundingBox, Vector3, Vector3, Vector3, Vector3, bool> Cases() => new()
    {
        // what, the wall, eye, looking at, thing's min and max, hidden
        { "wholly behind the wall", Wall, new(0, 2, 0), new(0, 2, 10), new(-2, 0, 30), new(2, 3, 34), true },
        { "behind it and rising above it", Wall, new(0, 2, -20), new(0, 2, 10), new(-2, 0, 40), new(2, 40, 44), false },
        { "behind it but past its end", Wall, new(0, 2, 0), new(0, 2, 10), new(20, 0, 30), new(22, 3, 32), false },
        { "in front of the wall's face", Wall, new(0, 2, 0), new(0, 2, 10), new(-1, 2, 9.99f), new(1, 3, 10.05f), false },
        { "inside the wall, a hair behind its face", Wall, new(0, 2, 0), new(0, 2, 10), new(-1, 2, 10.0005f), new(1, 3, 11f), false },
        { "behind it, seen from across the corner", Wall, new(-14, 3, 0), new(0, 2, 11), new(3, 0, 18), new(4, 2, 19), true },
        { "behind it, the eye in the wall", Wall, new(0, 2, 11), new(0, 2, 30), new(-2, 0, 30), new(2, 3, 34), false },
        { "behind it, the wall cut by the near plane", Wall, new(0, 2, 9.85f), new(0, 2, 20), new(-2, 0, 30), new(2, 3, 34), false },
        { "behind it, far, at a grazing look", Wall, new(-4, 2, -30), new(0, 2, 11), new(-1, 0, 40), new(1, 2, 41), true },
        { "from behind the eye to past the wall", Wall, new(0, 2, 0), new(0, 2, 10), new(-1, 0, -5), new(1, 0.2f, 30), false },
        // Rays from under the ground that go up into the block's open bottom meet no surface on their way.
        { "behind a block, seen from under the ground", Block, new(0, -0.5f, 0), new(0, 0, 10), new(-1, 2, 70), new(1, 2.5f, 71), false },
        { "behind a block, seen from above the ground", Block, new(0, 0.5f, 0), new(0, 0, 10), new(-1, 2, 70), new(1, 2.5f, 71), true },
        // 250 m off the depth buffer tells apart only about a centimetre.
        { "a hair behind the face of a wall far off", Far, new(0, 2, 0), new(0, 2, 10), new(-1, 10, 250.015f), new(1, 12, 251), false },
        { "well behind the face of a wall far off", Far, new(0, 2, 0), new(0, 2, 10), new(-1, 10, 251), new(1, 12, 251.5f), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_thing_is_hidden_only_where_the_wall_covers_it_all(string what, BoundingBox wall, Vector3 eye, Vector3 look, Vector3 min, Vector3 max, bool hidden)
    {
        var buffer = View(eye, look, orthographic: null, [wall], []);
        Assert.True(hidden == buffer.Hides(min, max), $"{what}: hidden should be {hidden}");
    }

    /// <summary>
    /// A wall along the street seen at a slant: over one tile of the screen its face runs metres deeper, and a thing
    /// standing in front of the face there is in view however deep the face runs behind it elsewhere in the tile.
    /// </summary>
    [Fact]
    public void A_thing_in_front_of_a_slanting_wall_is_in_view()
    {
        var side = new BoundingBox(new Vector3(5, 0, 0), new Vector3(6, 10, 100));
        var buffer = View(new Vector3(0, 2, 0), new Vector3(0, 2, 10), orthographic: null, [side], []);
        Assert.True(buffer.Hides(new Vector3(8f, 1.5f, 40f), new Vector3(9f, 1.6f, 41f)), "behind the wall");
        Assert.False(buffer.Hides(new Vector3(4.85f, 1.5f, 26f), new Vector3(4.95f, 1.6f, 26.05f)), "in front of its face");
    }

    /// <summary>A map looks straight down: a roof hides the floor under it, and nothing beside the building.</summary>
    [Fact]
    public void From_straight_above_a_roof_hides_only_what_is_under_it()
    {
        var buffer = View(new Vector3(0, 100, 11.01f), new Vector3(0, 0, 11), orthographic: 30f, [Wall], []);
        Assert.True(buffer.Hides(new Vector3(-2, 0, 10.5f), new Vector3(2, 1, 11.5f)), "under the roof");
        Assert.False(buffer.Hides(new Vector3(6, 0, 10.5f), new Vector3(8, 1, 11.5f)), "beside the building");
        Assert.False(buffer.Hides(new Vector3(-2, 0, 10.5f), new Vector3(2, 12, 11.5f)), "through the roof");
    }

    /// <summary>
    /// A ridge of ground between the eye and a valley beyond: its columns hide the valley's floor from an eye above
    /// the ground, and hide nothing from an eye no higher than the ground's surface, which a ray could pass under.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(-0.2f, false)]
    public void The_ground_hides_the_valley_beyond_a_ridge_only_from_above_its_surface(float eyeHeight, bool hidden)
    {
        // Flat ground at 0 for 20 m, a ridge 8 m high from 20 to 40 m, the valley beyond down at 0 again.
        var columns = new List<GroundColumn>();
        for (int z = -20; z < 120; z += 10)
        {
            float top = z >= 20 && z < 40 ? 8f : 0f;
            columns.Add(new GroundColumn(new BoundingBox(new Vector3(-60, -5, z), new Vector3(60, top, z + 10)), top));
        }
        var buffer = View(new Vector3(0, eyeHeight, 0), new Vector3(0, eyeHeight, 30), orthographic: null, [], columns);
        Assert.Equal(hidden, buffer.Hides(new Vector3(-2, 0, 60), new Vector3(2, 2, 64)));
    }

    private static OcclusionBuffer View(Vector3 eye, Vector3 look, float? orthographic, BoundingBox[] solids, List<GroundColumn> ground)
    {
        var scene = new Scene("occlusion", 0);
        var occluder = scene.CreateObject("walls").AddComponent<Occluder>();
        occluder.Solids.AddRange(solids);
        occluder.Ground.AddRange(ground);
        var cam = scene.CreateObject("eye");
        cam.Transform.Position = eye;
        cam.Transform.LookAt(look);
        const float near = 0.3f, far = 300f;
        var view = ViewMath.View(eye, cam.Transform.Rotation);
        var proj = orthographic is { } size ? ViewMath.Orthographic(size, 16f / 9f, near, far) : ViewMath.Perspective(60f, 16f / 9f, near, far);
        var buffer = new OcclusionBuffer();
        buffer.Begin(view, proj, eye, near, far, orthographic != null);
        buffer.AddOccluders([occluder], Frustum.From(view * proj));
        return buffer;
    }
}
