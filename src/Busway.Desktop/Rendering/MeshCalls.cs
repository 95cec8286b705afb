using System.Numerics;
using System.Runtime.CompilerServices;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EMaterial = Busway.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Busway.Desktop.Rendering;

/// <summary>
/// The mesh draws one view sends, and what they cost: a mesh with its material through the program for the lamps
/// it gets, a merged mesh by its runs in view, copies of one moving mesh in one instanced call, light laid over the
/// view, and scenery cut in two where only part of it is lit. The solids go to the rasterizer in runs of about
/// <see cref="FlushTriangles"/> triangles.
/// </summary>
internal sealed unsafe class MeshCalls
{
    /// <summary>
    /// A software rasterizer starts on a frame's drawing only when it is flushed, so a long run of solid scenery
    /// would leave it idle while the calling thread sends the rest. Each flush costs it a fixed wake-up of its
    /// threads (about a millisecond on a 15-thread machine), so the solids go to it in runs of about this many
    /// triangles, enough to outweigh that; a menu's backdrop is sent in one.
    /// </summary>
    private const int FlushTriangles = 8000;

    private readonly LitPrograms _programs;
    private readonly ViewLight _light;
    private RlMaterial _material;
    private Matrix4x4[] _placements = new Matrix4x4[64];
    private int _flushedAt;

    public MeshCalls(LitPrograms programs, ViewLight light)
    {
        _programs = programs;
        _light = light;
        _material = LoadMaterialDefault();
        _material.Shader = _programs.Default(_light);
    }

    /// <summary>Mesh draw calls so far this frame (merged batches count once).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles submitted so far this frame.</summary>
    public int Triangles { get; private set; }

    /// <summary>The view's camera and projection, for the merged meshes drawn where they were merged.</summary>
    public Matrix4x4 ViewProjection { get; set; }

    /// <summary>The runs of merged scenery in view, as index ranges: each batch drawn by its runs takes a slice of these.</summary>
    public List<(int Start, int Count)> ViewRuns { get; } = new();

    public void BeginFrame()
    {
        DrawCalls = 0;
        Triangles = 0;
    }

    /// <summary>The solid scenery starts: the first flush comes after a run of triangles from here.</summary>
    public void BeginSolids() => _flushedAt = Triangles;

    /// <summary>
    /// The moving meshes, copies of one mesh part in one material and under the same lamps drawn together in one
    /// instanced call: a street of traffic shares a handful of wheel and body meshes, and each call costs the
    /// calling thread far more than the vertices it sends.
    /// </summary>
    public void Moving(List<MovingDraw> list)
    {
        if (list.Count == 0) return;
        list.Sort(static (a, b) =>
        {
            int c = a.Mesh.VaoId.CompareTo(b.Mesh.VaoId);
            if (c != 0) return c;
            c = RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
            return c != 0 ? c : a.Lamps.Key.CompareTo(b.Lamps.Key);
        });
        int start = 0;
        while (start < list.Count)
        {
            var first = list[start];
            int end = start + 1;
            while (end < list.Count && list[end].Mesh.VaoId == first.Mesh.VaoId && ReferenceEquals(list[end].Material, first.Material)
                   && list[end].Lamps.Key == first.Lamps.Key) end++;
            int n = end - start;
            if (n == 1) One(first.Mesh, first.Material, first.World, first.Lamps);
            else
            {
                if (_placements.Length < n) _placements = new Matrix4x4[Math.Max(n, _placements.Length * 2)];
                for (int i = 0; i < n; i++) _placements[i] = Matrix4x4.Transpose(list[start + i].World);
                _material.Shader = _programs.For(first.Material, first.Lamps, instanced: true, _light).Shader;
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibRenderer.ToRl(first.Material.Color);
                fixed (Matrix4x4* placements = _placements) DrawMeshInstanced(first.Mesh, _material, placements, n);
                DrawCalls++;
                Triangles += first.Mesh.TriangleCount * n;
            }
            FlushIfLong();
            start = end;
        }
        list.Clear();
    }

    /// <summary>One mesh with one material, through the program for its glow or for the lamps it gets.</summary>
    public void One(RlMesh mesh, EMaterial mat, in Matrix4x4 world, in LampChoice lamps)
    {
        _material.Shader = _programs.For(mat, lamps, instanced: false, _light).Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibRenderer.ToRl(mat.Color);
        DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    /// <summary>
    /// Some runs of a merged mesh, placed where it was merged, with one material: what raylib's mesh draw sets up,
    /// once, then one draw of each index range.
    /// </summary>
    public void Runs(RlMesh mesh, EMaterial mat, in LampChoice lamps, int first, int count, float alpha = 1f)
    {
        var shader = _programs.For(mat, lamps, instanced: false, _light).Shader;
        Rlgl.EnableShader(shader.Id);
        int loc = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (loc != -1)
        {
            var c = mat.Color;
            var colour = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, (byte)(c.A * alpha) / 255f);
            Rlgl.SetUniform(loc, &colour, (int)ShaderUniformDataType.Vec4, 1);
        }
        loc = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (loc != -1) Rlgl.SetUniformMatrix(loc, Matrix4x4.Identity);
        loc = shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        if (loc != -1) Rlgl.SetUniformMatrix(loc, Matrix4x4.Identity);
        loc = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        if (loc != -1) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(ViewProjection));
        Rlgl.EnableVertexArray(mesh.VaoId);
        for (int i = first; i < first + count; i++)
        {
            var (start, n) = ViewRuns[i];
            Rlgl.DrawVertexArrayElements(start, n, null);
            Triangles += n / 3;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        DrawCalls++;
    }

    /// <summary>
    /// Light laid over the view, as strong as lamps are in this light; merged pools of light by their runs in view, as
    /// other merged scenery is (a patch's pools out of view or behind the buildings add nothing).
    /// </summary>
    public void Added(in SortedDraw t)
    {
        var mat = t.Material;
        Rlgl.DrawRenderBatchActive();
        BeginBlendMode(BlendMode.Additive);
        if (t.RunCount > 0) Runs(t.Mesh, mat, LampChoice.None, t.RunStart, t.RunCount, _light.LampStrength);
        else
        {
            _material.Shader = _programs.For(mat, LampChoice.None, instanced: false, _light).Shader;
            var c = mat.Color;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(c.R, c.G, c.B, (byte)(c.A * _light.LampStrength));
            DrawMesh(t.Mesh, _material, Matrix4x4.Transpose(t.World));
            DrawCalls++;
            Triangles += t.Mesh.TriangleCount;
        }
        Rlgl.DrawRenderBatchActive();
        EndBlendMode();
    }

    /// <summary>
    /// Merged scenery that its lamps light only in part, drawn in two pieces cut at a plane all their light falls
    /// beyond: the far piece with the lamps, the near one without. A patch round the bus holds the street behind
    /// and beside it too, which no headlight reaches, and there each pixel would pay for the lamps for nothing.
    /// The two pieces are clipped at one plane from its two sides, so they meet along the same edge and each pixel
    /// is drawn by one of them, as it would be by the whole.
    /// </summary>
    public void Cut(in SortedDraw o, in LampChoice lamps, Vector4 plane)
    {
        GlCalls.Clip(true);
        _programs.For(o.Material, lamps, instanced: false, _light).Cut(plane);
        Sorted(o, lamps);
        _programs.For(o.Material, LampChoice.None, instanced: false, _light).Cut(-plane);
        Sorted(o, LampChoice.None);
        GlCalls.Clip(false);
        _programs.For(o.Material, lamps, instanced: false, _light).Cut(null);
        _programs.For(o.Material, LampChoice.None, instanced: false, _light).Cut(null);
    }

    /// <summary>Merged scenery by its runs in view, or whole.</summary>
    private void Sorted(in SortedDraw o, in LampChoice lamps)
    {
        if (o.RunCount > 0) Runs(o.Mesh, o.Material, lamps, o.RunStart, o.RunCount);
        else One(o.Mesh, o.Material, o.World, lamps);
    }

    /// <summary>Whether the box has corners on both sides of the plane (a normal and its offset).</summary>
    public static bool Straddles(in Engine.Rendering.BoundingBox b, Vector4 plane)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        var e = b.Size / 2f;
        float d = Vector3.Dot(b.Center, n) - plane.W;
        float r = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
        return MathF.Abs(d) < r;
    }

    public void FlushIfLong()
    {
        if (Triangles - _flushedAt < FlushTriangles) return;
        GlCalls.Flush();
        _flushedAt = Triangles;
    }
}

internal readonly record struct MovingDraw(RlMesh Mesh, EMaterial Material, Matrix4x4 World, LampChoice Lamps);

/// <param name="RunStart">Where its runs in view start among the view's runs.</param>
/// <param name="RunCount">How many runs to draw; 0 or less for the mesh whole.</param>
/// <param name="Drawn">The object drawing it, if it is not merged scenery.</param>
internal readonly record struct SortedDraw(RlMesh Mesh, EMaterial Material, Matrix4x4 World, Engine.Rendering.BoundingBox Bounds, Vector3 Center, float Radius, float Distance, int RunStart = 0, int RunCount = 0, GameObject? Drawn = null);
