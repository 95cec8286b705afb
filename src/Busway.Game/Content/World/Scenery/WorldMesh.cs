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
    // Made only once a vertex is shaded other than white: most scenery is one flat colour.
    private List<Color>? _colors;

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>
    /// What the vertices made from here on tint their material by: white leaves it as it is, darker shades where
    /// little light reaches (the foot of a wall) and other colours paint one material many ways (fields, doors).
    /// </summary>
    public Color Tint { get; set; } = Color.White;

    public Mesh ToMesh(string name) => new(name, _positions.ToArray(), _normals.ToArray(), _indices.ToArray(), colors: _colors?.ToArray());

    public int Vertex(Vector3 p, Vector3 n)
    {
        _positions.Add(p);
        _normals.Add(n);
        if (_colors == null && Tint != Color.White)
        {
            _colors = new List<Color>(_positions.Capacity);
            for (int i = 1; i < _positions.Count; i++) _colors.Add(Color.White);
        }
        _colors?.Add(Tint);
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

    /// <summary>
    /// The four walls of a block from <paramref name="bottom"/> to <paramref name="top"/>, darker toward their foot up
    /// to <paramref name="footTop"/>, where the ground and the next walls keep the sky's light off them; a roof closes
    /// the block when <paramref name="lid"/>.
    /// </summary>
    public void FootedWalls(Footprint f, float bottom, float top, float footTop, bool lid = true)
    {
        var tint = Tint;
        Vector3[] c = [new(f.MinX, 0, f.MinZ), new(f.MaxX, 0, f.MinZ), new(f.MaxX, 0, f.MaxZ), new(f.MinX, 0, f.MaxZ)];
        footTop = Math.Clamp(footTop, bottom, top);
        for (int k = 0; k < 4; k++)
        {
            var a = c[k];
            var b = c[(k + 1) % 4];
            var n = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, b - a));
            Vector3 A(float y) => a with { Y = y };
            Vector3 B(float y) => b with { Y = y };
            Tint = tint.Scale(FootShade);
            int a0 = Vertex(A(bottom), n), b0 = Vertex(B(bottom), n);
            Tint = tint;
            int a1 = Vertex(A(footTop), n), b1 = Vertex(B(footTop), n);
            Triangle(a0, a1, b1);
            Triangle(a0, b1, b0);
            if (top > footTop)
            {
                int a2 = Vertex(A(top), n), b2 = Vertex(B(top), n);
                Triangle(a1, a2, b2);
                Triangle(a1, b2, b1);
            }
        }
        if (lid) Quad(new(f.MinX, top, f.MinZ), new(f.MinX, top, f.MaxZ), new(f.MaxX, top, f.MaxZ), new(f.MaxX, top, f.MinZ));
    }

    /// <summary>
    /// An upright rectangle on a wall (a door, a window, its frame) facing along <paramref name="normal"/>, with its
    /// bottom edge's middle at <paramref name="foot"/>.
    /// </summary>
    public void Panel(Vector3 foot, Vector3 normal, float width, float height)
    {
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal)) * (width / 2f);
        var up = new Vector3(0, height, 0);
        Quad(foot - right, foot + right, foot + right + up, foot - right + up);
    }

    /// <summary>How dark a wall is at its very foot, against its colour higher up.</summary>
    public const float FootShade = 0.55f;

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
