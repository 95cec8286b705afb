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
    /// <summary>The first view of the scene drawn now, until its meshes have settled; -1 after.</summary>
    private long _sceneFrom = -1;

    /// <summary>How long a new scene is drawn before the meshes it has not drawn are taken to be the last one's.</summary>
    private const int SceneSettled = 60;

    public int Count => _meshes.Count;

    /// <summary>
    /// Counts a view drawn: a mesh no view has drawn for a long while is taken to be gone, and so is one that no view
    /// of a new scene has drawn in its first second.
    /// </summary>
    public void ViewDrawn()
    {
        _views++;
        if (_sceneFrom >= 0 && _views - _sceneFrom + 1 >= SceneSettled)
        {
            Evict(_sceneFrom);
            _sceneFrom = -1;
        }
    }

    /// <summary>
    /// A new scene is drawn from here on. The meshes of the one before would stay until the next sweep, ten seconds
    /// on at the soonest, and a drive's meshes were still held in the middle of the next.
    /// </summary>
    public void SceneChanged() => _sceneFrom = _views + 1;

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
    public void EvictUnused() => Evict(_views - 600);

    /// <summary>Meshes no view has drawn since that view leave the GPU.</summary>
    private void Evict(long drawnSince)
    {
        List<EMesh>? old = null;
        foreach (var (mesh, e) in _meshes)
            if (e.LastView < drawnSince) (old ??= new()).Add(mesh);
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
