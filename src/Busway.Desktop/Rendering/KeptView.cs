using System.Numerics;
using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using ECamera = Busway.Engine.Rendering.Camera;

namespace Busway.Desktop.Rendering;

/// <summary>How the main view comes to the frame this time.</summary>
internal enum ViewPlan
{
    /// <summary>Drawn straight onto the frame: it changes frame after frame, and the copy would only add to it.</summary>
    Straight,
    /// <summary>Drawn into the kept picture, then shown from it.</summary>
    Redraw,
    /// <summary>Shown from the kept picture, which nothing has changed since it was drawn.</summary>
    Keep,
}

/// <summary>
/// The picture kept of the main camera's view: drawn at the render scale, stretched over the frame, and shown again
/// while its signature says nothing it was drawn from has changed. A garage at rest or a paused drive changes
/// nothing for seconds on end, and drawing the view is most of a frame's cost.
/// </summary>
internal sealed class KeptView : IDisposable
{
    /// <summary>The kept picture is drawn again at least once a second, so nothing the signature missed stays wrong for long.</summary>
    private const int MaxKeptFrames = 60;
    private readonly ViewSignature _signature = new();
    private int _keptFrames;
    private int _changedRun;
    private bool _valid;
    private RenderTexture2D _target;
    private bool _loaded;

    /// <summary>The size of the picture, at the render scale.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>How many frames so far showed the kept picture instead of drawing the view.</summary>
    public long KeptFrames { get; private set; }

    /// <summary>
    /// Takes this frame's signature and says how the view is to be drawn. At full scale a view that changes frame
    /// after frame (a drive) is drawn straight onto the frame, which spares the copy.
    /// </summary>
    public ViewPlan Plan(Scene scene, ECamera main, int width, int height, float renderScale, long staticVersion,
        List<MeshRenderer> renderers, List<Light> lights, List<RainField> rain, List<LightningBolt> bolts)
    {
        bool full = renderScale >= 0.999f;
        Width = full ? width : Math.Max(1, (int)(width * renderScale));
        Height = full ? height : Math.Max(1, (int)(height * renderScale));
        bool changed = _signature.Update(scene, main, Width, Height, staticVersion, renderers, lights, rain, bolts);
        _changedRun = changed ? _changedRun + 1 : 0;
        if (full && _changedRun > 2)
        {
            _valid = false;
            return ViewPlan.Straight;
        }
        if (!_loaded || _target.Texture.Width != Width || _target.Texture.Height != Height)
        {
            if (_loaded) UnloadRenderTexture(_target);
            _target = LoadRenderTexture(Width, Height);
            SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _loaded = true;
            _valid = false;
        }
        if (changed || !_valid || _keptFrames >= MaxKeptFrames)
        {
            _keptFrames = 0;
            _valid = true;
            return ViewPlan.Redraw;
        }
        _keptFrames++;
        KeptFrames++;
        return ViewPlan.Keep;
    }

    /// <summary>Starts drawing into the kept picture; the view drawn until <see cref="EndPicture"/> lands in it.</summary>
    public void BeginPicture() => BeginTextureMode(_target);

    public static void EndPicture() => EndTextureMode();

    /// <summary>
    /// Lays the kept picture over the whole frame; where <paramref name="copy"/> allows, a picture of the frame's
    /// size is copied onto it instead.
    /// </summary>
    public void Show(int width, int height, bool copy)
    {
        // At the frame's own size the picture is copied as it is: a software rasterizer copies the rows outright,
        // where a quad over the frame would be sampled and written a pixel at a time.
        if (copy && Width == width && Height == height && GlCalls.CopyToFrame(_target.Id, width, height)) return;
        Rlgl.DrawRenderBatchActive();
        // Render textures are stored bottom-up: a negative source height turns them the right way. The picture
        // replaces the frame: see-through surfaces left their alpha in it, which must not let the last frame show.
        Rlgl.DisableColorBlend();
        DrawTexturePro(_target.Texture, new Raylib_cs.Rectangle(0, 0, Width, -Height), new Raylib_cs.Rectangle(0, 0, width, height),
            Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_loaded) UnloadRenderTexture(_target);
        _loaded = false;
        _valid = false;
    }
}
