using Busway.Desktop.Rendering;
using Busway.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Desktop;

/// <summary>
/// Applies the window settings the engine asks for to the raylib window. Fullscreen is borderless at the
/// monitor's size, which behaves better on X11 than a change of video mode.
/// </summary>
public sealed class WindowControl(RaylibRenderer renderer) : IWindowControl
{
    /// <summary>Whether the frame-rate counter is to be drawn over the frame.</summary>
    public bool FrameRateShown { get; private set; }

    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen != IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleBorderlessWindowed();
    }

    public void SetVsync(bool vsync)
    {
        if (vsync) SetWindowState(ConfigFlags.VSyncHint);
        else ClearWindowState(ConfigFlags.VSyncHint);
    }

    public void SetRenderScale(float scale) => renderer.RenderScale = Math.Clamp(scale, 0.25f, 1f);

    public void ShowFrameRate(bool show) => FrameRateShown = show;
}
