using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Desktop.Ui;
using Busway.Engine.Hosting;
using static Raylib_cs.Raylib;

namespace Busway.Desktop;

/// <summary>Everything drawn in a frame: the 3D view and the UI over it. Needs an open window.</summary>
public sealed class DesktopView : IDisposable
{
    public DesktopView(TextWriter warnings)
    {
        Fonts = new FontCache(warnings);
        Renderer = new RaylibRenderer();
        Ui = new UiRenderer(Fonts, Renderer);
    }

    public FontCache Fonts { get; }
    public RaylibRenderer Renderer { get; }
    public UiRenderer Ui { get; }

    /// <summary>Draws the host's current scene; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(GameHost host)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        var scene = host.Scene;
        Renderer.Draw(scene, w, h);
        // The 3D view goes to the rasterizer before the UI is laid out, so the two overlap.
        GlCalls.Flush();
        if (scene != null) Ui.Draw(scene, host.Context.Ui, new Vector2(w, h));
        if (FrameRate?.Invoke() == true) Ui.DrawFrameRate(GetFPS(), new Vector2(w, h));
    }

    /// <summary>Whether the player asked for the frame-rate counter; none means never.</summary>
    public Func<bool>? FrameRate { get; set; }

    private bool _disposed;

    /// <summary>Frees the GPU objects; must run before the window closes. A second call does nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Renderer.Dispose();
        Ui.Dispose();
        Fonts.Dispose();
    }
}
