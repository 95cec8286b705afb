using System.Numerics;
using Busway.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Busway.Engine.Rendering.Color;
using EMaterial = Busway.Engine.Rendering.Material;

namespace Busway.Desktop.Rendering;

/// <summary>
/// The sky behind a view: a gradient from the horizon to the zenith, with stars, a moon, a cloud deck and hills on
/// the horizon where the weather and the world have them, each a variant of its own so a clear day pays for none of them. It is drawn after the solid
/// scenery, at the far end of the depth range, and only above the horizon: below it the view's clear colour is
/// the sky's.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private readonly SkyProgram?[] _skies = new SkyProgram?[16];

    /// <summary>The colour the sky has below the horizon: the horizon's, drawn toward the cloud deck's grey as the sky clouds over.</summary>
    public static EColor BelowHorizon(SceneEnvironment env) =>
        env.Sky is { } sky ? EColor.Lerp(sky.Color, env.FogColor, Math.Clamp(env.Overcast, 0f, 1f)) : env.FogColor;

    public void Draw(SceneEnvironment env, EMaterial sky, Quaternion rot, float fov, float aspect, int width, int height, Vector3 flash)
    {
        float t = MathF.Tan(fov * MathF.PI / 360f);
        bool hasMoon = env.MoonDirection is { } m && m.LengthSquared() > 1e-6f;
        float stars = Math.Clamp(env.Stars, 0f, 1f), overcast = Math.Clamp(env.Overcast, 0f, 1f);
        int kind = (stars > 0 ? 1 : 0) | (hasMoon ? 2 : 0) | (overcast > 0 ? 4 : 0) | (env.Hills != null ? 8 : 0);
        var p = _skies[kind] ??= new SkyProgram(stars > 0, hasMoon, overcast > 0, env.Hills != null);
        var sh = p.Shader;
        Vector3 right = Vector3.Transform(Vector3.UnitX, rot), up = Vector3.Transform(Vector3.UnitY, rot), forward = Vector3.Transform(Vector3.UnitZ, rot);
        var tan = new Vector2(t * aspect, t);
        var moon = hasMoon ? MoonOnScreen(Vector3.Normalize(env.MoonDirection!.Value), right, up, forward, tan, width, height) : Vector4.Zero;
        SetShaderValue(sh, p.Size, new Vector2(width, height), ShaderUniformDataType.Vec2);
        SetShaderValue(sh, p.Right, right, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, p.Up, up, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, p.Forward, forward, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, p.Tan, tan, ShaderUniformDataType.Vec2);
        SetShaderValue(sh, p.Horizon, ViewLight.Rgb(sky.Color), ShaderUniformDataType.Vec3);
        SetShaderValue(sh, p.Zenith, ViewLight.Rgb(sky.SkyTop ?? sky.Color), ShaderUniformDataType.Vec3);
        if (p.Stars >= 0) SetShaderValue(sh, p.Stars, stars, ShaderUniformDataType.Float);
        if (p.Moon >= 0) SetShaderValue(sh, p.Moon, moon, ShaderUniformDataType.Vec4);
        if (p.Overcast >= 0) SetShaderValue(sh, p.Overcast, overcast, ShaderUniformDataType.Float);
        if (p.Cloud >= 0) SetShaderValue(sh, p.Cloud, ViewLight.Rgb(env.FogColor), ShaderUniformDataType.Vec3);
        SetShaderValue(sh, p.Flash, flash * 0.6f, ShaderUniformDataType.Vec3);
        if (p.Hills >= 0 && env.Hills is { } hills) SetShaderValue(sh, p.Hills, ViewLight.Rgb(hills), ShaderUniformDataType.Vec3);
        Rlgl.DrawRenderBatchActive();
        // Set, not pushed: a push in model-view mode would only reroute vertices through rlgl's own transform.
        var modelView = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        BeginShaderMode(sh);
        // In clip space, at the far end of the depth range, where the depth test keeps it behind everything.
        const float z = 0.99999f;
        Span<Vector2> corners = stackalloc Vector2[5];
        int n = ViewMath.AboveHorizon(forward, right, up, tan, corners);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int i = 1; i + 1 < n; i++)
        {
            Rlgl.Vertex3f(corners[0].X, corners[0].Y, z);
            Rlgl.Vertex3f(corners[i].X, corners[i].Y, z);
            Rlgl.Vertex3f(corners[i + 1].X, corners[i + 1].Y, z);
        }
        Rlgl.End();
        EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixModelView(modelView);
        Rlgl.SetMatrixProjection(projection);
    }

    /// <summary>The moon's angular radius, in radians: a little larger than the real one, so it reads at a glance.</summary>
    private const float MoonRadius = 0.026f;

    /// <summary>
    /// Where the moon's disc falls on the target, in pixels (x, y, radius; w is 1 while it is in front of the view).
    /// The disc is drawn round on the screen: a circle of the sky drawn by its angle would stretch into an egg toward
    /// the corners of a wide view.
    /// </summary>
    internal static Vector4 MoonOnScreen(Vector3 dir, Vector3 right, Vector3 up, Vector3 forward, Vector2 tan, int width, int height)
    {
        float ahead = Vector3.Dot(dir, forward);
        if (ahead <= 0.05f) return Vector4.Zero;
        float x = Vector3.Dot(dir, right) / ahead / tan.X, y = Vector3.Dot(dir, up) / ahead / tan.Y;
        float radius = MathF.Tan(MoonRadius) / tan.Y * height / 2f;
        return new Vector4((x + 1f) / 2f * width, (y + 1f) / 2f * height, radius, 1f);
    }

    public void Dispose()
    {
        foreach (var sky in _skies) if (sky != null) UnloadShader(sky.Shader);
        Array.Clear(_skies);
    }

    /// <summary>One variant of the sky (with or without its stars, moon and cloud deck) and its uniform locations.</summary>
    private sealed class SkyProgram
    {
        public SkyProgram(bool stars, bool moon, bool cloud, bool hills)
        {
            Shader = LoadShaderFromMemory(null, Shaders.SkyFragment(stars, moon, cloud, hills));
            Hills = GetShaderLocation(Shader, "hills");
            Size = GetShaderLocation(Shader, "targetSize");
            Right = GetShaderLocation(Shader, "camRight");
            Up = GetShaderLocation(Shader, "camUp");
            Forward = GetShaderLocation(Shader, "camForward");
            Tan = GetShaderLocation(Shader, "tanHalf");
            Horizon = GetShaderLocation(Shader, "horizon");
            Zenith = GetShaderLocation(Shader, "zenith");
            Stars = GetShaderLocation(Shader, "stars");
            Moon = GetShaderLocation(Shader, "moon");
            Overcast = GetShaderLocation(Shader, "overcast");
            Cloud = GetShaderLocation(Shader, "cloud");
            Flash = GetShaderLocation(Shader, "flash");
        }

        public Shader Shader { get; }
        public int Size { get; }
        public int Right { get; }
        public int Up { get; }
        public int Forward { get; }
        public int Tan { get; }
        public int Horizon { get; }
        public int Zenith { get; }
        public int Stars { get; }
        public int Moon { get; }
        public int Overcast { get; }
        public int Cloud { get; }
        public int Flash { get; }
        public int Hills { get; }
    }
}
