using System.Runtime.InteropServices;
using Raylib_cs;

namespace Busway.Desktop.Rendering;

/// <summary>
/// The few GL calls raylib does not wrap, made through raylib's own loaded GL entry points, so no second GL library
/// is opened. Where an entry point is not exported, each falls back to what raylib alone would do. Needs an open
/// window: GL's entry points are loaded with its context.
/// </summary>
internal static unsafe class GlCalls
{
    private const uint ColourBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;

    private static delegate* unmanaged<uint, void> _clear;
    private static delegate* unmanaged<void> _flush;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, void> _blit;
    private static delegate* unmanaged<uint, void> _enable, _disable;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, uint, int*, void> _texParameteriv;
    private static bool _resolved;

    private static void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "glad_glClear", out var clear)) _clear = (delegate* unmanaged<uint, void>)*(nint*)clear;
        if (NativeLibrary.TryGetExport(lib, "glad_glFlush", out var flush)) _flush = (delegate* unmanaged<void>)*(nint*)flush;
        // The binding's own declaration of it takes no arguments.
        if (NativeLibrary.TryGetExport(lib, "rlBlitFramebuffer", out var blit)) _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, void>)blit;
        if (NativeLibrary.TryGetExport(lib, "glad_glEnable", out var enable)) _enable = (delegate* unmanaged<uint, void>)*(nint*)enable;
        if (NativeLibrary.TryGetExport(lib, "glad_glDisable", out var disable)) _disable = (delegate* unmanaged<uint, void>)*(nint*)disable;
        if (NativeLibrary.TryGetExport(lib, "glad_glBindTexture", out var bind)) _bindTexture = (delegate* unmanaged<uint, uint, void>)*(nint*)bind;
        if (NativeLibrary.TryGetExport(lib, "glad_glTexParameteriv", out var param)) _texParameteriv = (delegate* unmanaged<uint, uint, int*, void>)*(nint*)param;
    }

    /// <summary>
    /// Clears colour, depth and stencil together. raylib's own clear leaves the stencil, and a software rasterizer
    /// then has to keep the stencil bits of every depth value it clears, one value at a time, where clearing all
    /// three lets it fill the buffer outright: a tenth of the rasterizer's work in the menu.
    /// </summary>
    public static void ClearAll(Raylib_cs.Color colour)
    {
        Resolve();
        if (_clear == null)
        {
            Raylib.ClearBackground(colour);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        _clear(ColourBit | DepthBit | StencilBit);
    }

    /// <summary>Whether <see cref="ShowAsCoverage"/> can be used.</summary>
    public static bool CanShowAsCoverage
    {
        get
        {
            Resolve();
            return _bindTexture != null && _texParameteriv != null;
        }
    }

    /// <summary>
    /// Makes a one-channel texture read as white with its channel as the alpha: a font's atlas holds nothing but
    /// each pixel's coverage, and raylib would store it as two channels, the first always full.
    /// </summary>
    public static void ShowAsCoverage(uint texture)
    {
        const uint Texture2D = 0x0DE1, SwizzleRgba = 0x8E46;
        const int One = 1, Red = 0x1903;
        Resolve();
        Rlgl.DrawRenderBatchActive();
        int* swizzle = stackalloc int[] { One, One, One, Red };
        _bindTexture(Texture2D, texture);
        _texParameteriv(Texture2D, SwizzleRgba, swizzle);
        _bindTexture(Texture2D, 0);
    }

    /// <summary>
    /// Copies the colour of a framebuffer of the frame's size onto the frame, row for row; false, copying nothing,
    /// where the entry point is missing.
    /// </summary>
    public static bool CopyToFrame(uint framebuffer, int width, int height)
    {
        Resolve();
        if (_blit == null) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, framebuffer);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        _blit(0, 0, width, height, 0, 0, width, height, (int)ColourBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        return true;
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;

    /// <summary>
    /// Hands what is drawn so far to the rasterizer. A software rasterizer starts on a frame only when it is
    /// flushed; flushed after the 3D view, it fills the view while this thread lays out the UI.
    /// </summary>
    public static void Flush()
    {
        Resolve();
        Rlgl.DrawRenderBatchActive();
        if (_flush != null) _flush();
    }

    private const uint ClipDistance0 = 0x3000;

    /// <summary>Whether draws can be cut by a plane (<see cref="Clip"/>): false where GL's switch is not exported.</summary>
    public static bool CanClip
    {
        get
        {
            Resolve();
            return _enable != null && _disable != null;
        }
    }

    /// <summary>
    /// Cuts the draws that follow at the plane each lit program is given (<see cref="LitProgram.Cut"/>), or stops
    /// cutting them. The software rasterizer here clips at a program's plane even while the switch is off, so a
    /// program is given a plane that keeps everything again after its cut draw.
    /// </summary>
    public static void Clip(bool on)
    {
        Resolve();
        Rlgl.DrawRenderBatchActive();
        var set = on ? _enable : _disable;
        if (set != null) set(ClipDistance0);
    }
}
