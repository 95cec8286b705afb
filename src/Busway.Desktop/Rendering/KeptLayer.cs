using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Desktop.Rendering;

/// <summary>
/// A window-sized picture drawn once and laid over later frames in one textured quad. It is kept with its colours
/// premultiplied by their coverage (the alpha channel adds up what each shape covers), so laying it over the frame
/// gives the very pixels that drawing its shapes straight onto the frame would.
/// </summary>
internal sealed class KeptLayer : IDisposable
{
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private RenderTexture2D _target;
    private bool _loaded;

    /// <summary>Whether the picture holds what was last drawn into it.</summary>
    public bool Valid { get; set; }

    /// <summary>Starts drawing into the picture, cleared; everything drawn until <see cref="EndRecord"/> lands in it.</summary>
    public void BeginRecord(int width, int height)
    {
        if (!_loaded || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_loaded) UnloadRenderTexture(_target);
            _target = LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
            SetTextureFilter(_target.Texture, TextureFilter.Point);
            _loaded = true;
        }
        BeginTextureMode(_target);
        ClearBackground(new Color(0, 0, 0, 0));
        // Colour blends as usual; coverage adds up, so the colour ends premultiplied by it.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void EndRecord()
    {
        EndBlendMode();
        EndTextureMode();
        Valid = true;
    }

    /// <summary>Lays the picture over the current frame buffer.</summary>
    public void Draw()
    {
        int w = _target.Texture.Width, h = _target.Texture.Height;
        BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures are stored bottom-up.
        DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        EndBlendMode();
    }

    public void Dispose()
    {
        if (_loaded) UnloadRenderTexture(_target);
        _loaded = false;
        Valid = false;
    }
}
