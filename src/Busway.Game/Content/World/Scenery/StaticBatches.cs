using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Game.Content.World;

/// <summary>
/// Scenery gathered into one mesh per material and map square, so a whole district draws in a handful of calls and
/// the squares out of view can be skipped whole. Meshes stay below 65,000 vertices so a 16-bit index buffer holds them.
/// </summary>
public sealed class StaticBatches(float squareSize = 300f)
{
    private const int MaxVertices = 60000;
    private readonly Dictionary<(int X, int Z, Material M), List<WorldMesh>> _batches = new();

    /// <summary>The batch for scenery standing at <paramref name="at"/>; a full batch is followed by a fresh one.</summary>
    public WorldMesh At(Vector3 at, Material material)
    {
        var key = ((int)MathF.Floor(at.X / squareSize), (int)MathF.Floor(at.Z / squareSize), material);
        if (!_batches.TryGetValue(key, out var list)) _batches[key] = list = new List<WorldMesh> { new() };
        if (list[^1].VertexCount > MaxVertices) list.Add(new WorldMesh());
        return list[^1];
    }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var list in _batches.Values) foreach (var m in list) n += m.TriangleCount;
            return n;
        }
    }

    /// <summary>Makes one static renderer object per batch under <paramref name="parent"/>.</summary>
    public void Emit(GameObject parent, string prefix)
    {
        foreach (var ((x, z, material), list) in _batches)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].TriangleCount == 0) continue;
                string name = $"{prefix} {material.Name} {x},{z}" + (i > 0 ? $" {i}" : "");
                var go = parent.Scene.CreateObject(name, parent);
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = list[i].ToMesh(name);
                r.Materials = [material];
                r.IsStatic = true;
            }
        }
        _batches.Clear();
    }
}

public static class StaticScenery
{
    /// <summary>One static renderer object for a mesh made apart from the batches (terrain squares).</summary>
    public static GameObject Emit(GameObject parent, string name, WorldMesh mesh, Material material)
    {
        var go = parent.Scene.CreateObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh.ToMesh(name);
        r.Materials = [material];
        r.IsStatic = true;
        return go;
    }
}
