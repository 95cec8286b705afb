using System.Numerics;
using Busway.Engine.Audio;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;
using Busway.Game.Content;

namespace Busway.Game.Tests;

public sealed class FrontendContentTests
{
    public static TheoryData<string> ClipNames => new()
    {
        "click", "latch", "impact", "engine start", "horn", "chime", "thunder", "thunder far", "rain",
        "engine", "engine clatter", "brakes", "doors", "indicator",
    };

    // Loops run into their own start; everything else is a one-shot.
    private static readonly string[] Loops = ["rain", "engine", "engine clatter"];

    private static AudioClip ClipNamed(string name) => name switch
    {
        "click" => Clips.Click,
        "latch" => Clips.Latch,
        "impact" => Clips.Impact,
        "engine" => Clips.Engine,
        "engine clatter" => Clips.Clatter,
        "brakes" => Clips.Brakes,
        "doors" => Clips.Doors,
        "indicator" => Clips.Indicator,
        "engine start" => Clips.EngineStart,
        "horn" => Clips.Horn,
        "chime" => Clips.Chime,
        "thunder" => Clips.Thunder,
        "thunder far" => Clips.ThunderFar,
        "rain" => Clips.Rain,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_short_mono_at_the_mix_rate_and_never_clips(string name)
    {
        var clip = ClipNamed(name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        // Far thunder's silence before its rumble (the sound's way from the strike) makes it the longest.
        Assert.InRange(clip.Length, 0.02, 7.5);
        var s = clip.Samples;
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        float peak = s.Max(MathF.Abs);
        // The indicator's relay is meant to be quiet; nothing is made at full scale.
        Assert.InRange(peak, 0.1f, 0.9f);
        if (!Loops.Contains(name))
        {
            // One-shots start and stop at rest, so they do not pop.
            Assert.True(MathF.Abs(s[0]) < 0.02f && MathF.Abs(s[^1]) < 0.02f, $"{name} edges {s[0]}, {s[^1]}");
        }
    }

    [Theory]
    [InlineData("rain")]
    [InlineData("engine")]
    [InlineData("engine clatter")]
    public void A_loop_runs_into_its_start_without_a_seam(string name)
    {
        var s = ClipNamed(name).Samples;
        // The largest jump between neighbouring samples is the yardstick for the seam: the wrap
        // from last to first may be as large, but no larger.
        float step = 0;
        for (int i = 1; i < s.Length; i++) step = MathF.Max(step, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= step, "the jump from the last sample to the first is larger than any step inside the clip");
    }

    /// <summary>Zero crossings per second over a window: a rough pitch for tones, brightness for noise.</summary>
    private static double Crossings(AudioClip c, double from, double to)
    {
        // Seconds become sample indices, and the end is held to the clip's length so the loop
        // can't read past it.
        int a = (int)(from * c.SampleRate), b = Math.Min(c.Samples.Length, (int)(to * c.SampleRate));
        int n = 0;
        // Counts a change of sign between neighbours, with zero taken as positive. A plain tone
        // crosses twice in each cycle, so 440 Hz reads as about 880.
        for (int i = a + 1; i < b; i++) if (c.Samples[i - 1] < 0 != c.Samples[i] < 0) n++;
        return n / (to - from);
    }

    [Fact]
    public void The_clips_sound_like_their_names()
    {
        // The chime climbs: each note of the arpeggio is higher than the one before.
        double[] notes = [0.02, 0.16, 0.30, 0.44];
        // Each window starts 0.01 s into its note and ends before the next: the first covers 0.03
        // to 0.13 s and the second note starts at 0.16 s.
        var pitch = notes.Select(t => Crossings(Clips.Chime, t + 0.01, t + 0.12)).ToArray();
        // A step of ten percent is asked for, so a small counting error can't pass as a rise.
        // After 880 the next note must exceed 968.
        for (int i = 1; i < pitch.Length; i++) Assert.True(pitch[i] > pitch[i - 1] * 1.1, $"note {i}: {pitch[i]} after {pitch[i - 1]}");
        // Thunder rolls low after its crack; rain is a bright hiss; the horn sits in the mid range.
        Assert.True(Crossings(Clips.Thunder, 1.0, 3.0) < 600);
        // The crack is the first 0.08 s, and must cross zero more than three times as often as the
        // roll that follows.
        Assert.True(Crossings(Clips.Thunder, 0.0, 0.08) > Crossings(Clips.Thunder, 1.0, 3.0) * 3);
        Assert.True(Crossings(Clips.Rain, 0.5, 2.5) > 2000);
        // Far thunder has no crack: it starts as low as it goes on, and lower than the near one's first moments.
        Assert.True(Crossings(Clips.ThunderFar, 1.0, 3.0) < 300);
        Assert.True(Crossings(Clips.ThunderFar, 0.05, 0.3) < Crossings(Clips.Thunder, 0.0, 0.08) / 3);
        Assert.InRange(Crossings(Clips.Horn, 0.2, 0.8), 250, 2500);
        // The engine cranks, then idles: sound all the way through, no silent gap when it catches.
        var e = Clips.EngineStart;
        // The windows of 0.1 s follow one another without a gap, so a silence between cranking and
        // idling can't slip through. The last 0.4 s is left out.
        for (double t = 0.1; t < e.Length - 0.4; t += 0.1)
        {
            double rms = Math.Sqrt(e.Samples.Skip((int)(t * 44100)).Take(4410).Average(v => (double)v * v));
            Assert.True(rms > 0.03, $"engine quiet at {t:0.0} s ({rms:0.000})");
        }
    }

    private static Scene NewScene() => new("models", 0);

    public static TheoryData<string, float, float> Models => new()
    {
        // model, length (m), height (m)
        { "metro", 18.45f, 3.15f },
        { "bus", 12f, 3.15f },
        { "taxi1", 12.4f, 3.5f },
        { "taxi2", 7.2f, 2.75f },
    };

    /// <summary>
    /// The last arm also catches unknown names, but the caller compares the root's name with the
    /// one it asked for.
    /// </summary>
    private static GameObject Build(Scene scene, string name) => name switch
    {
        "metro" => BusModels.metro(scene),
        "bus" => BusModels.bus(scene),
        "taxi1" => BusModels.taxi1(scene),
        _ => BusModels.taxi2(scene),
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void Each_bus_is_bus_sized_modest_and_drawable(string name, float length, float height)
    {
        var scene = NewScene();
        var root = Build(scene, name);
        Assert.Equal(name, root.Name);

        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        int triangles = 0;
        // The box starts inside out, so the first union takes on that mesh's bounds and the origin
        // is not drawn in by accident.
        var bounds = new BoundingBox(new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var r in renderers)
        {
            var mesh = r.Mesh!;
            // One material for each sub-mesh, in the same order, so a material index also picks
            // the piece of surface it covers.
            Assert.Equal(mesh.SubMeshes.Length, r.SharedMaterials.Length);
            Assert.All(r.SharedMaterials.ToArray(), m => Assert.NotNull(m));
            triangles += mesh.TriangleCount;
            // Mesh bounds are local, so they go through the part's world matrix before they are
            // joined.
            bounds = bounds.Union(mesh.Bounds.Transformed(r.Transform.WorldMatrix));
            // Every triangle winds the way its normals face, so the renderer's culling keeps the outside.
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                // The cross product of two edges points to the side from which the corners run
                // anticlockwise: (1,0,0) and (0,1,0) give (0,0,1). It must agree with the normal
                // of the first corner. A triangle without area gives zero and fails too.
                var a = mesh.Positions[mesh.Indices[i]];
                var face = Vector3.Cross(mesh.Positions[mesh.Indices[i + 1]] - a, mesh.Positions[mesh.Indices[i + 2]] - a);
                Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Indices[i]]) > 0, $"{mesh.Name}: triangle {i / 3} faces against its normal");
            }
        }
        Assert.InRange(triangles, 500, 5000);
        // Length runs along Z. The range is wider above than below: a metro of 18.45 may measure
        // from 18.15 to 19.05.
        Assert.InRange(bounds.Size.Z, length - 0.3f, length + 0.6f);
        Assert.InRange(bounds.Max.Y, height, height + 0.4f);
        Assert.InRange(bounds.Size.X, 2.1f, 3.4f);
        Assert.True(bounds.Min.Y >= -0.01f && bounds.Min.Y < 0.05f, "wheels stand on the ground at the origin");

        var collider = root.GetComponent<BoxCollider>()!;
        Assert.False(collider.IsTrigger);
        // The collider is held closer to the nominal length than the drawn mesh, at 0.3 either
        // way.
        Assert.InRange(collider.Size.Z, length - 0.3f, length + 0.3f);
        Assert.Null(root.GetComponentInChildren<Rigidbody>());
        Assert.True(renderers.Count(r => r.Name.StartsWith("wheel", StringComparison.Ordinal)) >= 4);
    }

    /// <summary>Surface area drawn by one sub-mesh, in square metres.</summary>
    private static float Area(Mesh mesh, int sub)
    {
        // Start and Count refer to the index list, three entries to a triangle.
        var s = mesh.SubMeshes[sub];
        float area = 0;
        for (int i = s.Start; i < s.Start + s.Count; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            // The cross product's length is the area of a parallelogram, and the triangle is half
            // of it.
            area += Vector3.Cross(mesh.Positions[mesh.Indices[i + 1]] - a, mesh.Positions[mesh.Indices[i + 2]] - a).Length() / 2;
        }
        return area;
    }

    [Theory]
    [InlineData("frontmetro", 4, 0, 3)]
    [InlineData("backmetro", 5, 2, 4)]
    public void The_entries_the_paint_shop_writes_are_big_body_panels(string section, int minEntries, int trailer, int colour)
    {
        var scene = NewScene();
        var metro = BusModels.metro(scene);
        var r = metro.FindChild(section)!.GetComponent<MeshRenderer>()!;
        var materials = r.Materials;
        Assert.True(materials.Length >= minEntries);
        Assert.Equal(Materials.RedLivery, materials[trailer]);
        Assert.Equal(Materials.RedBody, materials[colour]);
        Assert.True(Area(r.Mesh!, trailer) > 15f, $"{section} livery area {Area(r.Mesh!, trailer)}");
        Assert.True(Area(r.Mesh!, colour) > 15f, $"{section} body area {Area(r.Mesh!, colour)}");
        // Lamps glow; windows and trim do not.
        Assert.Contains(materials, m => m.Emissive);
        Assert.Contains(materials, m => m == Materials.BusGlass);
    }
}
