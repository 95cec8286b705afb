/*
 * Opens a real window through DesktopApp, times about two dozen small frame recipes one after
 * another with RenderBench.Measure, and prints the results as plain text. Each recipe is a lambda
 * holding one whole frame from BeginDrawing to EndDrawing, so figures are meant to be subtracted
 * from one another: two recipes that differ in one step give the price of that step. The recipes
 * share the window size and two render textures, filled once before they are timed. Since raylib
 * batches its draws while the raw GL calls act at once, the order of flushes and state changes
 * inside a recipe matters.
 */
using System.Numerics;
using Busway.Desktop;
using static Raylib_cs.Raylib;

namespace Busway.Bench;

/// <summary>
/// "render passes": what the window's own passes cost on this rasterizer, each against the bare loop (a clear,
/// a blit, a stretched picture, blending, depth, many calls against few), for choosing how a frame is put together.
/// </summary>
internal static class RenderPasses
{
    /// <summary>
    /// Called directly on the native library; the arguments are a source rectangle, a destination
    /// rectangle and a mask of the buffers to copy, with no filter among them.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("raylib")]
    private static extern void rlBlitFramebuffer(int sx, int sy, int sw, int sh, int dx, int dy, int dw, int dh, int mask);

    /// <summary>
    /// Bypasses raylib so that depth and colour can be cleared separately. The library name is a
    /// Linux one, and it is looked up at the first call, not at start-up.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glClear(uint mask);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glDepthFunc(uint f);

    /// <summary>
    /// Needs a display. The return value is 0 whatever the timings are, because the figures are for
    /// reading and no threshold is applied.
    /// </summary>
    public static int Run()
    {
        // The window comes first because the render textures below need its GL context. Vsync and
        // the frame cap are both off, or the fast recipes would all read as the display's
        // interval.
        DesktopApp.OpenWindow(new Options(), vsync: false);
        SetTargetFPS(0);
        int w = GetScreenWidth(), h = GetScreenHeight();
        var rt = LoadRenderTexture(w, h);
        BeginTextureMode(rt); ClearBackground(Raylib_cs.Color.SkyBlue); DrawCircle(300, 300, 200, Raylib_cs.Color.Red); EndTextureMode();
        double bare = RenderBench.Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); EndDrawing(); });
        // What a frame costs before its pixels: the rasterizer's threads woken and joined for any drawing at all.
        double nothing = RenderBench.Measure(() => { BeginDrawing(); EndDrawing(); });
        // Compare with the later "clear and a 64px rect", which is the same frame without the
        // Flush between its two steps.
        double clearFlushRect = RenderBench.Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); Busway.Desktop.Rendering.GlCalls.Flush(); DrawRectangle(0, 0, 64, 64, Raylib_cs.Color.Blue); EndDrawing(); });
        double smallOnly = RenderBench.Measure(() => { BeginDrawing(); DrawRectangle(0, 0, 64, 64, Raylib_cs.Color.Blue); EndDrawing(); });
        Console.WriteLine($"bare {bare:F2}, nothing drawn {nothing:F2}, a small rect alone {smallOnly:F2}, clear, flush and a small rect {clearFlushRect:F2}");
        double rect = RenderBench.Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); DrawRectangle(0, 0, w, h, Raylib_cs.Color.Blue); EndDrawing(); });
        // The negative source height turns the picture upright, since a render texture is stored
        // bottom row first. The batch must be drawn before blending is enabled again, or the
        // waiting quad would be drawn blended. The next two recipes each change one thing: one
        // drops the clear, the other keeps blending on.
        double tex = RenderBench.Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); Raylib_cs.Rlgl.DisableColorBlend(); DrawTexturePro(rt.Texture, new Raylib_cs.Rectangle(0, 0, w, -h), new Raylib_cs.Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White); Raylib_cs.Rlgl.DrawRenderBatchActive(); Raylib_cs.Rlgl.EnableColorBlend(); EndDrawing(); });
        double texNoClear = RenderBench.Measure(() => { BeginDrawing(); Raylib_cs.Rlgl.DisableColorBlend(); DrawTexturePro(rt.Texture, new Raylib_cs.Rectangle(0, 0, w, -h), new Raylib_cs.Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White); Raylib_cs.Rlgl.DrawRenderBatchActive(); Raylib_cs.Rlgl.EnableColorBlend(); EndDrawing(); });
        double texBlend = RenderBench.Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); DrawTexturePro(rt.Texture, new Raylib_cs.Rectangle(0, 0, w, -h), new Raylib_cs.Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White); EndDrawing(); });
        double blit = RenderBench.Measure(() =>
        {
            BeginDrawing();
            // The bindings below take effect at once, so anything still batched has to be drawn
            // while the window is the target.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Raylib_cs.Rlgl.BindFramebuffer(0x8CA8, rt.Id);
            Raylib_cs.Rlgl.BindFramebuffer(0x8CA9, 0);
            rlBlitFramebuffer(0, 0, w, h, 0, 0, w, h, 0x4000);
            // Puts the window back as the target before EndDrawing draws what is left in the
            // batch.
            Raylib_cs.Rlgl.BindFramebuffer(0x8D40, 0);
            EndDrawing();
        });
        var half = LoadRenderTexture(w / 2, h / 2);
        // Matters to the recipes that draw this texture as a quad; a framebuffer blit does not use
        // the texture's filter.
        SetTextureFilter(half.Texture, Raylib_cs.TextureFilter.Bilinear);
        BeginTextureMode(half); ClearBackground(Raylib_cs.Color.SkyBlue); DrawCircle(150, 150, 100, Raylib_cs.Color.Red); EndTextureMode();
        double scaledBlit = RenderBench.Measure(() =>
        {
            BeginDrawing();
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Raylib_cs.Rlgl.BindFramebuffer(0x8CA8, half.Id);
            Raylib_cs.Rlgl.BindFramebuffer(0x8CA9, 0);
            rlBlitFramebuffer(0, 0, w / 2, h / 2, 0, 0, w, h, 0x4000);
            Raylib_cs.Rlgl.BindFramebuffer(0x8D40, 0);
            EndDrawing();
        });
        double halfOpaque = RenderBench.Measure(() => { BeginDrawing(); Raylib_cs.Rlgl.DisableColorBlend(); DrawTexturePro(half.Texture, new Raylib_cs.Rectangle(0, 0, w / 2, -h / 2), new Raylib_cs.Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White); Raylib_cs.Rlgl.DrawRenderBatchActive(); Raylib_cs.Rlgl.EnableColorBlend(); EndDrawing(); });
        // The half-size picture is redrawn every frame here, so this is the full price of
        // rendering small and stretching. EndTextureMode has to come before the stretch, or the
        // quad would be drawn into the texture it reads.
        double halfRender = RenderBench.Measure(() => { BeginDrawing(); BeginTextureMode(half); ClearBackground(Raylib_cs.Color.SkyBlue); DrawRectangle(0, 0, w / 2, h / 2, Raylib_cs.Color.Blue); EndTextureMode(); Raylib_cs.Rlgl.DisableColorBlend(); DrawTexturePro(half.Texture, new Raylib_cs.Rectangle(0, 0, w / 2, -h / 2), new Raylib_cs.Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White); Raylib_cs.Rlgl.DrawRenderBatchActive(); Raylib_cs.Rlgl.EnableColorBlend(); EndDrawing(); });
        // The blended part is 0.35 of the width by 0.9 of the height, 0.315 of the window: 448 by
        // 648 pixels at 1280 by 720.
        double regionBlend = RenderBench.Measure(() => { BeginDrawing(); Raylib_cs.Rlgl.DisableColorBlend(); DrawTexturePro(rt.Texture, new Raylib_cs.Rectangle(0, 0, w, -h), new Raylib_cs.Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White); Raylib_cs.Rlgl.DrawRenderBatchActive(); Raylib_cs.Rlgl.EnableColorBlend(); DrawTexturePro(rt.Texture, new Raylib_cs.Rectangle(0, 0, w * 0.35f, -h * 0.9f), new Raylib_cs.Rectangle(0, 0, w * 0.35f, h * 0.9f), Vector2.Zero, 0, Raylib_cs.Color.White); EndDrawing(); });
        Console.WriteLine($"half-size picture: scaled blit {scaledBlit:F2}, opaque stretch {halfOpaque:F2}, drawn and stretched {halfRender:F2}; a third of the window blended over an opaque copy {regionBlend:F2} ms");
        UnloadRenderTexture(half);
        // Flushes itself, so two calls are two separate draws and never merge into one batch.
        void Quad() { Raylib_cs.Rlgl.DisableColorBlend(); DrawTexturePro(rt.Texture, new Raylib_cs.Rectangle(0, 0, w, -h), new Raylib_cs.Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White); Raylib_cs.Rlgl.DrawRenderBatchActive(); Raylib_cs.Rlgl.EnableColorBlend(); }
        double depthOnly = RenderBench.Measure(() => { BeginDrawing(); glClear(0x100); Quad(); EndDrawing(); });
        double colourOnly = RenderBench.Measure(() => { BeginDrawing(); glClear(0x4000); Quad(); EndDrawing(); });
        // 0x4100 is the two masks above combined, which shows whether clearing both together costs
        // less than the two apart.
        double both = RenderBench.Measure(() => { BeginDrawing(); glClear(0x4100); Quad(); EndDrawing(); });
        double depthAlone = RenderBench.Measure(() => { BeginDrawing(); glClear(0x100); EndDrawing(); });
        // Depth is written only while the depth test is on, so it is enabled around the quad. The
        // state must stay set until Quad has flushed, and is put back for the recipes that follow.
        double depthQuad = RenderBench.Measure(() => { BeginDrawing(); Raylib_cs.Rlgl.EnableDepthTest(); glDepthFunc(0x0207); Raylib_cs.Rlgl.EnableDepthMask(); Quad(); glDepthFunc(0x0203); Raylib_cs.Rlgl.DisableDepthTest(); EndDrawing(); });
        Console.WriteLine($"quad writing depth, no clear {depthQuad:F2}");
        double two = RenderBench.Measure(() => { BeginDrawing(); Quad(); Quad(); EndDrawing(); });
        double clearTwo = RenderBench.Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); Quad(); Quad(); EndDrawing(); });
        // Half the difference from the two-quad frame is the price of one more full-window quad: 5
        // ms against 3 ms would give 1 ms each.
        double four = RenderBench.Measure(() => { BeginDrawing(); Quad(); Quad(); Quad(); Quad(); EndDrawing(); });
        double smallQuad = RenderBench.Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); DrawRectangle(0, 0, 64, 64, Raylib_cs.Color.Blue); EndDrawing(); });
        var font = GetFontDefault();
        double oneCall = RenderBench.Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); for (int i = 0; i < 100; i++) DrawRectangle(i * 12, 100, 10, 10, Raylib_cs.Color.Blue); EndDrawing(); });
        double manyCalls = RenderBench.Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); for (int i = 0; i < 100; i++) { DrawRectangle(i * 12, 100, 10, 10, Raylib_cs.Color.Blue); DrawTextEx(font, "A", new Vector2(i * 12, 200), 10, 1, Raylib_cs.Color.White); } EndDrawing(); });
        // The same 100 rectangles and 100 glyphs as above, at the same places; only the order
        // differs, so the gap between the two is the cost of alternating.
        double sameTex = RenderBench.Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); for (int i = 0; i < 100; i++) DrawTextEx(font, "A", new Vector2(i * 12, 200), 10, 1, Raylib_cs.Color.White); for (int i = 0; i < 100; i++) DrawRectangle(i * 12, 100, 10, 10, Raylib_cs.Color.Blue); EndDrawing(); });
        Console.WriteLine($"100 rects in one call {oneCall:F2}; 100 rects and 100 glyphs interleaved (200 calls) {manyCalls:F2}; the same grouped (2 calls) {sameTex:F2} ms");
        Console.WriteLine($"no clear two quads {two:F2}, four {four:F2}; clear and two quads {clearTwo:F2}; clear and a 64px rect {smallQuad:F2}");
        Console.WriteLine($"quad after: depth clear {depthOnly:F2}, colour clear {colourOnly:F2}, both {both:F2}; depth clear alone {depthAlone:F2}");
        Console.WriteLine($"bare {bare:F2}, full rect {rect:F2}, texture opaque {tex:F2}, texture opaque no clear {texNoClear:F2}, texture blended {texBlend:F2}, blit {blit:F2} ms");
        // Released only now because Quad and several recipes read it, and before CloseWindow takes
        // the GL context away.
        UnloadRenderTexture(rt);
        CloseWindow();
        return 0;
    }
}
