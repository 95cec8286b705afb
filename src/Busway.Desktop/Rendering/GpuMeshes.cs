using System.Numerics;
using static Raylib_cs.Raylib;
using EMesh = Busway.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Busway.Desktop.Rendering;

/// <summary>
/// The moving meshes on the GPU, one GPU mesh per sub-mesh (more where a part has too many vertices for one),
/// uploaded the first time a view draws them; those of scenes long gone leave again.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    private readonly Dictionary<EMesh, Entry> _meshes = new(ReferenceEqualityComparer.Instance);
    private long _views;

    /// <summary>Counts a view drawn: a mesh no view has drawn for a long while is taken to be gone.</summary>
    public void ViewDrawn() => _views++;

    public (int Sub, RlMesh Mesh)[] Upload(EMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var entry))
        {
            entry.LastView = _views;
            return entry.Parts;
        }
        var parts = new List<(int, RlMesh)>();
        var builder = new GpuMeshBuilder();
        for (int s = 0; s < mesh.SubMeshes.Length; s++)
        {
            builder.Add(mesh, mesh.SubMeshes[s], Matrix4x4.Identity, transform: false);
            foreach (var (m, _, _) in builder.Take()) parts.Add((s, m));
        }
        entry = new Entry { Parts = parts.ToArray(), LastView = _views };
        _meshes[mesh] = entry;
        return entry.Parts;
    }

    /// <summary>Meshes of scenes long gone leave the GPU.</summary>
    public void EvictUnused()
    {
        List<EMesh>? old = null;
        foreach (var (mesh, e) in _meshes)
            if (_views - e.LastView > 600) (old ??= new()).Add(mesh);
        if (old == null) return;
        foreach (var m in old)
        {
            foreach (var (_, gm) in _meshes[m].Parts) UnloadMesh(gm);
            _meshes.Remove(m);
        }
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values)
            foreach (var (_, gm) in e.Parts) UnloadMesh(gm);
        _meshes.Clear();
    }

    private sealed class Entry
    {
        public (int Sub, RlMesh Mesh)[] Parts = [];
        /// <summary>The last view that drew it: a kept view draws nothing, and its meshes must not count as gone.</summary>
        public long LastView;
    }
}
