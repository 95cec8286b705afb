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
        _sceneFonts = new SceneFonts(fonts);
        _widgets = new WidgetItems(fonts);
        _drawItem = DrawItem;
    }

    private readonly SceneFonts _sceneFonts;
    private readonly WidgetItems _widgets;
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
        if (scene != _canvasScene || scene.StructureVersion != _canvasVersion || screen != _sceneFonts.Screen)
        {
            if (scene != _canvasScene) _sceneFonts.SceneStarted();
            _canvasScene = scene;
            _canvasVersion = scene.StructureVersion;
            _sceneCanvases.Clear();
            scene.CollectComponents(_sceneCanvases);
            _sceneFonts.Queue(scene, screen);
        }
        _sceneFonts.LoadOne();
        _sceneFonts.FreeLastScenes();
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
        _widgets.Begin(screen, _held);
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled || canvas.Veiled) continue;
            var s = canvas.Transform.LocalScale;
            if (s.X == 0f || s.Y == 0f) continue;
            float k = canvas.ScaleFor(screen);
            _widgets.Collect(canvas.GameObject, k, Vector2.One, isRoot: true);
        }
        if (ui.FocusVisible && ui.Focused is { } focused && UiSystem.IsShown(focused)) _widgets.AddFocusRing(focused);
        // A window shrunk to nothing (minimised) has no room for a picture.
        if (KeepUnchanged && screen.X >= 1f && screen.Y >= 1f) _layer.Draw(_widgets.Items, (int)screen.X, (int)screen.Y, _drawItem);
        else foreach (var item in _widgets.Items) DrawItem(item);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _canvases.Clear();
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

    /// <summary>One item's drawing, as <see cref="DrawNode"/> draws it.</summary>
    private void DrawItem(UiItem item)
    {
        if (item.Focus)
        {
            if (_widgets.Focused is { } focused) DrawFocusRing(focused);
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
        var face = SceneFonts.Face(t);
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
