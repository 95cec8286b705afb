using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Ui;
using static Raylib_cs.Raylib;

namespace Busway.Desktop.Ui;

/// <summary>
/// A frame's widgets as the kept picture sees them: each, in drawing order, with the part of the screen it can
/// touch and a signature of everything it is drawn from, so that a group whose signatures did not change is laid
/// over the view from the picture instead of drawn again.
/// </summary>
internal sealed class WidgetItems(FontCache fonts)
{
    private readonly FontCache _fonts = fonts;
    private readonly List<UiItem> _items = new();
    private Vector2 _screen;
    private UiInteractable? _held;

    /// <summary>This frame's items, in drawing order.</summary>
    public List<UiItem> Items => _items;

    /// <summary>The control the focus ring is drawn round this frame, if any.</summary>
    public UiInteractable? Focused { get; private set; }

    /// <summary>A new frame in a window of <paramref name="screen"/>, with the control the pointer holds down.</summary>
    public void Begin(Vector2 screen, UiInteractable? held)
    {
        _screen = screen;
        _held = held;
        _items.Clear();
        Focused = null;
    }

    /// <summary>
    /// The widgets in drawing order, each with what it covers and a signature of everything it is drawn from, as
    /// <see cref="UiRenderer"/> draws them; a turned widget is one item with its children.
    /// </summary>
    public void Collect(GameObject node, float k, Vector2 scale, bool isRoot)
    {
        if (!node.ActiveInHierarchy) return;
        var ls = node.Transform.LocalScale;
        if (ls.X == 0f || ls.Y == 0f) return;
        if (!isRoot && node.GetComponent<Canvas>() != null) return;
        // What a replay's tape presses is kept from the picture as from the screen.
        if (node.GetComponent<UiRect>() is { Veiled: true }) return;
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
        if (ls.X == 0f || ls.Y == 0f || node.GetComponent<UiRect>() is { Veiled: true }) return;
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
                var font = _fonts.Get(SceneFonts.Face(text), text.FontSize * k * MathF.Max(1f, scale.Y));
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

    public void AddFocusRing(UiInteractable focused)
    {
        if (focused.GetComponent<UiRect>() is not { } rect) return;
        Focused = focused;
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
}
