using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Game.vehicle;

namespace Busway.Game.Content;

/// <summary>
/// The leaves of a section's doors, each an object of its own in front of its doorway: glass in a dark frame
/// with a kick panel. Each knows where it stands shut and how it travels open (<see cref="BusDoorLeaf"/>).
/// </summary>
internal static class BusDoorLeaves
{
    private static readonly Dictionary<(float, float, float), Mesh> Cache = new();

    /// <summary>Metres a leaf stands out from the side once it is clear of the doorway.</summary>
    public const float Out = 0.1f;

    public static void Add(GameObject section, BusSectionShape s)
    {
        float hw = s.Width / 2f, wt = s.Height - s.RoofBand, y0 = s.Clearance + 0.06f, y1 = wt - 0.02f;
        int n = 0;
        foreach (var (z, w) in s.Doors)
        {
            n++;
            if (s.DoorKind == DoorKind.Sliding)
            {
                // The van's one leaf slides back along the side.
                Leaf(section, $"door {n} leaf", hw, z, w, y0, y1, -w * 0.95f);
                continue;
            }
            float lw = w / 2f;
            Leaf(section, $"door {n} front leaf", hw, z + lw / 2f, lw, y0, y1, lw * 0.8f);
            Leaf(section, $"door {n} rear leaf", hw, z - lw / 2f, lw, y0, y1, -lw * 0.8f);
        }
    }

    private static void Leaf(GameObject section, string name, float hw, float z, float width, float y0, float y1, float slide)
    {
        var go = section.Scene.CreateObject(name, section);
        var closed = new Vector3(hw + 0.022f, 0, z);
        go.Transform.LocalPosition = closed;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = LeafMesh(width, y0, y1);
        r.Materials = [Materials.Trim, Materials.DoorGlass];
        var leaf = go.AddComponent<BusDoorLeaf>();
        leaf.Closed = closed;
        leaf.Out = new Vector3(Out, 0, 0);
        leaf.Slide = new Vector3(0, 0, slide);
    }

    private static Mesh LeafMesh(float width, float y0, float y1)
    {
        var key = (MathF.Round(width, 3), MathF.Round(y0, 3), MathF.Round(y1, 3));
        if (Cache.TryGetValue(key, out var m)) return m;
        var b = new MeshBuilder(2);
        float hz = width / 2f - 0.01f, t = 0.015f, bar = 0.06f;
        // The frame, the kick panel and a rail, then the glass between them.
        b.Box(0, new(-t, y0, -hz), new(t, y0 + 0.4f, hz));
        b.Box(0, new(-t, y1 - bar, -hz), new(t, y1, hz));
        b.Box(0, new(-t, y0, -hz), new(t, y1, -hz + bar));
        b.Box(0, new(-t, y0, hz - bar), new(t, y1, hz));
        b.Box(0, new(-t, 1.35f, -hz), new(t, 1.41f, hz));
        b.Box(1, new(-t * 0.6f, y0 + 0.4f, -hz + bar), new(t * 0.6f, y1 - bar, hz - bar));
        m = b.Build($"door leaf {width:F2}");
        Cache[key] = m;
        return m;
    }
}
