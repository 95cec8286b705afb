using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;
using static Raylib_cs.Raylib;

namespace Busway.Desktop.Rendering;

/// <summary>One merged mesh of static scenery: one material, one layer, one patch of ground.</summary>
internal readonly record struct StaticBatch(Material Material, int Layer, RlMesh Mesh, BoundingBox Bounds);

/// <summary>
/// Static renderers merged into a few big meshes per material, in square patches so that culling still works.
/// Rebuilt when the set of static renderers changes (added, removed, switched, repainted), checked cheaply each
/// frame against a fingerprint.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    private const float PatchSize = 120f;
    private readonly List<StaticBatch> _batches = new();
    private Scene? _scene;
    private long _fingerprint;

    public IReadOnlyList<StaticBatch> Batches => _batches;
    public int Rebuilds { get; private set; }

    public void Update(Scene scene, List<MeshRenderer> renderers)
    {
        long fp = Fingerprint(renderers);
        if (scene == _scene && fp == _fingerprint) return;
        _scene = scene;
        _fingerprint = fp;
        Rebuild(renderers);
    }

    private static long Fingerprint(List<MeshRenderer> renderers)
    {
        long h = 17;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsStatic) continue;
            bool on = r.IsActiveAndEnabled && r.Mesh != null;
            h = h * 31 + (on ? r.GetHashCode() : 0);
            if (on) h = h * 31 + r.MaterialsVersion * 7 + r.Mesh!.GetHashCode() + r.GameObject.Layer;
        }
        return h;
    }

    private void Rebuild(List<MeshRenderer> renderers)
    {
        Release();
        Rebuilds++;
        var groups = new Dictionary<(Material, int, int, int), GpuMeshBuilder>();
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
                var key = (mat, r.GameObject.Layer, px, pz);
                if (!groups.TryGetValue(key, out var b))
                {
                    groups[key] = b = new GpuMeshBuilder();
                    order.Add(key);
                }
                b.Add(mesh, mesh.SubMeshes[s], world, transform: true);
            }
        }
        foreach (var key in order)
            foreach (var (m, bounds) in groups[key].Take())
                _batches.Add(new StaticBatch(key.Item1, key.Item2, m, bounds));
    }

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
