using System.Runtime.InteropServices;
using Raylib_cs;

namespace Busway.Desktop.Rendering;

/// <summary>
/// Clears colour, depth and stencil together. raylib's own clear leaves the stencil, and a software rasterizer then
/// has to keep the stencil bits of every depth value it clears, one value at a time, where clearing all three lets
/// it fill the buffer outright: a tenth of the rasterizer's work in the menu. The call goes through raylib's own
/// loaded GL entry point, so no second GL library is opened; where that is not exported, raylib's clear is used.
/// </summary>
internal static unsafe class GlClear
{
    private const uint ColourBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;

    private static delegate* unmanaged<uint, void> _clear;
    private static bool _resolved;

    /// <summary>Needs an open window: GL's entry points are loaded with its context.</summary>
    public static void All(Raylib_cs.Color colour)
    {
        if (!_resolved)
        {
            _resolved = true;
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                && NativeLibrary.TryGetExport(lib, "glad_glClear", out var slot))
                _clear = (delegate* unmanaged<uint, void>)*(nint*)slot;
        }
        if (_clear == null)
        {
            Raylib.ClearBackground(colour);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        _clear(ColourBit | DepthBit | StencilBit);
    }
}
