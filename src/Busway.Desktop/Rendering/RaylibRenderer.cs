using System.Numerics;
using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using ECamera = Busway.Engine.Rendering.Camera;
using EColor = Busway.Engine.Rendering.Color;
using EMaterial = Busway.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Busway.Desktop.Rendering;

/// <summary>
/// Draws a scene's 3D view: opaque meshes (merged static scenery and each moving renderer), the sky behind them
/// and any lightning in it, transparent meshes far to near, then the rain. Each draw gets the few lamps nearest
/// it. Cameras with a target texture draw into it first, so the UI can show them. The parts it draws with keep
/// their own state: the shader variants (<see cref="LitPrograms"/>), the sky (<see cref="SkyPass"/>), the kept
/// picture of the main view (<see cref="KeptView"/>), the cameras' pictures (<see cref="CameraTargets"/>), the
/// moving meshes on the GPU (<see cref="GpuMeshes"/>), the merged scenery (<see cref="StaticMerge"/>) and the
/// mesh draws a view sends, with their count (<see cref="MeshCalls"/>). What is here is the view's loop: what is
/// in view, gathered and sorted, and the passes in their order.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>
    /// How much of a colour the fog hides where drawing stops: what is there shows only as a faint ghost of the
    /// skyline, nothing past it needs drawing, and the far scenery is a good part of a drive's cost.
    /// </summary>
    private const float FogCut = 0.9f;

    private readonly LitPrograms _programs = new();
    private readonly ViewLight _light = new();
    private readonly SkyPass _sky = new();
    private readonly KeptView _kept = new();
    private readonly CameraTargets _targets = new();
    private readonly GpuMeshes _meshes = new();
    private readonly StaticMerge _static = new();
    private readonly WeatherEffects _weather = new();
    private readonly MeshCalls _calls;

    // What the scene holds, gathered again only when its objects change.
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<ECamera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<RainField> _rain = new();
    private readonly List<LightningBolt> _bolts = new();
    private readonly List<Occluder> _occluders = new();
    private readonly OcclusionBuffer _occlusion = new();
    private Scene? _scene;
    private bool _copyFrames;
    private int _structureVersion = -1;
    // The moving renderers that can be drawn (switched on, with a mesh), gathered again only when the scene says
    // what it draws changed: a city holds thousands of static renderers and a pool of parked or hidden ones, and a
    // walk over them all each view cost the calling thread about a quarter of a millisecond.
    private readonly List<MeshRenderer> _movingRenderers = new();
    private Scene? _movingScene;
    private int _movingStructure = -1, _movingRender = -1;

    // One view's draws, sorted before they are sent.
    private readonly List<MovingDraw> _moving = new();
    private readonly List<SortedDraw> _opaque = new();
    private readonly List<SortedDraw> _transparent = new();
    private long _frame;

    public RaylibRenderer()
    {
        _calls = new MeshCalls(_programs, _light);
    }

    /// <summary>
    /// The 3D view is drawn at this fraction of the window's resolution and stretched to fill it; the UI is drawn
    /// over it at full resolution. On a software rasterizer most of a frame is spent filling pixels.
    /// </summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>Mesh draw calls in the last frame (merged batches count once).</summary>
    public int DrawCalls => _calls.DrawCalls;
    /// <summary>Triangles submitted in the last frame: what the rasterizer spends most of its time on.</summary>
    public int Triangles => _calls.Triangles;
    public int StaticBatchCount => _static.Batches.Count;
    /// <summary>How many cameras' pictures (render targets) are held.</summary>
    internal int CameraTargetCount => _targets.Count;
    /// <summary>How many moving meshes are on the GPU.</summary>
    internal int MovingMeshCount => _meshes.Count;
    /// <summary>How many frames so far showed the kept picture of the view instead of drawing it.</summary>
    public long KeptViews => _kept.KeptFrames;

    /// <summary>The texture a camera drew into, if that target has been drawn.</summary>
    public bool TryGetTarget(RenderTarget target, out Texture2D texture) => _targets.TryGet(target, out texture);

    /// <summary>Draws the scene into the current frame buffer (inside BeginDrawing), render targets first.</summary>
    public void Draw(Scene? scene, int width, int height)
    {
        _frame++;
        _calls.BeginFrame();
        if (scene == null)
        {
            ClearBackground(RlColor.Black);
            return;
        }
        Prepare(scene);
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (!_targets.Begin(c, _frame)) continue;
            DrawView(scene, c, c.TargetTexture!.Width, c.TargetTexture.Height);
            CameraTargets.End();
        }
        var main = ECamera.Best(_cameras);
        if (main == null) ClearBackground(ToRl(scene.Environment.FogColor));
        else DrawMain(scene, main, width, height);
        if (_frame % 600 == 0) _meshes.EvictUnused();
    }

    private void Prepare(Scene scene)
    {
        if (scene != _scene || scene.StructureVersion != _structureVersion)
        {
            if (scene != _scene)
            {
                // The driver sets up a frame copy the first time one is made (about 50 ms on the software
                // rasterizer): it waits for the first scene loaded after the one the game opens with, so that start-up
                // does not pay it and the one frame that does is a load's, already long and under its cover.
                if (_scene != null) _copyFrames = true;
                _meshes.SceneChanged();
            }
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
            _occluders.Clear();
            scene.CollectComponents(_occluders);
            _cameras.Clear();
            scene.CollectComponents(_cameras);
            _targets.Collect(scene, _cameras);
        }
        _static.Update(scene, _renderers);
        if (scene != _movingScene || _movingStructure != _structureVersion || _movingRender != scene.RenderVersion)
        {
            _movingScene = scene;
            _movingStructure = _structureVersion;
            _movingRender = scene.RenderVersion;
            _movingRenderers.Clear();
            foreach (var rd in _renderers)
                if (!rd.IsStatic && rd.Mesh != null && rd.IsActiveAndEnabled) _movingRenderers.Add(rd);
        }
    }

    /// <summary>Whether the main view may be kept as a picture (off only to compare against a view drawn straight).</summary>
    internal bool KeepViews { get; set; } = true;

    /// <summary>The main camera's view, from the kept picture where nothing in it has changed.</summary>
    private void DrawMain(Scene scene, ECamera main, int width, int height)
    {
        var plan = KeepViews ? _kept.Plan(scene, main, width, height, RenderScale, _static.Rebuilds, _renderers, _lights, _rain, _bolts) : ViewPlan.Straight;
        if (plan == ViewPlan.Straight)
        {
            DrawView(scene, main, width, height);
            return;
        }
        if (plan == ViewPlan.Redraw)
        {
            _kept.BeginPicture();
            DrawView(scene, main, _kept.Width, _kept.Height);
            KeptView.EndPicture();
        }
        _kept.Show(width, height, copy: _copyFrames);
    }

    private void DrawView(Scene scene, ECamera cam, int width, int height)
    {
        _meshes.ViewDrawn();
        var env = scene.Environment;
        float aspect = width / (float)Math.Max(1, height);
        var pos = cam.Transform.Position;
        var rot = cam.Transform.Rotation;
        float near = MathF.Max(0.01f, cam.Near), far = MathF.Max(near + 0.1f, cam.Far);
        if (!cam.PlainLight && env.FogEnd > env.FogStart && env.FogEnd > 0 && cam.OrthographicSize == null)
            far = MathF.Min(far, env.FogStart + FogCut * (env.FogEnd - env.FogStart));
        var view = ViewMath.View(pos, rot);
        var proj = cam.OrthographicSize is { } size
            ? ViewMath.Orthographic(size, aspect, near, far)
            : ViewMath.Perspective(cam.FieldOfView, aspect, near, far);

        _light.Compose(env, pos, cam.PlainLight, _lights, _bolts);
        // The clear takes the stencil with the depth, so the rasterizer fills the depth buffer outright.
        GlCalls.ClearAll(cam.ClearColor is { } clear ? ToRl(clear) : ToRl(SkyPass.BelowHorizon(env), _light.Flash * 0.6f));

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        _calls.ViewProjection = view * proj;
        var frustum = Frustum.From(_calls.ViewProjection);
        int mask = cam.CullingMask;
        _occlusion.Begin(view, proj, pos, near, far, cam.OrthographicSize != null);
        if (CullHidden) _occlusion.AddOccluders(_occluders, frustum);
        GatherScenery(frustum, mask, pos);
        // Nearest first, so the depth test throws away hidden pixels before they are shaded.
        _opaque.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        // Solid surfaces replace what is behind them: blending them would only make the rasterizer read every
        // pixel back first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        _calls.BeginSolids();
        foreach (var o in _opaque)
        {
            var lamps = _light.LampsFor(o.Material, o.Bounds, o.World, o.Center, o.Radius);
            if (lamps.Count > 0 && GlCalls.CanClip && _light.Lamps.FrontPlane(lamps, out var plane) && MeshCalls.Straddles(o.Bounds, plane))
                _calls.Cut(o, lamps, plane);
            else if (o.RunCount > 0) _calls.Runs(o.Mesh, o.Material, lamps, o.RunStart, o.RunCount);
            else _calls.One(o.Mesh, o.Material, o.World, lamps);
            _calls.FlushIfLong();
        }
        _opaque.Clear();
        GatherMoving(frustum, mask, pos);
        _calls.Moving(_moving);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        // The sky goes in after the solid scenery, behind everything, so only the pixels it can be seen in are shaded.
        bool weather = cam.ClearColor == null && cam.OrthographicSize == null && !cam.PlainLight;
        if (weather && env.Sky is { } sky)
            _sky.Draw(env, sky, rot, cam.FieldOfView, aspect, width, height, _light.Flash);
        if (weather)
            for (int i = 0; i < _bolts.Count; i++)
                if (_bolts[i].IsActiveAndEnabled) WeatherEffects.DrawBolt(_bolts[i], pos, rot, far);

        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach (var t in _transparent)
            {
                if (t.Material.Additive) _calls.Added(t);
                else if (t.RunCount > 0) _calls.Runs(t.Mesh, t.Material, _light.LampsFor(t.Material, t.Bounds, t.World, t.Center, t.Radius), t.RunStart, t.RunCount);
                else _calls.One(t.Mesh, t.Material, t.World, _light.LampsFor(t.Material, t.Bounds, t.World, t.Center, t.Radius, t.Drawn));
            }
            Rlgl.EnableDepthMask();
            _transparent.Clear();
        }

        if (weather) LampBeams.Draw(_lights, pos, _light.LampStrength, frustum, _occlusion);

        if (weather)
        {
            // Rain is lit by the scene: dim streaks at night, white ones in a flash.
            var a = _light.Ambient;
            float light = Math.Clamp((a.X + a.Y + a.Z) / 3f * 2.2f + _light.Flash.Y, 0.3f, 1f);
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

    /// <summary>
    /// The merged scenery in view: solid batches to be drawn nearest first, see-through ones to be sorted. A batch
    /// partly in view is drawn by its runs whose box is in view; a run wholly outside one side of the view has no
    /// triangle that could reach a pixel, so the picture is the same.
    /// </summary>
    private void GatherScenery(in Frustum frustum, int mask, Vector3 pos)
    {
        var batches = _static.Batches;
        _calls.ViewRuns.Clear();
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if ((mask & (1 << b.Layer)) == 0) continue;
            var (c, r) = Frustum.Sphere(b.Bounds, Matrix4x4.Identity);
            if (!frustum.Sees(c, r) || _occlusion.Hides(b.Bounds.Min, b.Bounds.Max)) continue;
            int start = _calls.ViewRuns.Count;
            int runs = CullRuns ? RunsInView(frustum, b.Chunks) : -1;
            if (runs == 0) continue;
            if (b.Material.Transparent) _transparent.Add(new SortedDraw(b.Mesh, b.Material, Matrix4x4.Identity, b.Bounds, c, r, Vector3.DistanceSquared(c, pos), start, runs));
            else _opaque.Add(new SortedDraw(b.Mesh, b.Material, Matrix4x4.Identity, b.Bounds, c, r, Vector3.DistanceSquared(c, pos) - r * r, start, runs));
        }
    }

    /// <summary>Whether merged scenery is drawn by its runs in view (off only to compare against a whole draw).</summary>
    internal bool CullRuns { get; set; } = true;

    /// <summary>Whether what the scene's occluders hide is left out (off only to compare against the whole scene).</summary>
    internal bool CullHidden { get; set; } = true;

    /// <summary>What hid things in the last view drawn (the main camera's is drawn last).</summary>
    internal OcclusionBuffer Occlusion => _occlusion;

    /// <summary>Whether a moving mesh's box, where it stands now, lies wholly behind what hides the view.</summary>
    private bool Hidden(in Engine.Rendering.BoundingBox box, in Matrix4x4 world)
    {
        if (!_occlusion.Any) return false;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var p = Vector3.Transform(new Vector3((k & 1) == 0 ? box.Min.X : box.Max.X, (k & 2) == 0 ? box.Min.Y : box.Max.Y, (k & 4) == 0 ? box.Min.Z : box.Max.Z), world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return _occlusion.Hides(min, max);
    }

    /// <summary>
    /// Adds the index ranges of the runs in view, neighbours joined, and says how many it added: 0 when none is in
    /// view, -1 when all are, for the mesh to be drawn whole.
    /// </summary>
    private int RunsInView(in Frustum frustum, MeshChunk[] chunks)
    {
        if (chunks.Length == 0) return -1;
        int first = _calls.ViewRuns.Count, seen = 0;
        int open = -1, end = 0;
        foreach (var ch in chunks)
        {
            if (!frustum.SeesBox(ch.Bounds.Min, ch.Bounds.Max) || _occlusion.Hides(ch.Bounds.Min, ch.Bounds.Max)) continue;
            seen++;
            if (open >= 0 && ch.Start == end) end += ch.Count;
            else
            {
                if (open >= 0) _calls.ViewRuns.Add((open, end - open));
                open = ch.Start;
                end = ch.Start + ch.Count;
            }
        }
        if (open >= 0) _calls.ViewRuns.Add((open, end - open));
        if (seen == chunks.Length)
        {
            _calls.ViewRuns.RemoveRange(first, _calls.ViewRuns.Count - first);
            return -1;
        }
        return _calls.ViewRuns.Count - first;
    }

    /// <summary>Every part of each moving renderer in view, solid ones with the lamps they get.</summary>
    private void GatherMoving(in Frustum frustum, int mask, Vector3 pos)
    {
        for (int i = 0; i < _movingRenderers.Count; i++)
        {
            var rd = _movingRenderers[i];
            if (rd.IsStatic || rd.Mesh is not { } mesh || !rd.IsActiveAndEnabled) continue;
            if ((mask & (1 << rd.GameObject.Layer)) == 0) continue;
            var world = rd.Transform.WorldMatrix;
            var (c, r) = Frustum.Sphere(mesh.Bounds, world);
            if (!frustum.Sees(c, r) || Hidden(mesh.Bounds, world)) continue;
            var parts = _meshes.Upload(mesh);
            var mats = rd.SharedMaterials;
            foreach (var (sub, gm) in parts)
            {
                var mat = StaticMerge.MaterialFor(mats, sub);
                if (mat == null) continue;
                if (mat.Transparent) _transparent.Add(new SortedDraw(gm, mat, world, mesh.Bounds, c, r, Vector3.DistanceSquared(c, pos), Drawn: rd.GameObject));
                else _moving.Add(new MovingDraw(gm, mat, world, _light.LampsFor(mat, mesh.Bounds, world, c, r, rd.GameObject)));
            }
        }
    }

    internal static RlColor ToRl(EColor c) => new(c.R, c.G, c.B, c.A);

    private static RlColor ToRl(EColor c, Vector3 add) => new(
        (byte)Math.Clamp(c.R + (int)(add.X * 255), 0, 255), (byte)Math.Clamp(c.G + (int)(add.Y * 255), 0, 255),
        (byte)Math.Clamp(c.B + (int)(add.Z * 255), 0, 255), c.A);

    public void Dispose()
    {
        _kept.Dispose();
        _meshes.Dispose();
        _targets.Dispose();
        _static.Dispose();
        _weather.Dispose();
        _programs.Dispose();
        _sky.Dispose();
    }

}
