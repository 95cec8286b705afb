using System.Numerics;

namespace Busway.Game.Content.World;

/// <summary>
/// A square heightfield sampled on a regular grid. <see cref="Height"/> interpolates the grid on exactly the
/// triangles the mesh is drawn with, so the wheels rest on the ground the player sees. Outside the square the
/// ground is flat at 0, and the grid's border is 0 too, so the ground has no step anywhere.
/// </summary>
public sealed class Terrain
{
    private readonly float[] _h;

    public Terrain(Vector2 center, float size, float step, Func<float, float, float> shape)
    {
        Center = center;
        Size = size;
        Step = step;
        Cells = (int)MathF.Round(size / step);
        _h = new float[(Cells + 1) * (Cells + 1)];
        for (int j = 0; j <= Cells; j++)
            for (int i = 0; i <= Cells; i++)
            {
                bool border = i == 0 || j == 0 || i == Cells || j == Cells;
                _h[j * (Cells + 1) + i] = border ? 0f : shape(MinX + i * step, MinZ + j * step);
            }
    }

    public Vector2 Center { get; }
    public float Size { get; }
    public float Step { get; }
    public int Cells { get; }
    public float MinX => Center.X - Size / 2;
    public float MinZ => Center.Y - Size / 2;

    public float Sample(int i, int j) => _h[j * (Cells + 1) + i];

    public Vector3 Vertex(int i, int j) => new(MinX + i * Step, Sample(i, j), MinZ + j * Step);

    public bool Contains(float x, float z) =>
        x > MinX && x < MinX + Size && z > MinZ && z < MinZ + Size;

    public float Height(float x, float z)
    {
        float gx = (x - MinX) / Step, gz = (z - MinZ) / Step;
        if (gx <= 0 || gz <= 0 || gx >= Cells || gz >= Cells) return 0f;
        int i = (int)gx, j = (int)gz;
        float fx = gx - i, fz = gz - j;
        float h00 = Sample(i, j), h10 = Sample(i + 1, j), h01 = Sample(i, j + 1), h11 = Sample(i + 1, j + 1);
        // Each cell is split along its diagonal from (i, j) to (i + 1, j + 1), as the mesh is.
        return fx >= fz
            ? h00 + (h10 - h00) * fx + (h11 - h10) * fz
            : h00 + (h11 - h01) * fx + (h01 - h00) * fz;
    }

    /// <summary>Smooth normal at a grid vertex from its neighbours.</summary>
    public Vector3 Normal(int i, int j)
    {
        float l = Sample(Math.Max(0, i - 1), j), r = Sample(Math.Min(Cells, i + 1), j);
        float d = Sample(i, Math.Max(0, j - 1)), u = Sample(i, Math.Min(Cells, j + 1));
        return Vector3.Normalize(new Vector3(l - r, 2f * Step, d - u));
    }

    /// <summary>
    /// The mesh of the cells [i0, i1) × [j0, j1), each cell in its own colour (a field's crop): every cell has its
    /// own four corners, so the colours meet along the grid's lines instead of running into each other, and the
    /// normals are the shared smooth ones, so the land shades as one.
    /// </summary>
    public WorldMesh Mesh(int i0, int j0, int i1, int j1, Func<int, int, Engine.Rendering.Color> cell)
    {
        var m = new WorldMesh();
        for (int j = j0; j < j1; j++)
            for (int i = i0; i < i1; i++)
            {
                m.Tint = cell(i, j);
                int v00 = m.Vertex(Vertex(i, j), Normal(i, j)), v10 = m.Vertex(Vertex(i + 1, j), Normal(i + 1, j));
                int v01 = m.Vertex(Vertex(i, j + 1), Normal(i, j + 1)), v11 = m.Vertex(Vertex(i + 1, j + 1), Normal(i + 1, j + 1));
                m.Triangle(v00, v01, v11);
                m.Triangle(v00, v11, v10);
            }
        return m;
    }

    /// <summary>The mesh of the cells [i0, i1) × [j0, j1), one square of the map.</summary>
    public WorldMesh Mesh(int i0, int j0, int i1, int j1)
    {
        var m = new WorldMesh();
        int w = i1 - i0 + 1;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
                m.Vertex(Vertex(i, j), Normal(i, j));
        for (int j = 0; j < j1 - j0; j++)
            for (int i = 0; i < i1 - i0; i++)
            {
                int v00 = j * w + i, v10 = v00 + 1, v01 = v00 + w, v11 = v01 + 1;
                m.Triangle(v00, v01, v11);
                m.Triangle(v00, v11, v10);
            }
        return m;
    }
}
