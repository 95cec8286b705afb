using System.Numerics;
using Busway.Engine.Rendering;

namespace Busway.Game.Content.World;

/// <summary>
/// Collects triangles of one material. Every triangle winds so that (b − a) × (c − a) points along its outward
/// normal (counter-clockwise seen from outside in the math library's right-handed frame); the renderer that mirrors
/// X for the screen flips culling once for every mesh alike.
/// </summary>
public sealed class WorldMesh
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    public Mesh ToMesh(string name) => new(name, _positions.ToArray(), _normals.ToArray(), _indices.ToArray());

    public int Vertex(Vector3 p, Vector3 n)
    {
        _positions.Add(p);
        _normals.Add(n);
        return _positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>A flat quad a-b-c-d going round counter-clockwise seen from the side its normal faces.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = Vertex(a, n), j = Vertex(b, n), k = Vertex(c, n), l = Vertex(d, n);
        Triangle(i, j, k);
        Triangle(i, k, l);
    }

    /// <summary>A box turned by <paramref name="yawDegrees"/> about its centre; the bottom face is left out when unseen.</summary>
    public void Box(Vector3 center, Vector3 size, float yawDegrees = 0f, bool bottom = false)
    {
        var rot = Matrix4x4.CreateRotationY(yawDegrees * (MathF.PI / 180f));
        var h = size / 2f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rot);
        // Looking at each face from outside, corners go counter-clockwise.
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));   // top
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1)); // -X
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));   // +X
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // -Z
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));   // +Z
        if (bottom) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));
    }

    /// <summary>An upright prism (poles, trunks) from <paramref name="baseCenter"/> up by <paramref name="height"/>.</summary>
    public void Cylinder(Vector3 baseCenter, float radius, float height, int sides = 6, bool cap = true)
    {
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var p0 = baseCenter + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = baseCenter + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var up = new Vector3(0, height, 0);
            Quad(p0, p0 + up, p1 + up, p1);
        }
        if (cap) Disc(baseCenter + new Vector3(0, height, 0), radius, sides);
    }

    /// <summary>An upright cone (tree crowns, rock tops); its side normals lean out so the crown shades softly.</summary>
    public void Cone(Vector3 baseCenter, float radius, float height, int sides = 7)
    {
        var apex = baseCenter + new Vector3(0, height, 0);
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var p0 = baseCenter + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = baseCenter + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var n = Vector3.Normalize(Vector3.Cross(apex - p0, p1 - p0));
            int i = Vertex(p0, n), j = Vertex(apex, n), k = Vertex(p1, n);
            Triangle(i, j, k);
        }
        // The underside shows from slopes below the tree.
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var p0 = baseCenter + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = baseCenter + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            int i = Vertex(baseCenter, -Vector3.UnitY), j = Vertex(p1, -Vector3.UnitY), k = Vertex(p0, -Vector3.UnitY);
            Triangle(i, k, j);
        }
    }

    /// <summary>A horizontal disc facing up.</summary>
    public void Disc(Vector3 center, float radius, int sides = 16)
    {
        int c = Vertex(center, Vector3.UnitY);
        int first = -1, prev = -1;
        for (int s = 0; s <= sides; s++)
        {
            float a = s * MathF.Tau / sides;
            int v = s == sides ? first : Vertex(center + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius), Vector3.UnitY);
            if (s == 0) first = v;
            else Triangle(c, v, prev);
            prev = v;
        }
    }

    /// <summary>A flat ring lying on the ground, facing up (guidance markers, the roundabout's kerb).</summary>
    public void Ring(Vector3 center, float inner, float outer, int sides = 24)
    {
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            Quad(center + d0 * inner, center + d1 * inner, center + d1 * outer, center + d0 * outer);
        }
    }

    /// <summary>
    /// A ribbon between two rails of equal length (road surfaces, sidewalks, water), facing up. The left rail is on
    /// the left when walking from the first points to the last.
    /// </summary>
    public void Ribbon(IReadOnlyList<Vector3> left, IReadOnlyList<Vector3> right)
    {
        int prevL = -1, prevR = -1;
        for (int i = 0; i < left.Count; i++)
        {
            var along = i + 1 < left.Count ? left[i + 1] - left[i] : left[i] - left[i - 1];
            var across = right[i] - left[i];
            var n = Vector3.Cross(along, across);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            if (n.Y < 0) n = -n;
            int l = Vertex(left[i], n), r = Vertex(right[i], n);
            if (i > 0)
            {
                // Seen from above: prevL → l → r → prevR is counter-clockwise in the right-handed frame.
                AddUpQuad(prevL, l, r, prevR);
            }
            prevL = l;
            prevR = r;
        }
    }

    private void AddUpQuad(int a, int b, int c, int d)
    {
        var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (n.Y >= 0) { Triangle(a, b, c); Triangle(a, c, d); }
        else { Triangle(a, c, b); Triangle(a, d, c); }
    }

    /// <summary>A vertical wall strip under a rail, facing the given side (kerb faces, fences, railings).</summary>
    public void Wall(IReadOnlyList<Vector3> rail, float height, bool faceRight)
    {
        for (int i = 0; i + 1 < rail.Count; i++)
        {
            var a = rail[i];
            var b = rail[i + 1];
            var up = new Vector3(0, height, 0);
            if (faceRight) Quad(a, a + up, b + up, b);
            else Quad(b, b + up, a + up, a);
        }
    }
}
