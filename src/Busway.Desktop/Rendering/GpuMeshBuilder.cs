using System.Numerics;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Busway.Desktop.Rendering;

/// <summary>
/// Collects triangles and turns them into GPU meshes of at most 65,535 vertices each (raylib's indices are 16-bit).
/// Every triangle is wound so that, seen from the side its normals face, it comes out counter-clockwise on screen
/// once the view has mirrored the engine's left-handed axes: content may be wound either way and still be culled
/// right.
/// </summary>
/// <summary>A run of a mesh's triangles that lie together, as an index range, with the box around them.</summary>
internal readonly record struct MeshChunk(int Start, int Count, Engine.Rendering.BoundingBox Bounds);

/// <param name="chunkTriangles">
/// When above 0, each mesh also gets its triangles in runs of at most this many, in the order they were added and
/// never across two additions, each with its box, so a draw can leave out the runs out of view.
/// </param>
internal sealed class GpuMeshBuilder(int chunkTriangles = 0)
{
    private const int MaxVertices = 65535;
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Engine.Rendering.Color> _colours = new();
    private bool _coloured;
    private readonly List<ushort> _indices = new();
    private readonly List<RlMesh> _done = new();
    private int[] _remap = [];
    private Vector3 _min = new(float.MaxValue), _max = new(float.MinValue);
    private readonly List<Engine.Rendering.BoundingBox> _bounds = new();
    // Where each addition's triangles start in the mesh being built, for the runs not to cross them.
    private readonly List<int> _starts = new();
    private readonly List<MeshChunk[]> _chunks = new();

    /// <summary>
    /// Adds one index range of a mesh, placed by <paramref name="world"/> (identity for a mesh drawn by its own
    /// transform). A colour is carried by each of its vertices, for the shaders to take as the surface's own.
    /// </summary>
    public void Add(Engine.Rendering.Mesh mesh, Engine.Rendering.SubMesh range, Matrix4x4 world, bool transform, Engine.Rendering.Color? colour = null)
    {
        if ((colour != null || mesh.Colors != null) && !_coloured)
        {
            // Every vertex of a coloured mesh needs one: those added before any colour are white.
            _coloured = true;
            for (int i = _colours.Count; i < _positions.Count; i++) _colours.Add(Engine.Rendering.Color.White);
        }
        var tint = colour ?? Engine.Rendering.Color.White;
        var pos = mesh.Positions;
        var nor = mesh.Normals;
        var own = mesh.Colors;
        var idx = mesh.Indices;
        if (_remap.Length < pos.Length) _remap = new int[Math.Max(pos.Length, _remap.Length * 2)];
        Array.Fill(_remap, -1, 0, pos.Length);
        Matrix4x4 normalMatrix = Matrix4x4.Identity;
        if (transform && Matrix4x4.Invert(world, out var inv)) normalMatrix = Matrix4x4.Transpose(inv);
        int end = Math.Min(idx.Length, range.Start + range.Count);
        if (chunkTriangles > 0) _starts.Add(_indices.Count);
        for (int t = range.Start; t + 2 < end; t += 3)
        {
            if (_positions.Count + 3 > MaxVertices)
            {
                Flush();
                Array.Fill(_remap, -1, 0, pos.Length);
            }
            int a = Map(idx[t]), b = Map(idx[t + 1]), c = Map(idx[t + 2]);
            if (a < 0 || b < 0 || c < 0) continue;
            var pa = _positions[a];
            var face = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
            var n = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(face, n) > 0) (b, c) = (c, b);
            _indices.Add((ushort)a);
            _indices.Add((ushort)b);
            _indices.Add((ushort)c);
        }

        int Map(int source)
        {
            if ((uint)source >= (uint)pos.Length) return -1;
            int m = _remap[source];
            if (m >= 0) return m;
            var p = transform ? Vector3.Transform(pos[source], world) : pos[source];
            var q = transform ? Vector3.TransformNormal(nor[source], normalMatrix) : nor[source];
            float len = q.Length();
            q = len > 1e-8f ? q / len : Vector3.UnitY;
            _min = Vector3.Min(_min, p);
            _max = Vector3.Max(_max, p);
            m = _positions.Count;
            _positions.Add(p);
            _normals.Add(q);
            if (_coloured) _colours.Add(own == null ? tint : Tinted(tint, own[source]));
            _remap[source] = m;
            return m;
        }
    }

    private static Engine.Rendering.Color Tinted(Engine.Rendering.Color a, Engine.Rendering.Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public int VertexCount => _positions.Count;

    /// <summary>Uploads what was added so far as one mesh.</summary>
    public void Flush()
    {
        if (_indices.Count == 0)
        {
            _positions.Clear();
            _normals.Clear();
            _colours.Clear();
            _starts.Clear();
            return;
        }
        _chunks.Add(chunkTriangles > 0 ? Chunks() : []);
        var mesh = new RlMesh(_positions.Count, _indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        if (_coloured)
        {
            mesh.AllocColors();
            var rgba = mesh.ColorsAs<byte>();
            for (int i = 0; i < _colours.Count; i++)
            {
                var c = _colours[i];
                rgba[i * 4] = c.R;
                rgba[i * 4 + 1] = c.G;
                rgba[i * 4 + 2] = c.B;
                rgba[i * 4 + 3] = c.A;
            }
        }
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_positions).CopyTo(mesh.VerticesAs<Vector3>());
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_normals).CopyTo(mesh.NormalsAs<Vector3>());
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices).CopyTo(mesh.IndicesAs<ushort>());
        UploadMesh(ref mesh, false);
        DropCpuCopy(ref mesh);
        DropTexCoords(ref mesh);
        _done.Add(mesh);
        _bounds.Add(new Engine.Rendering.BoundingBox(_min, _max));
        _positions.Clear();
        _normals.Clear();
        _colours.Clear();
        _indices.Clear();
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
    }

    /// <summary>The mesh being built in runs of triangles, each within one addition, with their boxes.</summary>
    private MeshChunk[] Chunks()
    {
        var chunks = new List<MeshChunk>();
        int next = 0;
        for (int start = 0; start < _indices.Count;)
        {
            while (next < _starts.Count && _starts[next] <= start) next++;
            int limit = next < _starts.Count ? _starts[next] : _indices.Count;
            int end = Math.Min(limit, start + chunkTriangles * 3);
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = start; i < end; i++)
            {
                var p = _positions[_indices[i]];
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            chunks.Add(new MeshChunk(start, end - start, new Engine.Rendering.BoundingBox(min, max)));
            start = end;
        }
        _starts.Clear();
        return chunks.ToArray();
    }

    /// <summary>
    /// Frees a mesh's vertex arrays in main memory once the GPU has its own copy: on a software rasterizer the GPU's
    /// copy is in main memory too, so keeping both holds every vertex twice. The indices stay: raylib draws a mesh
    /// by its indices only while it still has them, and they are the smallest part. Unloading the mesh later frees
    /// only what is left.
    /// </summary>
    public static unsafe void DropCpuCopy(ref RlMesh mesh)
    {
        MemFree(mesh.Vertices); mesh.Vertices = null;
        MemFree(mesh.Normals); mesh.Normals = null;
        MemFree(mesh.Colors); mesh.Colors = null;
        MemFree(mesh.TexCoords); mesh.TexCoords = null;
    }

    /// <summary>
    /// raylib uploads a buffer of texture coordinates with every mesh, left unset where the mesh has none; these
    /// meshes have none and no program of theirs reads them, and on a software rasterizer the buffer is eight bytes a
    /// vertex of main memory. The mesh's vertex array stops reading it (the shaders see the constant coordinate
    /// instead) and the buffer is freed.
    /// </summary>
    private static unsafe void DropTexCoords(ref RlMesh mesh)
    {
        const uint texCoordLocation = 1; // raylib's default place for the texture coordinates
        if (mesh.VboId == null || mesh.VboId[1] == 0 || !Raylib_cs.Rlgl.EnableVertexArray(mesh.VaoId)) return;
        Raylib_cs.Rlgl.DisableVertexAttribute(texCoordLocation);
        Raylib_cs.Rlgl.DisableVertexArray();
        Raylib_cs.Rlgl.UnloadVertexBuffer(mesh.VboId[1]);
        mesh.VboId[1] = 0;
    }

    /// <summary>The uploaded meshes with their bounds and runs (none unless asked for); the builder starts empty again.</summary>
    public (RlMesh Mesh, Engine.Rendering.BoundingBox Bounds, MeshChunk[] Chunks)[] Take()
    {
        Flush();
        var result = new (RlMesh, Engine.Rendering.BoundingBox, MeshChunk[])[_done.Count];
        for (int i = 0; i < result.Length; i++) result[i] = (_done[i], _bounds[i], _chunks[i]);
        _done.Clear();
        _bounds.Clear();
        _chunks.Clear();
        return result;
    }
}
