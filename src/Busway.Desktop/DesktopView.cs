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

    /// <summary>For measuring what each part of a frame costs: the 3D view or the UI left out.</summary>
    public bool LeavesOutView { get; set; }
    public bool LeavesOutUi { get; set; }

    /// <summary>Whether the 3D view goes to the rasterizer before the UI is laid out (off only to measure it).</summary>
    public bool FlushesView { get; set; } = true;

    public FontCache Fonts { get; }
    public RaylibRenderer Renderer { get; }
    public UiRenderer Ui { get; }

    /// <summary>Draws the host's current scene; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(GameHost host)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        var scene = host.Scene;
        if (LeavesOutView) ClearBackground(Raylib_cs.Color.Black);
        else Renderer.Draw(scene, w, h);
        if (FlushesView) GlCalls.Flush();
        if (scene != null && !LeavesOutUi) Ui.Draw(scene, host.Context.Ui, new Vector2(w, h));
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
        Ui.Dispose();
        Renderer.Dispose();
        Fonts.Dispose();
    }
}
