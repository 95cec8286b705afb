using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;
using ECamera = Busway.Engine.Rendering.Camera;

namespace Busway.Desktop.Rendering;

/// <summary>
/// The pictures that cameras with a target texture draw into, for the UI to show (the minimap). A picture nothing
/// shows is not drawn, and one that the camera asks for only every so many frames keeps its last picture between.
/// </summary>
internal sealed class CameraTargets : IDisposable
{
    private readonly Dictionary<RenderTarget, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<RenderTarget> _hidden = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiImage> _images = new();

    /// <summary>
    /// Gathers the scene's images again; call when its objects change, with the scene's cameras. The pictures of
    /// targets no camera of the scene draws into are freed: each drive brings a minimap target of its own, and
    /// the old ones were kept until the window closed.
    /// </summary>
    public void Collect(Scene scene, List<ECamera> cameras)
    {
        _images.Clear();
        scene.CollectComponents(_images);
        _hidden.Clear();
        List<RenderTarget>? gone = null;
        foreach (var target in _targets.Keys)
            if (!DrawnBy(cameras, target)) (gone ??= new()).Add(target);
        if (gone == null) return;
        foreach (var target in gone)
        {
            UnloadRenderTexture(_targets[target]);
            _targets.Remove(target);
        }
    }

    /// <summary>How many cameras' pictures are held.</summary>
    public int Count => _targets.Count;

    private static bool DrawnBy(List<ECamera> cameras, RenderTarget target)
    {
        foreach (var c in cameras)
            if (ReferenceEquals(c.TargetTexture, target)) return true;
        return false;
    }

    /// <summary>The texture a camera drew into, if that target has been drawn.</summary>
    public bool TryGet(RenderTarget target, out Texture2D texture)
    {
        if (_targets.TryGetValue(target, out var rt)) { texture = rt.Texture; return true; }
        texture = default;
        return false;
    }

    /// <summary>
    /// Starts drawing the camera's picture of this frame into its target, if it is to be drawn now; the caller
    /// draws the view and calls <see cref="End"/>.
    /// </summary>
    public bool Begin(ECamera camera, long frame)
    {
        if (camera.TargetTexture is not { } target || !camera.IsActiveAndEnabled) return false;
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
            _hidden.Add(target);
            return false;
        }
        bool unhidden = _hidden.Remove(target);
        // A target keeps its picture between renders, so a slow-moving view need not be drawn every frame.
        if (!fresh && !unhidden && camera.RenderInterval > 1 && frame % camera.RenderInterval != 0) return false;
        BeginTextureMode(rt);
        return true;
    }

    public static void End() => EndTextureMode();

    /// <summary>Whether an image in the UI shows the target's picture.</summary>
    private bool Shown(RenderTarget target)
    {
        for (int i = 0; i < _images.Count; i++)
            if (ReferenceEquals(_images[i].Texture, target) && _images[i].IsActiveAndEnabled) return true;
        return false;
    }

    public void Dispose()
    {
        foreach (var rt in _targets.Values) UnloadRenderTexture(rt);
        _targets.Clear();
        _hidden.Clear();
        _images.Clear();
    }
}
