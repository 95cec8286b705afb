using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;

namespace Busway.Desktop.Ui;

/// <summary>
/// Everything the UI's drawing reads, written down in drawing order, so a frame can tell whether its UI would come
/// out exactly as the last one did. Most frames of a menu change nothing in it, and drawing it costs more than the
/// rest of the frame; a kept picture of it is then as good as a fresh one. Values are compared, not hashed, so no
/// change can go unseen by a collision.
/// </summary>
internal sealed class UiSignature
{
    private readonly ValueTrail _trail = new();
    private readonly List<Canvas> _canvases = new();
    private readonly Func<RenderTarget, long>? _targetVersion;

    /// <param name="targetVersion">How many times a render target's picture has been drawn: a minimap shown in the UI changes with it.</param>
    public UiSignature(Func<RenderTarget, long>? targetVersion = null) => _targetVersion = targetVersion;

    /// <summary>Takes this frame's signature; true when it differs from the last one taken (always, the first time).</summary>
    public bool Update(Scene scene, UiSystem ui, Vector2 screen) => Update(scene, ui.Held, ui.FocusVisible ? ui.Focused : null, screen);

    /// <param name="held">The control the pointer holds down, drawn in its pressed colour.</param>
    /// <param name="focused">The control with a visible focus ring, if any.</param>
    public bool Update(Scene scene, UiInteractable? held, UiInteractable? focused, Vector2 screen)
    {
        _trail.Begin();

        Thing(scene);
        Number(screen.X);
        Number(screen.Y);
        scene.CollectComponents(_canvases);
        foreach (var canvas in _canvases)
        {
            Thing(canvas);
            if (!canvas.IsActiveAndEnabled) { Number(-1); continue; }
            Number(canvas.SortOrder);
            var s = canvas.Transform.LocalScale;
            Number(s.X);
            Number(s.Y);
            if (s.X == 0f || s.Y == 0f) continue;
            Number(canvas.ScaleFor(screen));
            Node(canvas.GameObject, screen, isRoot: true);
        }
        _canvases.Clear();

        Thing(held);
        if (focused != null && UiSystem.IsShown(focused))
        {
            Thing(focused);
            if (focused.GetComponent<UiRect>() is { } rect) Rect(rect.ScreenRectFor(screen));
            Number(focused.GetComponent<UiRect>()?.FindCanvas()?.ScaleFor(screen) ?? 1f);
        }
        return !_trail.SameAsLast();
    }

    private void Node(GameObject node, Vector2 screen, bool isRoot)
    {
        Thing(node);
        if (!node.ActiveInHierarchy) { Number(-1); return; }
        var ls = node.Transform.LocalScale;
        Number(ls.X);
        Number(ls.Y);
        if (ls.X == 0f || ls.Y == 0f) return;
        if (!isRoot && node.GetComponent<Canvas>() != null) return; // signed in its own turn
        if (node.GetComponent<UiRect>() is { } rect && rect.IsActiveAndEnabled)
        {
            Rect(rect.ScreenRectFor(screen));
            Number(rect.Rotation);
            Number(rect.Pivot.X);
            Number(rect.Pivot.Y);
            if (node.GetComponent<UiImage>() is { IsActiveAndEnabled: true } img) Image(node, img);
            else Number(-2);
            if (node.GetComponent<Slider>() is { IsActiveAndEnabled: true } slider)
            {
                Number(slider.Value);
                Colour(slider.TrackColor);
                Colour(slider.FillColor);
                Colour(slider.KnobColor);
            }
            else Number(-3);
            if (node.GetComponent<UiText>() is { IsActiveAndEnabled: true } text)
            {
                Thing(text.Text);
                Number(text.FontSize);
                Colour(text.Color);
                Number((int)text.Align | (text.Bold ? 8 : 0) | (text.Shadow ? 16 : 0) | (text.Digital ? 32 : 0));
            }
            else Number(-4);
        }
        else Number(-5);
        var children = node.Children;
        Number(children.Count);
        for (int i = 0; i < children.Count; i++) Node(children[i], screen, isRoot: false);
    }

    private void Image(GameObject node, UiImage img)
    {
        Colour(img.Color);
        Number((int)img.Shape);
        Number(img.CornerRadius);
        Number(img.Outline);
        Colour(img.OutlineColor);
        _trail.Colour(img.GradientBottom);
        Thing(img.Icon);
        Thing(img.Texture);
        if (img.Texture is { } target) Number(_targetVersion?.Invoke(target) ?? 0);
        if (node.GetComponent<Button>() is { } b)
        {
            Number(b.IsHeld ? 1 : 0);
            _trail.Colour(b.PressedColor);
        }
    }

    private void Rect(ScreenRect r)
    {
        Number(r.X);
        Number(r.Y);
        Number(r.Width);
        Number(r.Height);
    }

    private void Colour(Color c) => _trail.Colour(c);
    private void Number(float v) => _trail.Number(v);
    private void Number(long v) => _trail.Number(v);
    private void Thing(object? o) => _trail.Thing(o);
}
