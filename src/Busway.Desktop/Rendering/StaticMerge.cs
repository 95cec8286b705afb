using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Busway.Desktop.Rendering;

/// <summary>
/// One merged mesh of static scenery: one material, one layer, one patch of ground, with its triangles in runs that
/// lie together, in the order they were merged.
/// </summary>
internal readonly record struct StaticBatch(Material Material, int Layer, RlMesh Mesh, BoundingBox Bounds, MeshChunk[] Chunks);

/// <summary>
/// Static renderers merged into a few big meshes, in square patches so that culling still works. Solid surfaces of
/// every colour share one mesh per patch, their colours carried by the vertices: each draw call costs the calling
/// thread far more than the triangles in it, and a city has dozens of paints. Glowing surfaces share one per patch
/// the same way (lit windows one of their own); see-through ones keep a mesh per material, to be sorted.
/// Rebuilt when the set of static renderers or their colours change (added, removed, switched, repainted): the
/// scene says when a renderer changed and each material when it was edited, and only then is a fingerprint of
/// them all taken again.
/// </summary>
internal sealed class StaticMerge : IDisposable
{
    private const float PatchSize = 80f;
    /// <summary>
    /// Triangles a run of a patch holds at most. A patch takes whole renderers by where their middle lies, and the
    /// game's own merged renderers span whole blocks, so a patch in view is mostly out of it: drawn by its runs in
    /// view, a drive sends the rasterizer about half the triangles. Each run costs a draw of its own, far less than
    /// a mesh's, and shorter runs cut little more.
    /// </summary>
    public const int RunTriangles = 16;
    // White, so the vertex colours come through unchanged.
    private static readonly Material Solid = new("static solid", Color.White);
    private static readonly Material Glow = new("static glow", Color.White) { Emissive = true };
    private static readonly Material Windows = new("static windows", Color.White) { Emissive = true, LitWindows = true };

    /// <summary>The shared material a static surface of this material is drawn with, or null if it keeps its own.</summary>
    private static Material? SharedFor(Material m) => m.Transparent ? null : !m.Emissive ? Solid : m.LitWindows ? Windows : Glow;
    private readonly List<StaticBatch> _batches = new();
    private Scene? _scene;
    private long _fingerprint;
    private (int, int) _stamp;
    // The materials of the static renderers, with the version each had when last looked at: their colours are
    // baked into the merged meshes, so one edited in place must be looked at again.
    private readonly List<(Material Material, int Version)> _watched = new();
    private readonly HashSet<Material> _seen = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<StaticBatch> Batches => _batches;
    public int Rebuilds { get; private set; }

    public void Update(Scene scene, List<MeshRenderer> renderers)
    {
        // Walking every renderer for the fingerprint costs the calling thread more than half a millisecond in the
        // city; the scene's counters and the materials' own say when anything it looks at can have changed.
        var stamp = (scene.StructureVersion, scene.RenderVersion);
        if (scene == _scene && stamp == _stamp && !MaterialEdited()) return;
        _stamp = stamp;
        long fp = Fingerprint(renderers);
        if (scene == _scene && fp == _fingerprint) return;
        _scene = scene;
        _fingerprint = fp;
        Rebuild(renderers);
    }

    private bool MaterialEdited()
    {
        for (int i = 0; i < _watched.Count; i++)
            if (_watched[i].Material.Version != _watched[i].Version) return true;
        return false;
    }

    /// <summary>What the merged meshes are made from, as one number; the materials looked at are watched from here on.</summary>
    private long Fingerprint(List<MeshRenderer> renderers)
    {
        _watched.Clear();
        _seen.Clear();
        long h = 17;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsStatic) continue;
            bool on = r.IsActiveAndEnabled && r.Mesh != null;
            h = h * 31 + (on ? r.GetHashCode() : 0);
            if (!on) continue;
            h = h * 31 + r.MaterialsVersion * 7 + r.Mesh!.GetHashCode() + r.GameObject.Layer;
            foreach (var m in r.SharedMaterials)
            {
                h = h * 31 + (m.Color.R << 24 | m.Color.G << 16 | m.Color.B << 8 | m.Color.A) + (m.Emissive ? 3 : 0) + (m.LitWindows ? 5 : 0) + (m.Additive ? 11 : 0);
                if (_seen.Add(m)) _watched.Add((m, m.Version));
            }
        }
        return h;
    }

    /// <summary>
    /// The surfaces are first sorted into their meshes, then each mesh is built and uploaded before the next is
    /// begun: built all at once, every vertex of the city was held in the builders at the same time, on top of the
    /// scene just loaded, and that moment was the highest the game's memory went.
    /// </summary>
    private void Rebuild(List<MeshRenderer> renderers)
    {
        Release();
        Rebuilds++;
        var groups = new Dictionary<(Material, int, int, int), List<Part>>();
        var order = new List<(Material, int, int, int)>();
        foreach (var r in renderers)
        {
            if (!r.IsStatic || !r.IsActiveAndEnabled || r.Mesh is not { } mesh) continue;
            var world = r.Transform.WorldMatrix;
            var centre = Vector3.Transform(mesh.Bounds.Center, world);
            int px = (int)MathF.Floor(centre.X / PatchSize), pz = (int)MathF.Floor(centre.Z / PatchSize);
            var mats = r.SharedMaterials;
            for (int s = 0; s < mesh.SubMeshes.Length; s++)
            {
                var mat = MaterialFor(mats, s);
                if (mat == null) continue;
                var shared = SharedFor(mat);
                var key = (shared ?? mat, r.GameObject.Layer, px, pz);
                if (!groups.TryGetValue(key, out var parts))
                {
                    groups[key] = parts = new List<Part>();
                    order.Add(key);
                }
                parts.Add(new Part(mesh, mesh.SubMeshes[s], world, shared != null ? mat.Color : null));
            }
        }
        foreach (var key in order)
        {
            var builder = new GpuMeshBuilder(RunTriangles);
            foreach (var p in groups[key]) builder.Add(p.Mesh, p.Range, p.World, transform: true, p.Colour);
            foreach (var (m, bounds, chunks) in builder.Take())
                _batches.Add(new StaticBatch(key.Item1, key.Item2, m, bounds, chunks));
        }
    }

    /// <summary>One sub-mesh of a static renderer, placed, with the colour its merged mesh carries for it.</summary>
    private readonly record struct Part(Mesh Mesh, SubMesh Range, Matrix4x4 World, Color? Colour);

    /// <summary>Sub-meshes past the end of the material list take the last material.</summary>
    public static Material? MaterialFor(ReadOnlySpan<Material> mats, int sub) =>
        mats.Length == 0 ? null : mats[Math.Min(sub, mats.Length - 1)];

    private void Release()
    {
        foreach (var b in _batches) UnloadMesh(b.Mesh);
        _batches.Clear();
    }

    public void Dispose()
    {
        Release();
        _scene = null;
    }
}
