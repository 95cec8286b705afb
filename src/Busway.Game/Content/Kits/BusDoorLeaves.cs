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
        var closed = new Vector3(hw + 0.022f, y0, z);
        go.Transform.LocalPosition = closed;
        // Every leaf of every bus is the one leaf stretched to its doorway, so they all draw together.
        go.Transform.LocalScale = new Vector3(1f, y1 - y0, width);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = LeafMesh();
        r.Materials = [Materials.Trim, Materials.DoorGlass];
        var leaf = go.AddComponent<BusDoorLeaf>();
        leaf.Closed = closed;
        leaf.Out = new Vector3(Out, 0, 0);
        leaf.Slide = new Vector3(0, 0, slide);
    }

    private static Mesh? _leaf;

    /// <summary>A leaf a metre wide and a metre tall, standing on its foot: the frame, kick panel and rail, and the glass.</summary>
    private static Mesh LeafMesh()
    {
        if (_leaf != null) return _leaf;
        var b = new MeshBuilder(2);
        float hz = 0.49f, t = 0.015f, bar = 0.05f, bottom = 0.16f;
        b.Box(0, new(-t, 0, -hz), new(t, bottom, hz));
        b.Box(0, new(-t, 1f - bar / 2f, -hz), new(t, 1f, hz));
        b.Box(0, new(-t, 0, -hz), new(t, 1f, -hz + bar * 2f));
        b.Box(0, new(-t, 0, hz - bar * 2f), new(t, 1f, hz));
        b.Box(0, new(-t, 0.5f, -hz), new(t, 0.525f, hz));
        b.Box(1, new(-t * 0.6f, bottom, -hz + bar * 2f), new(t * 0.6f, 1f - bar / 2f, hz - bar * 2f));
        return _leaf = b.Build("door leaf");
    }
}
