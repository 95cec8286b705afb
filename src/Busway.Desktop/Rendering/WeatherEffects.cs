using System.Numerics;
using Busway.Engine.Effects;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Busway.Desktop.Rendering;

/// <summary>
/// The weather's own draws: a rain field in one call, its streaks placed on the GPU from a mesh made once, and a
/// lightning bolt as a few hundred vertices of glowing quads.
/// </summary>
internal sealed unsafe class WeatherEffects : IDisposable
{
    private Shader _rainShader;
    private RlMaterial _rainMaterial;
    private RlMesh _rainMesh;
    private int _rainDrops = -1;
    private int _locView, _locBox, _locOffset, _locFall, _locStreak, _locColor;

    /// <summary>Draws the rain round the viewer; <paramref name="light"/> scales its colour (dim by night).</summary>
    public void DrawRain(RainField rain, Vector3 viewPos, float light)
    {
        if (rain.Drops <= 0) return;
        Prepare(rain.Drops);
        var c = rain.Color;
        var colour = new Vector4(c.R / 255f * light, c.G / 255f * light, c.B / 255f * light, c.A / 255f);
        SetShaderValue(_rainShader, _locView, viewPos, ShaderUniformDataType.Vec3);
        SetShaderValue(_rainShader, _locBox, new Vector3(rain.Size, rain.Height, rain.Size), ShaderUniformDataType.Vec3);
        SetShaderValue(_rainShader, _locOffset, rain.Offset, ShaderUniformDataType.Vec3);
        SetShaderValue(_rainShader, _locFall, rain.FallDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(_rainShader, _locStreak, new Vector2(rain.StreakLength, rain.StreakWidth), ShaderUniformDataType.Vec2);
        SetShaderValue(_rainShader, _locColor, colour, ShaderUniformDataType.Vec4);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawMesh(_rainMesh, _rainMaterial, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void Prepare(int drops)
    {
        if (_rainDrops < 0)
        {
            _rainShader = LoadShaderFromMemory(Shaders.RainVertex, Shaders.RainFragment);
            _locView = GetShaderLocation(_rainShader, "viewPos");
            _locBox = GetShaderLocation(_rainShader, "boxSize");
            _locOffset = GetShaderLocation(_rainShader, "offset");
            _locFall = GetShaderLocation(_rainShader, "fallDir");
            _locStreak = GetShaderLocation(_rainShader, "streak");
            _locColor = GetShaderLocation(_rainShader, "rainColor");
            _rainMaterial = LoadMaterialDefault();
            _rainMaterial.Shader = _rainShader;
        }
        if (drops == _rainDrops) return;
        if (_rainDrops > 0) UnloadMesh(_rainMesh);
        // Four corners a streak, all at the drop's place in the unit box; the texture coordinates say which corner.
        drops = Math.Min(drops, 65535 / 4);
        var mesh = new RlMesh(drops * 4, drops * 2);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        var rng = new Random(20250);
        for (int d = 0; d < drops; d++)
        {
            var p = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
            for (int k = 0; k < 4; k++)
            {
                pos[d * 4 + k] = p;
                uv[d * 4 + k] = new Vector2(k is 0 or 3 ? -1f : 1f, k < 2 ? 0f : 1f);
            }
            int b = d * 4;
            idx[d * 6] = (ushort)b;
            idx[d * 6 + 1] = (ushort)(b + 1);
            idx[d * 6 + 2] = (ushort)(b + 2);
            idx[d * 6 + 3] = (ushort)b;
            idx[d * 6 + 4] = (ushort)(b + 2);
            idx[d * 6 + 5] = (ushort)(b + 3);
        }
        UploadMesh(ref mesh, false);
        GpuMeshBuilder.DropCpuCopy(ref mesh);
        _rainMesh = mesh;
        _rainDrops = drops;
    }

    /// <summary>
    /// Draws the bolt standing on the ground far out toward the view's heading, turned by its bearing, inside the
    /// far end of the view so that the scenery in front of it hides it. Quads face the viewer; the glow adds light.
    /// </summary>
    public static void DrawBolt(LightningBolt bolt, Vector3 viewPos, Quaternion viewRot, float far)
    {
        float alpha = MathF.Min(1f, bolt.Brightness * 1.6f);
        if (alpha <= 0.02f) return;
        var heading = Vector3.Transform(Vector3.UnitZ, viewRot);
        heading.Y = 0;
        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Vector3.UnitZ;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, bolt.Bearing * MathF.PI / 180f);
        var along = Vector3.Transform(heading, turn);
        var across = new Vector3(along.Z, 0, -along.X);
        float distance = Math.Clamp(far * 0.8f, 60f, 420f);
        float height = distance * 0.42f;
        var foot = viewPos + along * distance - Vector3.UnitY * 6f;
        var c = bolt.Color;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        BeginBlendMode(BlendMode.Additive);
        Rlgl.Begin(DrawMode.Quads);
        var segments = bolt.Segments;
        // The wide, faint glow first, then the white-hot core over it.
        for (int pass = 0; pass < 2; pass++)
        {
            float w = pass == 0 ? height * 0.022f : height * 0.005f;
            byte a = (byte)(255 * alpha * (pass == 0 ? 0.3f : 1f));
            if (pass == 0) Rlgl.Color4ub(c.R, c.G, c.B, a);
            else Rlgl.Color4ub(255, 255, 255, a);
            for (int i = 0; i < segments.Length; i++)
            {
                var s = segments[i];
                var p0 = foot + across * (s.From.X * height) + Vector3.UnitY * (s.From.Y * height) + along * (s.From.Z * height);
                var p1 = foot + across * (s.To.X * height) + Vector3.UnitY * (s.To.Y * height) + along * (s.To.Z * height);
                var side = Vector3.Cross(p1 - p0, viewPos - p0);
                if (side.LengthSquared() < 1e-8f) continue;
                side = Vector3.Normalize(side) * (w * s.Width);
                Rlgl.Vertex3f(p0.X - side.X, p0.Y - side.Y, p0.Z - side.Z);
                Rlgl.Vertex3f(p0.X + side.X, p0.Y + side.Y, p0.Z + side.Z);
                Rlgl.Vertex3f(p1.X + side.X, p1.Y + side.Y, p1.Z + side.Z);
                Rlgl.Vertex3f(p1.X - side.X, p1.Y - side.Y, p1.Z - side.Z);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        if (_rainDrops < 0) return;
        if (_rainDrops > 0) UnloadMesh(_rainMesh);
        UnloadShader(_rainShader);
        _rainDrops = -1;
    }
}
