using System.Numerics;
using Busway.Engine.Rendering;

namespace Busway.Game.Content;

/// <summary>
/// Collects flat-shaded triangles into numbered parts; each part becomes one sub-mesh, so one renderer can give
/// each part its own material. Coordinates are metres, +Y up, +Z forward.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<List<int>> _parts = new();

    public MeshBuilder(int partCount = 1)
    {
        for (int i = 0; i < partCount; i++) _parts.Add(new List<int>());
    }

    public int PartCount => _parts.Count;

    private List<int> Part(int part)
    {
        while (_parts.Count <= part) _parts.Add(new List<int>());
        return _parts[part];
    }

    private int Vertex(Vector3 p, Vector3 n)
    {
        _positions.Add(p);
        _normals.Add(n);
        return _positions.Count - 1;
    }

    /// <summary>A quad a-b-c-d, counter-clockwise when seen from the side its normal points to.</summary>
    public void Quad(int part, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        var list = Part(part);
        int i0 = Vertex(a, n), i1 = Vertex(b, n), i2 = Vertex(c, n), i3 = Vertex(d, n);
        list.Add(i0); list.Add(i1); list.Add(i2);
        list.Add(i0); list.Add(i2); list.Add(i3);
    }

    public void Triangle(int part, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        var list = Part(part);
        list.Add(Vertex(a, n)); list.Add(Vertex(b, n)); list.Add(Vertex(c, n));
    }

    /// <summary>An axis-aligned box between two corners.</summary>
    public void Box(int part, Vector3 min, Vector3 max) => Box(part, min, max, Faces.All);

    public void Box(int part, Vector3 min, Vector3 max, Faces faces)
    {
        float x0 = min.X, y0 = min.Y, z0 = min.Z, x1 = max.X, y1 = max.Y, z1 = max.Z;
        if ((faces & Faces.Top) != 0) Quad(part, new(x0, y1, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0));
        if ((faces & Faces.Bottom) != 0) Quad(part, new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1));
        if ((faces & Faces.Front) != 0) Quad(part, new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1));
        if ((faces & Faces.Back) != 0) Quad(part, new(x1, y0, z0), new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0));
        if ((faces & Faces.Right) != 0) Quad(part, new(x1, y0, z1), new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1));
        if ((faces & Faces.Left) != 0) Quad(part, new(x0, y0, z0), new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0));
    }

    /// <summary>A box given by its centre and full size.</summary>
    public void BoxAt(int part, Vector3 center, Vector3 size) => Box(part, center - size / 2f, center + size / 2f);

    /// <summary>A cylinder between two points on its axis; caps flat, side smooth.</summary>
    public void Cylinder(int part, Vector3 from, Vector3 to, float radius, int segments = 16, bool caps = true)
    {
        var axis = to - from;
        var dir = Vector3.Normalize(axis);
        var side = MathF.Abs(dir.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, dir);
        var list = Part(part);
        int baseIndex = _positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var n = side * MathF.Cos(a) + up * MathF.Sin(a);
            Vertex(from + n * radius, n);
            Vertex(to + n * radius, n);
        }
        for (int i = 0; i < segments; i++)
        {
            int a0 = baseIndex + i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            list.Add(a0); list.Add(b1); list.Add(b0);
            list.Add(a0); list.Add(a1); list.Add(b1);
        }
        if (!caps) return;
        Disc(list, from, -dir, side, up, radius, segments, reverse: true);
        Disc(list, to, dir, side, up, radius, segments, reverse: false);
    }

    private void Disc(List<int> list, Vector3 center, Vector3 normal, Vector3 side, Vector3 up, float radius, int segments, bool reverse)
    {
        int c = Vertex(center, normal);
        int first = _positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            Vertex(center + (side * MathF.Cos(a) + up * MathF.Sin(a)) * radius, normal);
        }
        for (int i = 0; i < segments; i++)
        {
            if (reverse) { list.Add(c); list.Add(first + i); list.Add(first + i + 1); }
            else { list.Add(c); list.Add(first + i + 1); list.Add(first + i); }
        }
    }

    /// <summary>A flat disc facing up (a turntable top, a glow on the floor).</summary>
    public void FlatDisc(int part, Vector3 center, float radius, int segments = 32) =>
        Disc(Part(part), center, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, radius, segments, reverse: false);

    /// <summary>
    /// Extrudes a closed outline drawn in the X-Y plane (counter-clockwise seen from +Z) along Z from
    /// <paramref name="z0"/> to <paramref name="z1"/>, with flat end caps (convex outlines only).
    /// </summary>
    public void ExtrudeZ(int part, ReadOnlySpan<Vector2> outline, float z0, float z1, bool caps = true)
    {
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            Quad(part, new(a.X, a.Y, z1), new(a.X, a.Y, z0), new(b.X, b.Y, z0), new(b.X, b.Y, z1));
        }
        if (!caps) return;
        for (int i = 1; i + 1 < outline.Length; i++)
        {
            Triangle(part, new(outline[0].X, outline[0].Y, z1), new(outline[i].X, outline[i].Y, z1), new(outline[i + 1].X, outline[i + 1].Y, z1));
            Triangle(part, new(outline[0].X, outline[0].Y, z0), new(outline[i + 1].X, outline[i + 1].Y, z0), new(outline[i].X, outline[i].Y, z0));
        }
    }

    /// <summary>The collected parts as one mesh, sub-meshes in part order (empty parts keep their place).</summary>
    public Mesh Build(string name)
    {
        var indices = new List<int>();
        var subs = new SubMesh[_parts.Count];
        for (int p = 0; p < _parts.Count; p++)
        {
            subs[p] = new SubMesh(indices.Count, _parts[p].Count);
            indices.AddRange(_parts[p]);
        }
        return new Mesh(name, _positions.ToArray(), _normals.ToArray(), indices.ToArray(), subs);
    }
}

[Flags]
public enum Faces
{
    None = 0, Top = 1, Bottom = 2, Front = 4, Back = 8, Right = 16, Left = 32,
    All = Top | Bottom | Front | Back | Right | Left,
    Sides = Front | Back | Right | Left,
}
