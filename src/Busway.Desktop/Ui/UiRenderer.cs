using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Engine.Objects;
using Busway.Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace Busway.Desktop.Ui;

/// <summary>
/// Draws the scene's canvases over the 3D view: canvases by sort order, widgets in hierarchy order (parents under
/// their children), each in the rectangle its layout gives for this window.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly FontCache _fonts;
    private readonly RaylibRenderer? _scene;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sceneCanvases = new();
    private Scene? _canvasScene;
    private int _canvasVersion;
    private Vector2 _screen;
    private UiInteractable? _held;

    public UiRenderer(FontCache fonts, RaylibRenderer? sceneRenderer)
    {
        _fonts = fonts;
        _scene = sceneRenderer;
        _drawItem = DrawItem;
    }

    private readonly List<UiItem> _items = new();
    private readonly UiLayer _layer = new();
    private readonly Action<UiItem> _drawItem;

    /// <summary>Whether widgets that did not change are laid over the view from a kept picture (off only to compare).</summary>
    internal bool KeepUnchanged { get; set; } = true;

    /// <summary>Groups of widgets laid over the view from the kept picture in the last frame.</summary>
    internal int KeptGroups => _layer.KeptGroups;

    public int Widgets { get; private set; }

    /// <summary>Frees the kept picture; must run before the window closes.</summary>
    public void Dispose() => _layer.Dispose();

    public void Draw(Scene scene, UiSystem ui, Vector2 screen)
    {
        _screen = screen;
        _held = ui.Held;
        Widgets = 0;
        // The canvases are gathered again only when the scene's objects change: a walk over every component of a
        // city each frame is not free.
        _fonts.NextFrame();
        if (scene != _canvasScene || scene.StructureVersion != _canvasVersion || screen != _fontsScreen)
        {
            if (scene != _canvasScene) _sceneFontsFrom = _fonts.Frame;
            _canvasScene = scene;
            _canvasVersion = scene.StructureVersion;
            _sceneCanvases.Clear();
            scene.CollectComponents(_sceneCanvases);
            LoadFonts(scene, screen);
        }
        LoadOnePendingFont();
        FreeLastScenesFonts();
        _canvases.Clear();
        _canvases.AddRange(_sceneCanvases);
        // Stable: equal sort orders keep creation order.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        Rlgl.DisableBackfaceCulling();
        _items.Clear();
        _focused = null;
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled || canvas.Veiled) continue;
            var s = canvas.Transform.LocalScale;
            if (s.X == 0f || s.Y == 0f) continue;
            float k = canvas.ScaleFor(screen);
            Collect(canvas.GameObject, k, Vector2.One, isRoot: true);
        }
        if (ui.FocusVisible && ui.Focused is { } focused && UiSystem.IsShown(focused)) AddFocusRing(focused);
        // A window shrunk to nothing (minimised) has no room for a picture.
        if (KeepUnchanged && screen.X >= 1f && screen.Y >= 1f) _layer.Draw(_items, (int)screen.X, (int)screen.Y, _drawItem);
        else foreach (var item in _items) DrawItem(item);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _canvases.Clear();
    }

    private readonly List<UiText> _texts = new();
    private readonly Queue<(FontFace Face, float Pixels)> _pendingFonts = new();
    private Vector2 _fontsScreen;

    private static FontFace Face(UiText t) => t.Digital ? FontFace.Digital : t.Bold ? FontFace.Bold : FontFace.Regular;

    /// <summary>
    /// Queues the font of every text in the scene, shown or not, at its size at rest in this window: a font is
    /// rasterised when first asked for, and a panel that first shows at the end of a drive would wait for its own.
    /// The texts shown at once load theirs as they are drawn; the others follow one a frame, in the scene's first
    /// frames, so that neither the first frame nor any later one waits for many.
    /// </summary>
    private void LoadFonts(Scene scene, Vector2 screen)
    {
        _fontsScreen = screen;
        _pendingFonts.Clear();
        _texts.Clear();
        scene.CollectComponents(_texts);
        foreach (var t in _texts)
        {
            if (t.GetComponent<UiRect>()?.FindCanvas() is not { } canvas) continue;
            float px = t.FontSize * canvas.ScaleFor(screen);
            if (px >= 1f) _pendingFonts.Enqueue((Face(t), px));
        }
        _texts.Clear();
    }

    private void LoadOnePendingFont()
    {
        while (_pendingFonts.TryDequeue(out var f))
        {
            bool loaded = _fonts.IsLoaded(f.Face, f.Pixels);
            // Asked for even when loaded already: the scene needs it, so it is not one of the last scene's.
            _fonts.Get(f.Face, f.Pixels);
            if (!loaded) return;
        }
    }

    /// <summary>The first frame of the scene drawn now, until the last scene's fonts are freed; -1 after.</summary>
    private long _sceneFontsFrom = -1;

    /// <summary>How many frames a new scene is drawn before the fonts it has not asked for are freed.</summary>
    private const int FontsSettled = 60;

    /// <summary>
    /// A second into a new scene, once every font its texts need is loaded, the fonts it has not asked for are the
    /// last scene's and are freed: the front end's large titles were held all through a drive.
    /// </summary>
    private void FreeLastScenesFonts()
    {
        if (_sceneFontsFrom < 0 || _pendingFonts.Count > 0 || _fonts.Frame - _sceneFontsFrom + 1 < FontsSettled) return;
        _fonts.FreeUnusedSince(_sceneFontsFrom);
        _sceneFontsFrom = -1;
    }

    private static readonly RlColor RingOuter = new(255, 250, 235, 255);
    private static readonly RlColor RingInner = new(13, 17, 24, 220);

    /// <summary>The focus of the keyboard and the pad: a bright ring just outside the control, with a dark edge for contrast.</summary>
    private void DrawFocusRing(UiInteractable focused)
    {
        if (focused.GetComponent<UiRect>() is not { } rect) return;
        var r = rect.ScreenRectFor(_screen);
        float k = rect.FindCanvas()?.ScaleFor(_screen) ?? 1f;
        float w = MathF.Max(2f, 7f * k), gap = MathF.Max(2f, 6f * k);
        var outer = new Rectangle(r.X - gap - w, r.Y - gap - w, r.Width + 2 * (gap + w), r.Height + 2 * (gap + w));
        float radius = MathF.Min(outer.Height / 2f, 30f * k + gap + w);
        Shapes.RoundedOutline(outer, radius, w, RingOuter);
        var inner = new Rectangle(outer.X + w, outer.Y + w, outer.Width - 2 * w, outer.Height - 2 * w);
        Shapes.RoundedOutline(inner, MathF.Max(0f, radius - w), MathF.Max(1f, w / 3f), RingInner);
    }

    private int _fpsShown = -1;
    private string _fpsText = "";

    /// <summary>The frame-rate counter in the top right corner, over everything.</summary>
    public void DrawFrameRate(int fps, Vector2 screen)
    {
        if (fps != _fpsShown)
        {
            _fpsShown = fps;
            _fpsText = fps.ToString(System.Globalization.CultureInfo.InvariantCulture) + " FPS";
        }
        float px = MathF.Max(12f, screen.Y / 1080f * 30f);
        var font = _fonts.Get(FontFace.Digital, px);
        var size = MeasureTextEx(font, _fpsText, px, px * 0.08f);
        var box = new Rectangle(screen.X - size.X - px * 1.2f, px * 0.4f, size.X + px * 0.8f, px * 1.4f);
        // As for the rest of the UI: the 3D pass's mirrored view leaves culling set to drop flat shapes.
        Rlgl.DisableBackfaceCulling();
        DrawRectangleRec(box, new RlColor(13, 17, 24, 200));
        DrawTextEx(font, _fpsText, new Vector2(box.X + px * 0.4f, box.Y + px * 0.2f), px, px * 0.08f, new RlColor(39, 174, 96, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A slider: the track, the part up to the value in the fill colour, and the knob.</summary>
    private void DrawSlider(Slider slider, ScreenRect r)
    {
        Widgets++;
        float h = r.Height * 0.32f;
        var track = new Rectangle(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
        Shapes.RoundedRect(track, h / 2f, RaylibRenderer.ToRl(slider.TrackColor), RaylibRenderer.ToRl(slider.TrackColor));
        var fill = track with { Width = MathF.Max(h, r.Width * slider.Value) };
        Shapes.RoundedRect(fill, h / 2f, RaylibRenderer.ToRl(slider.FillColor), RaylibRenderer.ToRl(slider.FillColor));
        float knob = r.Height * 0.42f;
        var centre = new Vector2(r.X + r.Width * slider.Value, r.Y + r.Height / 2f);
        DrawCircleV(centre, knob, RaylibRenderer.ToRl(slider.KnobColor));
        DrawRing(centre, knob - MathF.Max(1f, knob * 0.15f), knob, 0, 360, 36, RaylibRenderer.ToRl(slider.FillColor));
    }

    private UiInteractable? _focused;

    /// <summary>
    /// The widgets in drawing order, each with what it covers and a signature of everything it is drawn from, as
    /// <see cref="DrawNode"/> walks them; a turned widget is one item with its children.
    /// </summary>
    private void Collect(GameObject node, float k, Vector2 scale, bool isRoot)
    {
        if (!node.ActiveInHierarchy) return;
        var ls = node.Transform.LocalScale;
        if (ls.X == 0f || ls.Y == 0f) return;
        if (!isRoot && node.GetComponent<Canvas>() != null) return;
        if (!isRoot) scale *= new Vector2(MathF.Abs(ls.X), MathF.Abs(ls.Y));
        if (node.GetComponent<UiRect>() is { } rect && rect.IsActiveAndEnabled)
        {
            var r = rect.ScreenRectFor(_screen);
            var sig = new Signature();
            var (x0, y0, x1, y1) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            bool live = false;
            if (rect.Rotation != 0f)
            {
                // Everything under a turned widget turns with it about its pivot: a disc round the pivot holds it.
                var pivot = new Vector2(r.X + r.Width * rect.Pivot.X, r.Y + r.Height * rect.Pivot.Y);
                sig.Add(rect.Rotation);
                sig.Add(pivot.X);
                sig.Add(pivot.Y);
                Subtree(node, k, scale, ref sig, ref live, ref x0, ref y0, ref x1, ref y1);
                if (x1 <= x0) return;
                float reach = MathF.Max(MathF.Max(Vector2.Distance(pivot, new(x0, y0)), Vector2.Distance(pivot, new(x1, y0))),
                                  MathF.Max(Vector2.Distance(pivot, new(x0, y1)), Vector2.Distance(pivot, new(x1, y1))));
                Add(node, k, scale, subtree: true, pivot.X - reach, pivot.Y - reach, pivot.X + reach, pivot.Y + reach, sig, live);
                return;
            }
            Own(node, r, k, scale, ref sig, ref live, ref x0, ref y0, ref x1, ref y1);
            if (x1 > x0) Add(node, k, scale, subtree: false, x0, y0, x1, y1, sig, live);
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], k, scale, isRoot: false);
    }

    /// <summary>What a widget and all under it are drawn from and cover, unturned.</summary>
    private void Subtree(GameObject node, float k, Vector2 scale, ref Signature sig, ref bool live, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        if (!node.ActiveInHierarchy) return;
        var ls = node.Transform.LocalScale;
        if (ls.X == 0f || ls.Y == 0f) return;
        sig.Add(node.GetHashCode());
        if (node.GetComponent<UiRect>() is { } rect && rect.IsActiveAndEnabled)
        {
            var r = rect.ScreenRectFor(_screen);
            sig.Add(rect.Rotation);
            Own(node, r, k, scale, ref sig, ref live, ref x0, ref y0, ref x1, ref y1);
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.GetComponent<Canvas>() != null) continue;
            var cls = c.Transform.LocalScale;
            Subtree(c, k, scale * new Vector2(MathF.Abs(cls.X), MathF.Abs(cls.Y)), ref sig, ref live, ref x0, ref y0, ref x1, ref y1);
        }
    }

    /// <summary>What one widget's own drawing is made from, and the part of the screen it can touch.</summary>
    private void Own(GameObject node, ScreenRect r, float k, Vector2 scale, ref Signature sig, ref bool live, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        bool drawn = false;
        float pad = 2f;
        sig.Add(r.X);
        sig.Add(r.Y);
        sig.Add(r.Width);
        sig.Add(r.Height);
        sig.Add(k);
        sig.Add(scale.X);
        sig.Add(scale.Y);
        if (node.GetComponent<UiImage>() is { IsActiveAndEnabled: true } img)
        {
            drawn = true;
            bool held = node.GetComponent<Button>() is { } b && (b.IsHeld || ReferenceEquals(_held, b)) && b.PressedColor is { };
            sig.Add(1);
            sig.Add(img.Color);
            sig.Add(held ? 1 : 0);
            if (held) sig.Add(node.GetComponent<Button>()!.PressedColor!.Value);
            sig.Add((int)img.Shape);
            sig.Add(img.CornerRadius);
            sig.Add(img.Outline);
            sig.Add(img.OutlineColor);
            sig.Add(img.GradientBottom is { } g ? g : new Engine.Rendering.Color(1, 2, 3, 4));
            sig.Add(img.GradientBottom is null ? 0 : 1);
            sig.Add(img.Icon);
            if (img.Texture != null) live = true;
        }
        if (node.GetComponent<Slider>() is { IsActiveAndEnabled: true } slider)
        {
            drawn = true;
            sig.Add(2);
            sig.Add(slider.Value);
            sig.Add(slider.TrackColor);
            sig.Add(slider.FillColor);
            sig.Add(slider.KnobColor);
            pad = MathF.Max(pad, r.Height * 0.5f + 2f);
        }
        if (node.GetComponent<UiLine>() is { IsActiveAndEnabled: true } line && line.Points.Count > 1)
        {
            drawn = true;
            sig.Add(3);
            sig.Add(line.Width);
            sig.Add(line.Color);
            foreach (var p in line.Points) { sig.Add(p.X); sig.Add(p.Y); }
            pad = MathF.Max(pad, line.Width * k * MathF.Min(scale.X, scale.Y) + 2f);
        }
        if (node.GetComponent<UiText>() is { IsActiveAndEnabled: true } text && text.Text.Length > 0)
        {
            drawn = true;
            sig.Add(4);
            sig.Add(text.Text);
            sig.Add(text.FontSize);
            sig.Add(text.Color);
            sig.Add((int)text.Align);
            sig.Add((text.Bold ? 1 : 0) | (text.Digital ? 2 : 0) | (text.Shadow ? 4 : 0));
            float px = text.FontSize * k * scale.Y;
            if (px >= 1f)
            {
                // The font it will be drawn from: one loaded later would draw it anew.
                var font = _fonts.Get(Face(text), text.FontSize * k * MathF.Max(1f, scale.Y));
                sig.Add((long)font.Texture.Id);
                // A text may run past its widget's sides: it counts as wide as it is drawn, shadow and all.
                float spacing = text.Digital ? px * 0.08f : px * 0.02f;
                var size = MeasureTextEx(font, text.Text, px, spacing);
                float extra = MathF.Max(1f, px * 0.06f) + MathF.Max(1f, px / 28f) + 2f;
                float wide = MathF.Max(0f, size.X - r.Width) + extra;
                float tall = MathF.Max(0f, size.Y * 1.2f - r.Height) + extra;
                Extend(r.X - wide, r.Y - tall, r.X + r.Width + wide, r.Y + r.Height + tall, ref x0, ref y0, ref x1, ref y1);
            }
        }
        if (drawn) Extend(r.X - pad, r.Y - pad, r.X + r.Width + pad, r.Y + r.Height + pad, ref x0, ref y0, ref x1, ref y1);
    }

    private static void Extend(float a0, float b0, float a1, float b1, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        x0 = MathF.Min(x0, a0);
        y0 = MathF.Min(y0, b0);
        x1 = MathF.Max(x1, a1);
        y1 = MathF.Max(y1, b1);
    }

    private void Add(GameObject? node, float k, Vector2 scale, bool subtree, float x0, float y0, float x1, float y1, Signature sig, bool live, bool focus = false)
    {
        int ix0 = Math.Clamp((int)MathF.Floor(x0), 0, (int)_screen.X), iy0 = Math.Clamp((int)MathF.Floor(y0), 0, (int)_screen.Y);
        int ix1 = Math.Clamp((int)MathF.Ceiling(x1), 0, (int)_screen.X), iy1 = Math.Clamp((int)MathF.Ceiling(y1), 0, (int)_screen.Y);
        if (ix1 <= ix0 || iy1 <= iy0) return;
        _items.Add(new UiItem(node, k, scale, subtree, focus, ix0, iy0, ix1, iy1, sig.Value, live));
    }

    private void AddFocusRing(UiInteractable focused)
    {
        if (focused.GetComponent<UiRect>() is not { } rect) return;
        _focused = focused;
        var r = rect.ScreenRectFor(_screen);
        float k = rect.FindCanvas()?.ScaleFor(_screen) ?? 1f;
        float reach = MathF.Max(2f, 7f * k) + MathF.Max(2f, 6f * k) + 2f;
        var sig = new Signature();
        sig.Add(focused.GetHashCode());
        sig.Add(r.X);
        sig.Add(r.Y);
        sig.Add(r.Width);
        sig.Add(r.Height);
        sig.Add(k);
        Add(focused.GameObject, k, Vector2.One, subtree: false, r.X - reach, r.Y - reach, r.X + r.Width + reach, r.Y + r.Height + reach, sig, live: false, focus: true);
    }

    /// <summary>One item's drawing, as <see cref="DrawNode"/> draws it.</summary>
    private void DrawItem(UiItem item)
    {
        if (item.Focus)
        {
            if (_focused != null) DrawFocusRing(_focused);
            return;
        }
        var node = item.Node!;
        if (item.Subtree)
        {
            // Its scale is its parent's: the walk takes the node's own in.
            DrawScaled(node, item.K, item.Scale);
            return;
        }
        var rect = node.GetComponent<UiRect>()!;
        DrawOwn(node, rect.ScreenRectFor(_screen), item.K, item.Scale);
    }

    /// <summary>A 64-bit fold of the values a widget is drawn from; text by its letters.</summary>
    private struct Signature
    {
        private ulong _h;
        public readonly ulong Value => _h;
        public void Add(long v) => _h = (_h ^ (ulong)v) * 0x100000001B3UL + 0x9E3779B97F4A7C15UL;
        public void Add(int v) => Add((long)v);
        public void Add(float v) => Add((long)BitConverter.SingleToInt32Bits(v) | 1L << 40);
        public void Add(Engine.Rendering.Color c) => Add((long)c.R << 24 | (long)c.G << 16 | (long)c.B << 8 | c.A | 1L << 41);
        public void Add(string? s) => Add(s == null ? -1L : (long)s.Length << 32 ^ (uint)s.GetHashCode());
    }

    private void DrawNode(GameObject node, float k, Vector2 scale, bool isRoot)
    {
        if (!node.ActiveInHierarchy) return;
        var ls = node.Transform.LocalScale;
        if (ls.X == 0f || ls.Y == 0f) return;
        if (!isRoot && node.GetComponent<Canvas>() != null) return; // drawn in its own turn
        if (node.GetComponent<UiRect>() is { Veiled: true }) return;
        if (!isRoot) scale *= new Vector2(MathF.Abs(ls.X), MathF.Abs(ls.Y));
        DrawScaled(node, k, scale);
    }

    /// <summary>A widget and what is under it, its own scale taken in already.</summary>
    private void DrawScaled(GameObject node, float k, Vector2 scale)
    {
        bool pushed = false;
        if (node.GetComponent<UiRect>() is { } rect && rect.IsActiveAndEnabled)
        {
            var r = rect.ScreenRectFor(_screen);
            if (rect.Rotation != 0f)
            {
                Rlgl.DrawRenderBatchActive();
                var pivot = new Vector2(r.X + r.Width * rect.Pivot.X, r.Y + r.Height * rect.Pivot.Y);
                Rlgl.PushMatrix();
                Rlgl.Translatef(pivot.X, pivot.Y, 0);
                Rlgl.Rotatef(rect.Rotation, 0, 0, 1);
                Rlgl.Translatef(-pivot.X, -pivot.Y, 0);
                pushed = true;
            }
            DrawOwn(node, r, k, scale);
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], k, scale, isRoot: false);
        if (pushed)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
    }

    /// <summary>What a widget draws itself, without what is under it.</summary>
    private void DrawOwn(GameObject node, ScreenRect r, float k, Vector2 scale)
    {
        if (node.GetComponent<UiImage>() is { IsActiveAndEnabled: true } img) DrawImage(node, img, r, k * MathF.Min(scale.X, scale.Y));
        if (node.GetComponent<Slider>() is { IsActiveAndEnabled: true } slider) DrawSlider(slider, r);
        if (node.GetComponent<UiLine>() is { IsActiveAndEnabled: true } line && line.Points.Count > 1) DrawLine(line, r, k * MathF.Min(scale.X, scale.Y));
        if (node.GetComponent<UiText>() is { IsActiveAndEnabled: true } text && text.Text.Length > 0) DrawText(text, r, k * scale.Y, k * MathF.Max(1f, scale.Y));
    }

    private void DrawImage(GameObject node, UiImage img, ScreenRect r, float k)
    {
        Widgets++;
        var colour = img.Color;
        if (node.GetComponent<Button>() is { } b && (b.IsHeld || ReferenceEquals(_held, b)) && b.PressedColor is { } pressed) colour = pressed;
        var top = RaylibRenderer.ToRl(colour);
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float minSide = MathF.Min(r.Width, r.Height);
        float radius = img.Shape switch
        {
            ImageShape.Rounded => Math.Clamp(img.CornerRadius * k, 0f, minSide / 2f),
            ImageShape.Circle => minSide / 2f,
            _ => 0f,
        };
        if (img.Texture is { } target && _scene != null && _scene.TryGetTarget(target, out var tex))
        {
            // Render textures are stored bottom-up.
            DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), rec, Vector2.Zero, 0f, top);
        }
        else if (img.Shape == ImageShape.Icon)
        {
            Icons.Draw(img.Icon, r.X, r.Y, r.Width, r.Height, top);
        }
        else if (colour.A > 0 || img.GradientBottom is { A: > 0 })
        {
            var bottom = img.GradientBottom is { } g ? RaylibRenderer.ToRl(g) : top;
            if (img.Shape == ImageShape.Circle && MathF.Abs(r.Width - r.Height) > 0.5f) Shapes.Ellipse(rec, top, bottom);
            else if (radius <= 0.5f && img.GradientBottom == null) DrawRectangleRec(rec, top);
            else Shapes.RoundedRect(rec, radius, top, bottom);
        }
        if (img.Outline > 0f && img.Shape != ImageShape.Icon)
        {
            float w = MathF.Max(1f, img.Outline * k);
            var oc = RaylibRenderer.ToRl(img.OutlineColor);
            if (img.Shape == ImageShape.Circle && MathF.Abs(r.Width - r.Height) <= 0.5f)
                DrawRing(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), MathF.Max(0, radius - w), radius, 0, 360, 48, oc);
            else if (radius <= 0.5f) DrawRectangleLinesEx(rec, w, oc);
            else Shapes.RoundedOutline(rec, radius, w, oc);
        }
    }

    /// <summary>A thick line through the points, with a disc at each joint so that turns stay closed.</summary>
    private void DrawLine(UiLine line, ScreenRect r, float k)
    {
        Widgets++;
        float w = MathF.Max(1f, line.Width * k);
        var colour = RaylibRenderer.ToRl(line.Color);
        var pts = line.Points;
        Vector2 At(int i) => new(r.X + pts[i].X * r.Width, r.Y + pts[i].Y * r.Height);
        var a = At(0);
        DrawCircleV(a, w / 2f, colour);
        for (int i = 1; i < pts.Count; i++)
        {
            var b = At(i);
            DrawLineEx(a, b, w, colour);
            DrawCircleV(b, w / 2f, colour);
            a = b;
        }
    }

    /// <summary>
    /// A text at its size on screen, from the font of its size at rest (<paramref name="restK"/>): a panel that
    /// grows into view would otherwise load a font for every size it passes through, a hitch each.
    /// </summary>
    private void DrawText(UiText t, ScreenRect r, float k, float restK)
    {
        Widgets++;
        float px = t.FontSize * k;
        if (px < 1f) return;
        var face = Face(t);
        var font = _fonts.Get(face, t.FontSize * restK);
        bool fakeBold = t.Bold && !t.Digital && !_fonts.HasRealBold;
        float spacing = t.Digital ? px * 0.08f : px * 0.02f;
        var colour = RaylibRenderer.ToRl(t.Color);
        var text = t.Text;
        int lines = 1;
        foreach (var ch in text) if (ch == '\n') lines++;
        float lineHeight = px * 1.15f;
        float y = r.Y + (r.Height - lineHeight * lines) / 2f + (lineHeight - px) / 2f;
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var piece = lines == 1 ? text : text[start..end];
            var size = MeasureTextEx(font, piece, px, spacing);
            float x = t.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - size.X,
                _ => r.X + (r.Width - size.X) / 2f,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (t.Shadow)
            {
                float d = MathF.Max(1f, px * 0.06f);
                var sc = new RlColor((byte)0, (byte)0, (byte)0, (byte)(t.Color.A * 150 / 255));
                DrawTextEx(font, piece, at + new Vector2(d, d), px, spacing, sc);
            }
            DrawTextEx(font, piece, at, px, spacing, colour);
            if (fakeBold) DrawTextEx(font, piece, at + new Vector2(MathF.Max(1f, px / 28f), 0), px, spacing, colour);
            y += lineHeight;
            start = end + 1;
        }
    }

}
