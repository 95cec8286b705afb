using System.Numerics;

namespace Busway.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex normals, split into sub-meshes by index range so one renderer can give each its own
/// material (the bus body, its windows, its trim). Meshes are made in code by the content kit.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, int[] indices, SubMesh[]? subMeshes = null, Color[]? colors = null)
    {
        if (positions.Length != normals.Length) throw new ArgumentException("one normal per position is needed", nameof(normals));
        if (colors != null && colors.Length != positions.Length) throw new ArgumentException("one colour per position is needed", nameof(colors));
        Colors = colors;
        Name = name;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        SubMeshes = subMeshes ?? [new SubMesh(0, indices.Length)];
        Bounds = BoundingBox.Of(positions);
        Version = 1;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public int[] Indices { get; }
    /// <summary>
    /// A colour per vertex that tints the material's, where a surface shades from one colour to another across
    /// itself (a pool of lamplight fading out at its edge); empty for the usual one-colour surface.
    /// </summary>
    public Color[]? Colors { get; }
    public SubMesh[] SubMeshes { get; }
    public BoundingBox Bounds { get; }
    /// <summary>Backends cache GPU copies; a new mesh object is made rather than changing one in place.</summary>
    public int Version { get; }
    public int TriangleCount => Indices.Length / 3;
}

public readonly record struct SubMesh(int Start, int Count);

public readonly record struct BoundingBox(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) / 2f;
    public Vector3 Size => Max - Min;

    public static BoundingBox Of(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return new BoundingBox(Vector3.Zero, Vector3.Zero);
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new BoundingBox(min, max);
    }

    public BoundingBox Transformed(Matrix4x4 m)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z), m);
        return Of(c);
    }

    public BoundingBox Union(BoundingBox o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));
}
