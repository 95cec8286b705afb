using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EMaterial = Busway.Engine.Rendering.Material;

namespace Busway.Desktop.Rendering;

/// <summary>
/// Every variant of the lit shader, compiled the first time a draw needs it: plain, glow or so many lamps; single or
/// instanced; dry or wet; and, for a dry view's unlamped draws, coloured per vertex, so the rasterizer carries one
/// value across a triangle. A software rasterizer pays for every instruction whether a branch is taken or not.
/// </summary>
internal sealed class LitPrograms : IDisposable
{
    private const int PlainKind = 0, GlowKind = 1;
    private readonly LitProgram?[] _programs = new LitProgram?[(Shaders.MaxLamps + 2) * 4];
    private readonly LitProgram?[] _shaded = new LitProgram?[2];

    /// <summary>The program for the first draws of a frame, before any view has chosen one.</summary>
    public Shader Default(ViewLight light) => Lit(PlainKind, instanced: false, light).Shader;

    /// <summary>The program for a draw of this material under these lamps, with the view's light and the lamps sent if they changed.</summary>
    public LitProgram For(EMaterial mat, in LampChoice lamps, bool instanced, ViewLight light)
    {
        LitProgram program;
        if (mat.Emissive)
        {
            program = Use(Lit(GlowKind, instanced, light), light);
            float windows = mat.LitWindows ? 1f : 0f;
            if (program.Windows != windows)
            {
                program.Windows = windows;
                SetShaderValue(program.Shader, program.WindowsLoc, windows, ShaderUniformDataType.Float);
            }
        }
        else if (light.Lamps.Count == 0) program = Use(Lit(PlainKind, instanced, light), light);
        else
        {
            int n = lamps.Count;
            // Lamp programs are compiled the first time a draw needs that many lamps.
            program = Use(Lit(n == 0 ? PlainKind : GlowKind + n, instanced, light), light);
            if (n > 0 && program.LampKey != lamps.Key)
            {
                program.LampKey = lamps.Key;
                Span<Vector4> lampPos = stackalloc Vector4[Shaders.MaxLamps];
                Span<Vector4> lampColor = stackalloc Vector4[Shaders.MaxLamps];
                Span<Vector4> lampDir = stackalloc Vector4[Shaders.MaxLamps];
                light.Lamps.Write(lamps, lampPos, lampColor, lampDir);
                SetShaderValueV(program.Shader, program.LampPos, lampPos, ShaderUniformDataType.Vec4, n);
                SetShaderValueV(program.Shader, program.LampColor, lampColor, ShaderUniformDataType.Vec4, n);
                SetShaderValueV(program.Shader, program.LampDir, lampDir, ShaderUniformDataType.Vec4, n);
            }
        }
        return program;
    }

    /// <summary>The lit program of a kind (plain, glow, or glow kind + lamps), for this view's weather.</summary>
    private LitProgram Lit(int kind, bool instanced, ViewLight light)
    {
        bool wet = light.Wetness > 0f;
        if (kind == PlainKind && !wet)
            return _shaded[instanced ? 1 : 0] ??= new LitProgram(instanced ? Shaders.InstancedShadedVertex : Shaders.ShadedVertex, Shaders.ShadedFragment, instanced);
        int i = (kind * 2 + (instanced ? 1 : 0)) * 2 + (wet ? 1 : 0);
        if (_programs[i] is { } p) return p;
        string fragment = kind == PlainKind ? Shaders.PlainFragment : kind == GlowKind ? Shaders.GlowFragment : Shaders.LampFragment(kind - GlowKind, wet);
        return _programs[i] = new LitProgram(instanced ? Shaders.InstancedLitVertex(wet) : Shaders.LitVertex(wet), fragment, instanced);
    }

    /// <summary>A program with this view's light set on it, sent the first time the view uses it.</summary>
    private static LitProgram Use(LitProgram p, ViewLight light)
    {
        if (p.Stamp == light.Stamp) return p;
        p.Stamp = light.Stamp;
        p.LampKey = ulong.MaxValue;
        var sh = p.Shader;
        SetShaderValue(sh, p.SunDir, light.SunDir, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, p.SunColor, light.SunColor, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, p.Ambient, light.Ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, p.ViewPos, light.ViewPos, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, p.FogColor, light.FogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, p.FogRange, light.Fog, ShaderUniformDataType.Vec2);
        SetShaderValue(sh, p.Wetness, light.Wetness, ShaderUniformDataType.Float);
        SetShaderValue(sh, p.SheenColor, light.Sheen, ShaderUniformDataType.Vec3);
        return p;
    }

    public void Dispose()
    {
        foreach (var p in _programs) if (p != null) UnloadShader(p.Shader);
        foreach (var p in _shaded) if (p != null) UnloadShader(p.Shader);
        Array.Clear(_programs);
        Array.Clear(_shaded);
    }
}

/// <summary>
/// One variant of the lit shader with its uniform locations (a missing uniform has location -1), and what was last
/// sent to it, so an unchanged value is not sent again.
/// </summary>
internal sealed class LitProgram
{
    public LitProgram(string vertex, string fragment, bool instanced)
    {
        Shader = LoadShaderFromMemory(vertex, fragment);
        // Instanced draws read each copy's placement from this attribute, where a single draw has its model matrix.
        if (instanced) unsafe { Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform"); }
        SunDir = GetShaderLocation(Shader, "sunDir");
        SunColor = GetShaderLocation(Shader, "sunColor");
        Ambient = GetShaderLocation(Shader, "ambient");
        ViewPos = GetShaderLocation(Shader, "viewPos");
        FogColor = GetShaderLocation(Shader, "fogColor");
        FogRange = GetShaderLocation(Shader, "fogRange");
        Wetness = GetShaderLocation(Shader, "wetness");
        SheenColor = GetShaderLocation(Shader, "sheenColor");
        WindowsLoc = GetShaderLocation(Shader, "windows");
        LampPos = GetShaderLocation(Shader, "lampPos");
        LampColor = GetShaderLocation(Shader, "lampColor");
        LampDir = GetShaderLocation(Shader, "lampDir");
        ClipPlane = GetShaderLocation(Shader, "clipPlane");
        Cut(null);
    }

    public Shader Shader { get; }
    public int SunDir { get; }
    public int SunColor { get; }
    public int Ambient { get; }
    public int ViewPos { get; }
    public int FogColor { get; }
    public int FogRange { get; }
    public int Wetness { get; }
    public int SheenColor { get; }
    public int WindowsLoc { get; }
    public int LampPos { get; }
    public int LampColor { get; }
    public int LampDir { get; }
    public int ClipPlane { get; }

    /// <summary>The view whose light was last sent.</summary>
    public int Stamp = -1;
    /// <summary>The lamps last sent, as a set of the view's lamp numbers.</summary>
    public ulong LampKey = ulong.MaxValue;
    public float Windows = -1f;

    private Vector4 _cut = new(float.NaN);

    /// <summary>
    /// Keeps only what lies on the side of the plane (a normal and its offset) the normal points to, while clipping
    /// is on (<see cref="GlCalls.Clip"/>); none keeps everything.
    /// </summary>
    public void Cut(Vector4? plane)
    {
        var value = plane ?? new Vector4(0, 0, 0, -1);
        if (ClipPlane < 0 || value == _cut) return;
        _cut = value;
        SetShaderValue(Shader, ClipPlane, value, ShaderUniformDataType.Vec4);
    }
}
