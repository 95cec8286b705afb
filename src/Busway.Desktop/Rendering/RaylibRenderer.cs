using System.Numerics;
using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Busway.Engine.Rendering.Color;
using ECamera = Busway.Engine.Rendering.Camera;
using EMaterial = Busway.Engine.Rendering.Material;
using EMesh = Busway.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Busway.Desktop.Rendering;

/// <summary>
/// Draws a scene's 3D view: opaque meshes (merged static scenery and each moving renderer), the sky behind them
/// and any lightning in it, transparent meshes far to near, then the rain. Each draw gets the few lamps nearest
/// it. Cameras with a target texture draw into it first, so the UI can show them.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    // Every variant of the lit shader, compiled the first time a draw needs it: plain, glow or so many lamps;
    // single or instanced; dry or wet.
    private readonly LitProgram?[] _programs = new LitProgram?[(Shaders.MaxLamps + 2) * 4];
    private const int PlainKind = 0, GlowKind = 1;
    private readonly List<Moving> _moving = new();
    private Matrix4x4[] _placements = new Matrix4x4[64];
    private readonly SkyProgram?[] _skies = new SkyProgram?[8];
    private RlMaterial _material;
    private readonly LampSet _lamps = new();
    private readonly WeatherEffects _weather = new();
    private readonly List<RainField> _rain = new();
    private readonly List<LightningBolt> _bolts = new();
    private ViewLight _view;
    private int _viewStamp;
    private readonly Dictionary<EMesh, GpuEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTarget, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly StaticBatches _static = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<ECamera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<Transparent> _transparent = new();
    private readonly List<Transparent> _opaque = new();
    private Scene? _scene;
    private int _structureVersion = -1;
    private long _frame;
    private long _viewsDrawn;

    public RaylibRenderer()
    {
        _material = LoadMaterialDefault();
        _material.Shader = Lit(PlainKind, instanced: false).Shader;
    }

    /// <summary>Whether copies of one moving mesh part go to the GPU in one call.</summary>
    public bool Instancing { get; set; } = true;
    /// <summary>How much of a colour the fog hides where drawing stops.</summary>
    public float FogCut { get; set; } = 0.9f;
    /// <summary>Whether only the sky above the horizon is drawn (off only to measure it).</summary>
    public bool ClipsSky { get; set; } = true;
    /// <summary>Whether the view's clear takes the stencil with the depth (off only to measure it).</summary>
    public bool ClearsStencil { get; set; } = true;
    /// <summary>
    /// A software rasterizer starts on a frame's drawing only when it is flushed, so a long run of solid scenery
    /// would leave it idle while the calling thread sends the rest. Each flush costs it a fixed wake-up of its
    /// threads (about a millisecond on a 15-thread machine), so the solids go to it in runs of about this many
    /// triangles, enough to outweigh that; a menu's backdrop is sent in one. Zero sends everything at the end.
    /// </summary>
    public int FlushTriangles { get; set; } = 8000;
    private int _flushedAt;

    /// <summary>Whether lamps are left unlit (only to measure what they cost).</summary>
    public bool LeavesOutLamps { get; set; }
    /// <summary>Whether solid surfaces are drawn without blending (off only to measure it).</summary>
    public bool OpaqueUnblended { get; set; } = true;

    /// <summary>Mesh draw calls in the last frame (merged batches count once).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles submitted in the last frame: what the rasterizer spends most of its time on.</summary>
    public int Triangles { get; private set; }
    public int StaticBatchCount => _static.Batches.Count;
    public int StaticRebuilds => _static.Rebuilds;

    private readonly Dictionary<RenderTarget, long> _targetVersions = new(ReferenceEqualityComparer.Instance);

    /// <summary>How many times the target's picture has been drawn: what is shown of it changes only when this does.</summary>
    public long TargetVersion(RenderTarget target) => _targetVersions.GetValueOrDefault(target);

    /// <summary>The texture a camera drew into this frame, if that target has been drawn.</summary>
    public bool TryGetTarget(RenderTarget target, out Texture2D texture)
    {
        if (_targets.TryGetValue(target, out var rt)) { texture = rt.Texture; return true; }
        texture = default;
        return false;
    }

    /// <summary>Draws the scene into the current frame buffer (inside BeginDrawing), render targets first.</summary>
    public void Draw(Scene? scene, int width, int height)
    {
        _frame++;
        DrawCalls = 0;
        Triangles = 0;
        if (scene == null)
        {
            ClearBackground(RlColor.Black);
            return;
        }
        Prepare(scene);
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (c.TargetTexture is not { } target || !c.IsActiveAndEnabled) continue;
            bool fresh = !_targets.TryGetValue(target, out var rt);
            if (fresh)
            {
                rt = LoadRenderTexture(Math.Max(1, target.Width), Math.Max(1, target.Height));
                SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
                _targets[target] = rt;
            }
            // A picture nothing shows is not drawn (a hidden minimap); one shown again is drawn at once.
            if (!fresh && !Shown(target))
            {
                _hiddenTargets.Add(target);
                continue;
            }
            bool unhidden = _hiddenTargets.Remove(target);
            // A target keeps its picture between renders, so a slow-moving view need not be drawn every frame.
            if (!fresh && !unhidden && c.RenderInterval > 1 && _frame % c.RenderInterval != 0) continue;
            BeginTextureMode(rt);
            DrawView(scene, c, target.Width, target.Height);
            EndTextureMode();
            _targetVersions[target] = _targetVersions.GetValueOrDefault(target) + 1;
        }
        var main = ECamera.Best(_cameras);
        if (main == null) ClearBackground(ToRl(scene.Environment.FogColor));
        else DrawMain(scene, main, width, height);
        if (_frame % 600 == 0) EvictUnused();
    }

    private readonly List<UiImage> _images = new();
    private readonly HashSet<RenderTarget> _hiddenTargets = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether an image in the UI shows the target's picture.</summary>
    private bool Shown(RenderTarget target)
    {
        for (int i = 0; i < _images.Count; i++)
            if (ReferenceEquals(_images[i].Texture, target) && _images[i].IsActiveAndEnabled) return true;
        return false;
    }

    private void Prepare(Scene scene)
    {
        if (scene != _scene || scene.StructureVersion != _structureVersion)
        {
            _scene = scene;
            _structureVersion = scene.StructureVersion;
            _renderers.Clear();
            scene.CollectComponents(_renderers);
            _lights.Clear();
            scene.CollectComponents(_lights);
            _rain.Clear();
            scene.CollectComponents(_rain);
            _bolts.Clear();
            scene.CollectComponents(_bolts);
            _images.Clear();
            scene.CollectComponents(_images);
            _hiddenTargets.Clear();
            _cameras.Clear();
            scene.CollectComponents(_cameras);
        }
        _static.Update(scene, _renderers);
    }

    private void DrawView(Scene scene, ECamera cam, int width, int height)
    {
        _viewsDrawn++;
        var env = scene.Environment;
        float aspect = width / (float)Math.Max(1, height);
        var pos = cam.Transform.Position;
        var rot = cam.Transform.Rotation;
        float near = MathF.Max(0.01f, cam.Near), far = MathF.Max(near + 0.1f, cam.Far);
        // Where the fog hides nine tenths of a colour, what is there shows only as a faint ghost of the skyline:
        // nothing past it needs drawing, and the far scenery is a good part of a drive's cost.
        if (!cam.PlainLight && env.FogEnd > env.FogStart && env.FogEnd > 0 && cam.OrthographicSize == null)
            far = MathF.Min(far, env.FogStart + FogCut * (env.FogEnd - env.FogStart));
        var view = ViewMath.View(pos, rot);
        var proj = cam.OrthographicSize is { } size
            ? ViewMath.Orthographic(size, aspect, near, far)
            : ViewMath.Perspective(cam.FieldOfView, aspect, near, far);

        ComposeLight(env, pos, cam.PlainLight);
        if (LeavesOutLamps) _lamps.Clear();
        // Under a sky, the colour its shader gives below the horizon: the horizon's, drawn toward the cloud deck's
        // grey as the sky clouds over.
        var below = env.Sky is { } skyColour ? EColor.Lerp(skyColour.Color, env.FogColor, Math.Clamp(env.Overcast, 0f, 1f)) : env.FogColor;
        var background = cam.ClearColor is { } clear ? ToRl(clear) : ToRl(below, _view.Flash * 0.6f);
        if (ClearsStencil) GlCalls.ClearAll(background);
        else ClearBackground(background);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        var frustum = Frustum.From(view * proj);
        int mask = cam.CullingMask;

        var batches = _static.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if ((mask & (1 << b.Layer)) == 0) continue;
            var (c, r) = Frustum.Sphere(b.Bounds, Matrix4x4.Identity);
            if (!frustum.Sees(c, r)) continue;
            if (b.Material.Transparent) _transparent.Add(new Transparent(b.Mesh, b.Material, Matrix4x4.Identity, c, r, Vector3.DistanceSquared(c, pos)));
            else _opaque.Add(new Transparent(b.Mesh, b.Material, Matrix4x4.Identity, c, r, Vector3.DistanceSquared(c, pos) - r * r));
        }
        // Nearest first, so the depth test throws away hidden pixels before they are shaded.
        _opaque.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        // Solid surfaces replace what is behind them: blending them would only make the rasterizer read every
        // pixel back first.
        Rlgl.DrawRenderBatchActive();
        if (OpaqueUnblended) Rlgl.DisableColorBlend();
        _flushedAt = Triangles;
        foreach (var o in _opaque)
        {
            DrawOne(o.Mesh, o.Material, o.World, o.Center, o.Radius);
            FlushIfLong();
        }
        _opaque.Clear();

        for (int i = 0; i < _renderers.Count; i++)
        {
            var rd = _renderers[i];
            if (rd.IsStatic || rd.Mesh is not { } mesh || !rd.IsActiveAndEnabled) continue;
            if ((mask & (1 << rd.GameObject.Layer)) == 0) continue;
            var world = rd.Transform.WorldMatrix;
            var (c, r) = Frustum.Sphere(mesh.Bounds, world);
            if (!frustum.Sees(c, r)) continue;
            var parts = Upload(mesh);
            var mats = rd.SharedMaterials;
            foreach (var (sub, gm) in parts)
            {
                var mat = StaticBatches.MaterialFor(mats, sub);
                if (mat == null) continue;
                if (mat.Transparent) _transparent.Add(new Transparent(gm, mat, world, c, r, Vector3.DistanceSquared(c, pos)));
                else _moving.Add(new Moving(gm, mat, world, c, r, LampKey(mat, c, r)));
            }
        }
        DrawMoving();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        // The sky goes in after the solid scenery, behind everything, so only the pixels it can be seen in are shaded.
        bool weather = cam.ClearColor == null && cam.OrthographicSize == null && !cam.PlainLight;
        if (weather && env.Sky is { } sky)
            DrawSky(env, sky, rot, cam.FieldOfView, aspect, width, height);
        if (weather)
            for (int i = 0; i < _bolts.Count; i++)
                if (_bolts[i].IsActiveAndEnabled) WeatherEffects.DrawBolt(_bolts[i], pos, rot, far);

        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach (var t in _transparent) DrawOne(t.Mesh, t.Material, t.World, t.Center, t.Radius);
            Rlgl.EnableDepthMask();
            _transparent.Clear();
        }

        if (weather)
        {
            // Rain is lit by the scene: dim streaks at night, white ones in a flash.
            var a = _view.Ambient;
            float light = Math.Clamp((a.X + a.Y + a.Z) / 3f * 2.2f + _view.Flash.Y, 0.3f, 1f);
            for (int i = 0; i < _rain.Count; i++)
                if (_rain[i].IsActiveAndEnabled) _weather.DrawRain(_rain[i], pos, light);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Which lamps a draw gets, as a set of the view's lamp numbers (none for a glow or an unlit view).</summary>
    private ulong LampKey(EMaterial mat, Vector3 centre, float radius)
    {
        if (mat.Emissive || _lamps.Count == 0) return 0;
        Span<Vector4> lampPos = stackalloc Vector4[Shaders.MaxLamps];
        Span<Vector4> lampColor = stackalloc Vector4[Shaders.MaxLamps];
        Span<Vector4> lampDir = stackalloc Vector4[Shaders.MaxLamps];
        _lamps.Pick(centre, radius, lampPos, lampColor, lampDir, out ulong key);
        return key;
    }

    /// <summary>
    /// The moving meshes, copies of one mesh part in one material and under the same lamps drawn together in one
    /// instanced call: a street of traffic shares a handful of wheel and body meshes, and each call costs the
    /// calling thread far more than the vertices it sends.
    /// </summary>
    private void DrawMoving()
    {
        var list = _moving;
        if (list.Count == 0) return;
        list.Sort(static (a, b) =>
        {
            int c = a.Mesh.VaoId.CompareTo(b.Mesh.VaoId);
            if (c != 0) return c;
            c = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a.Material).CompareTo(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b.Material));
            return c != 0 ? c : a.LampKey.CompareTo(b.LampKey);
        });
        int start = 0;
        while (start < list.Count)
        {
            var first = list[start];
            int end = start + 1;
            while (end < list.Count && list[end].Mesh.VaoId == first.Mesh.VaoId && ReferenceEquals(list[end].Material, first.Material)
                   && list[end].LampKey == first.LampKey) end++;
            int n = end - start;
            if (n == 1 || !Instancing) for (int i = start; i < end; i++) DrawOne(list[i].Mesh, list[i].Material, list[i].World, list[i].Center, list[i].Radius);
            else
            {
                if (_placements.Length < n) _placements = new Matrix4x4[Math.Max(n, _placements.Length * 2)];
                for (int i = 0; i < n; i++) _placements[i] = Matrix4x4.Transpose(list[start + i].World);
                var program = Program(first.Material, first.Center, first.Radius, instanced: true);
                _material.Shader = program.Shader;
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(first.Material.Color);
                fixed (Matrix4x4* placements = _placements) DrawMeshInstanced(first.Mesh, _material, placements, n);
                DrawCalls++;
                Triangles += first.Mesh.TriangleCount * n;
            }
            FlushIfLong();
            start = end;
        }
        list.Clear();
    }

    /// <summary>
    /// One mesh with one material: emissive ones glow without lighting, the rest get the lamps that reach them
    /// (up to the budget), and the program for that many lamps.
    /// </summary>
    private void DrawOne(RlMesh mesh, EMaterial mat, in Matrix4x4 world, Vector3 centre, float radius)
    {
        var program = Program(mat, centre, radius, instanced: false);
        _material.Shader = program.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.Color);
        DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    private void FlushIfLong()
    {
        if (FlushTriangles <= 0 || Triangles - _flushedAt < FlushTriangles) return;
        GlCalls.Flush();
        _flushedAt = Triangles;
    }

    /// <summary>The program for a draw bounded by the sphere (centre, radius), with its lamps sent if they changed.</summary>
    private LitProgram Program(EMaterial mat, Vector3 centre, float radius, bool instanced)
    {
        LitProgram program;
        if (mat.Emissive)
        {
            program = Use(Lit(GlowKind, instanced));
            float windows = mat.LitWindows ? 1f : 0f;
            if (program.Windows != windows)
            {
                program.Windows = windows;
                SetShaderValue(program.Shader, program.WindowsLoc, windows, ShaderUniformDataType.Float);
            }
        }
        else if (_lamps.Count == 0) program = Use(Lit(PlainKind, instanced));
        else
        {
            Span<Vector4> lampPos = stackalloc Vector4[Shaders.MaxLamps];
            Span<Vector4> lampColor = stackalloc Vector4[Shaders.MaxLamps];
            Span<Vector4> lampDir = stackalloc Vector4[Shaders.MaxLamps];
            int n = _lamps.Pick(centre, radius, lampPos, lampColor, lampDir, out ulong key);
            // Lamp programs are compiled the first time a draw needs that many lamps.
            program = Use(Lit(n == 0 ? PlainKind : GlowKind + n, instanced));
            if (n > 0 && program.LampKey != key)
            {
                program.LampKey = key;
                SetShaderValueV(program.Shader, program.LampPos, lampPos, ShaderUniformDataType.Vec4, n);
                SetShaderValueV(program.Shader, program.LampColor, lampColor, ShaderUniformDataType.Vec4, n);
                SetShaderValueV(program.Shader, program.LampDir, lampDir, ShaderUniformDataType.Vec4, n);
            }
        }
        return program;
    }

    /// <summary>The lit program of a kind (plain, glow, or glow kind + lamps), for this view's weather.</summary>
    private LitProgram Lit(int kind, bool instanced)
    {
        bool wet = _view.Wetness > 0f || !DryVariants;
        if (kind == PlainKind && !wet && ShadesPerVertex)
            return _shaded[instanced ? 1 : 0] ??= new LitProgram(instanced ? Shaders.InstancedShadedVertex : Shaders.ShadedVertex, Shaders.ShadedFragment, instanced);
        int i = (kind * 2 + (instanced ? 1 : 0)) * 2 + (wet ? 1 : 0);
        if (_programs[i] is { } p) return p;
        string fragment = kind == PlainKind ? Shaders.PlainFragment : kind == GlowKind ? Shaders.GlowFragment : Shaders.LampFragment(kind - GlowKind, wet);
        return _programs[i] = new LitProgram(instanced ? Shaders.InstancedLitVertex(wet) : Shaders.LitVertex(wet), fragment, instanced);
    }

    private readonly LitProgram?[] _shaded = new LitProgram?[2];

    /// <summary>Whether a dry view's unlamped draws are coloured per vertex (off only to measure it).</summary>
    public bool ShadesPerVertex { get; set; } = true;

    /// <summary>Whether a dry view uses the shader variants without the wet sheen (off only to measure them).</summary>
    public bool DryVariants { get; set; } = true;

    /// <summary>A program with this view's light set on it, sent the first time the view uses it.</summary>
    private LitProgram Use(LitProgram p)
    {
        if (p.Stamp == _viewStamp) return p;
        p.Stamp = _viewStamp;
        p.LampKey = ulong.MaxValue;
        var sh = p.Shader;
        SetShaderValue(sh, p.SunDir, _view.SunDir, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, p.SunColor, _view.SunColor, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, p.Ambient, _view.Ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, p.ViewPos, _view.ViewPos, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, p.FogColor, _view.FogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, p.FogRange, _view.Fog, ShaderUniformDataType.Vec2);
        SetShaderValue(sh, p.Wetness, _view.Wetness, ShaderUniformDataType.Float);
        SetShaderValue(sh, p.SheenColor, _view.Sheen, ShaderUniformDataType.Vec3);
        return p;
    }

    /// <summary>
    /// This view's light: the first directional light is the sun (or moon), the lit lamps go into the lamp set, and
    /// a lightning flash raises the ambient light, the fog and the sky. A map camera gets an even light of its own.
    /// </summary>
    private void ComposeLight(SceneEnvironment env, Vector3 viewPos, bool plain)
    {
        _viewStamp++;
        _lamps.Clear();
        if (plain)
        {
            _view = new ViewLight
            {
                SunDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)), SunColor = new Vector3(0.5f), Ambient = new Vector3(0.62f),
                ViewPos = viewPos, FogColor = Vector3.Zero, Fog = Vector2.Zero,
            };
            return;
        }
        Vector3 sunDir = -Vector3.UnitY, sunColor = Vector3.Zero;
        bool haveSun = false;
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0) continue;
            var colour = Rgb(l.Color) * l.Intensity;
            if (l.Kind == LightKind.Directional)
            {
                if (haveSun) continue;
                haveSun = true;
                sunDir = Vector3.Normalize(l.Transform.Forward);
                sunColor = colour;
            }
            else _lamps.Add(l, colour, viewPos);
        }
        var flash = Vector3.Zero;
        for (int i = 0; i < _bolts.Count; i++)
        {
            var b = _bolts[i];
            if (b.IsActiveAndEnabled && b.Brightness > 0) flash += Rgb(b.Color) * (b.Brightness * b.FlashStrength);
        }
        var fogColour = Rgb(env.FogColor) + flash * 0.5f;
        _view = new ViewLight
        {
            SunDir = sunDir, SunColor = sunColor, Ambient = Rgb(env.Ambient) + flash, ViewPos = viewPos,
            FogColor = fogColour, Fog = env.FogEnd > 0 ? new Vector2(env.FogStart, env.FogEnd) : Vector2.Zero,
            Wetness = Math.Clamp(env.Wetness, 0f, 1f), Sheen = fogColour * 0.8f + flash * 0.5f, Flash = flash,
        };
    }

    private void DrawSky(SceneEnvironment env, EMaterial sky, Quaternion rot, float fov, float aspect, int width, int height)
    {
        float t = MathF.Tan(fov * MathF.PI / 360f);
        var moon = env.MoonDirection is { } m && m.LengthSquared() > 1e-6f ? new Vector4(Vector3.Normalize(m), 1f) : Vector4.Zero;
        float stars = Math.Clamp(env.Stars, 0f, 1f), overcast = Math.Clamp(env.Overcast, 0f, 1f);
        int kind = (stars > 0 ? 1 : 0) | (moon.W > 0 ? 2 : 0) | (overcast > 0 ? 4 : 0);
        var p = _skies[kind] ??= new SkyProgram(stars > 0, moon.W > 0, overcast > 0);
        var sh = p.Shader;
        Vector3 right = Vector3.Transform(Vector3.UnitX, rot), up = Vector3.Transform(Vector3.UnitY, rot), forward = Vector3.Transform(Vector3.UnitZ, rot);
        var tan = new Vector2(t * aspect, t);
        SetShaderValue(sh, p.Size, new Vector2(width, height), ShaderUniformDataType.Vec2);
        SetShaderValue(sh, p.Right, right, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, p.Up, up, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, p.Forward, forward, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, p.Tan, tan, ShaderUniformDataType.Vec2);
        SetShaderValue(sh, p.Horizon, Rgb(sky.Color), ShaderUniformDataType.Vec3);
        SetShaderValue(sh, p.Zenith, Rgb(sky.SkyTop ?? sky.Color), ShaderUniformDataType.Vec3);
        if (p.Stars >= 0) SetShaderValue(sh, p.Stars, stars, ShaderUniformDataType.Float);
        if (p.Moon >= 0) SetShaderValue(sh, p.Moon, moon, ShaderUniformDataType.Vec4);
        if (p.Overcast >= 0) SetShaderValue(sh, p.Overcast, overcast, ShaderUniformDataType.Float);
        if (p.Cloud >= 0) SetShaderValue(sh, p.Cloud, Rgb(env.FogColor), ShaderUniformDataType.Vec3);
        SetShaderValue(sh, p.Flash, _view.Flash * 0.6f, ShaderUniformDataType.Vec3);
        Rlgl.DrawRenderBatchActive();
        // Set, not pushed: a push in model-view mode would only reroute vertices through rlgl's own transform.
        var modelView = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        BeginShaderMode(sh);
        // Below the horizon the sky is the colour the view was cleared to, so only the screen above it is drawn: in
        // clip space, at the far end of the depth range, where the depth test keeps it behind everything.
        const float z = 0.99999f;
        Span<Vector2> corners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1), default];
        int n = 4;
        if (ClipsSky) n = ViewMath.AboveHorizon(forward, right, up, tan, corners);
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

    private (int Sub, RlMesh Mesh)[] Upload(EMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var entry))
        {
            entry.LastView = _viewsDrawn;
            return entry.Parts;
        }
        var parts = new List<(int, RlMesh)>();
        var builder = new GpuMeshBuilder();
        for (int s = 0; s < mesh.SubMeshes.Length; s++)
        {
            builder.Add(mesh, mesh.SubMeshes[s], Matrix4x4.Identity, transform: false);
            foreach (var (m, _) in builder.Take()) parts.Add((s, m));
        }
        entry = new GpuEntry { Parts = parts.ToArray(), LastView = _viewsDrawn };
        _meshes[mesh] = entry;
        return entry.Parts;
    }

    /// <summary>Meshes of scenes long gone leave the GPU.</summary>
    private void EvictUnused()
    {
        List<EMesh>? old = null;
        foreach (var (mesh, e) in _meshes)
            if (_viewsDrawn - e.LastView > 600) (old ??= new()).Add(mesh);
        if (old == null) return;
        foreach (var m in old)
        {
            foreach (var (_, gm) in _meshes[m].Parts) UnloadMesh(gm);
            _meshes.Remove(m);
        }
    }

    internal static RlColor ToRl(EColor c) => new(c.R, c.G, c.B, c.A);

    private static RlColor ToRl(EColor c, Vector3 add) => new(
        (byte)Math.Clamp(c.R + (int)(add.X * 255), 0, 255), (byte)Math.Clamp(c.G + (int)(add.Y * 255), 0, 255),
        (byte)Math.Clamp(c.B + (int)(add.Z * 255), 0, 255), c.A);
    private static Vector3 Rgb(EColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>
    /// The 3D view is drawn at this fraction of the window's resolution and stretched to fill it; the UI is drawn
    /// over it at full resolution. On a software rasterizer most of a frame is spent filling pixels.
    /// </summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>Whether a view that would come out as the last one drawn is shown from the picture kept of it.</summary>
    public bool KeepsView
    {
        get => _keepsView;
        set
        {
            _keepsView = value;
            _viewSignature.Forget();
        }
    }

    /// <summary>How many frames so far showed the kept picture of the view instead of drawing it.</summary>
    public long KeptViews { get; private set; }

    private const int MaxKeptFrames = 60;
    private readonly ViewSignature _viewSignature = new();
    private bool _keepsView = true;
    private int _keptFrames;
    private int _changedRun;
    private bool _keptValid;
    private RenderTexture2D _sceneTarget;
    private bool _hasSceneTarget;

    /// <summary>
    /// The main camera's view: into a picture of its own at the render scale, stretched over the frame, and shown
    /// again while nothing it was drawn from has changed. At full scale a view that changes frame after frame (a
    /// drive) is drawn straight onto the frame, which spares the copy.
    /// </summary>
    private void DrawMain(Scene scene, ECamera main, int width, int height)
    {
        bool full = RenderScale >= 0.999f;
        int sw = full ? width : Math.Max(1, (int)(width * RenderScale)), sh = full ? height : Math.Max(1, (int)(height * RenderScale));
        bool changed = !KeepsView || _viewSignature.Update(scene, main, sw, sh, _static.Rebuilds, _renderers, _lights, _rain, _bolts);
        _changedRun = changed ? _changedRun + 1 : 0;
        if (full && (!KeepsView || _changedRun > 2))
        {
            _keptValid = false;
            DrawView(scene, main, width, height);
            return;
        }
        if (!_hasSceneTarget || _sceneTarget.Texture.Width != sw || _sceneTarget.Texture.Height != sh)
        {
            if (_hasSceneTarget) UnloadRenderTexture(_sceneTarget);
            _sceneTarget = LoadRenderTexture(sw, sh);
            SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
            _hasSceneTarget = true;
            _keptValid = false;
        }
        // The kept picture is drawn again at least once a second, so that nothing the signature missed could
        // stay wrong for long.
        if (changed || !_keptValid || _keptFrames >= MaxKeptFrames)
        {
            _keptFrames = 0;
            _keptValid = true;
            BeginTextureMode(_sceneTarget);
            DrawView(scene, main, sw, sh);
            EndTextureMode();
        }
        else
        {
            _keptFrames++;
            KeptViews++;
        }
        // Render textures are stored bottom-up: a negative source height turns them the right way. The picture
        // replaces the frame: see-through surfaces left their alpha in it, which must not let the last frame show.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawTexturePro(_sceneTarget.Texture, new Raylib_cs.Rectangle(0, 0, sw, -sh), new Raylib_cs.Rectangle(0, 0, width, height),
            Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_hasSceneTarget) UnloadRenderTexture(_sceneTarget);
        _hasSceneTarget = false;
        foreach (var e in _meshes.Values)
            foreach (var (_, gm) in e.Parts) UnloadMesh(gm);
        _meshes.Clear();
        foreach (var rt in _targets.Values) UnloadRenderTexture(rt);
        _targets.Clear();
        _targetVersions.Clear();
        _static.Dispose();
        _weather.Dispose();
        foreach (var p in _programs) if (p != null) UnloadShader(p.Shader);
        foreach (var p in _shaded) if (p != null) UnloadShader(p.Shader);
        foreach (var sky in _skies) if (sky != null) UnloadShader(sky.Shader);
    }

    /// <summary>
    /// One variant of the lit shader with its uniform locations (a missing uniform has location -1), and what was
    /// last sent to it, so an unchanged value is not sent again.
    /// </summary>
    private sealed class LitProgram
    {
        public LitProgram(string vertex, string fragment, bool instanced)
        {
            Shader = LoadShaderFromMemory(vertex, fragment);
            // Instanced draws read each copy's placement from this attribute, where a single draw has its model matrix.
            if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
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

        /// <summary>The view whose light was last sent.</summary>
        public int Stamp = -1;
        /// <summary>The lamps last sent, as a set of the view's lamp numbers.</summary>
        public ulong LampKey = ulong.MaxValue;
        public float Windows = -1f;
    }

    /// <summary>One variant of the sky (with or without its stars, moon and cloud deck) and its uniform locations.</summary>
    private sealed class SkyProgram
    {
        public SkyProgram(bool stars, bool moon, bool cloud)
        {
            Shader = LoadShaderFromMemory(null, Shaders.SkyFragment(stars, moon, cloud));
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
    }

    /// <summary>The light of one view, sent to each program the view uses.</summary>
    private struct ViewLight
    {
        public Vector3 SunDir, SunColor, Ambient, ViewPos, FogColor, Sheen, Flash;
        public Vector2 Fog;
        public float Wetness;
    }

    private sealed class GpuEntry
    {
        public (int Sub, RlMesh Mesh)[] Parts = [];
        /// <summary>The last view that drew it: a kept view draws nothing, and its meshes must not count as gone.</summary>
        public long LastView;
    }

    private readonly record struct Moving(RlMesh Mesh, EMaterial Material, Matrix4x4 World, Vector3 Center, float Radius, ulong LampKey);

    private readonly record struct Transparent(RlMesh Mesh, EMaterial Material, Matrix4x4 World, Vector3 Center, float Radius, float Distance);
}
