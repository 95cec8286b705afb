namespace Busway.Engine;

/// <summary>
/// What the engine asks of the window it is drawn in. The desktop applies each request to its window; a headless
/// run has none, and tests stand in with a recorder.
/// </summary>
public interface IWindowControl
{
    void SetFullscreen(bool fullscreen);
    void SetVsync(bool vsync);
    /// <summary>The 3D view's resolution as a fraction of the window's (the interface is always drawn sharp).</summary>
    void SetRenderScale(float scale);
    void ShowFrameRate(bool show);
}
