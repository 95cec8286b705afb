using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Engine.Ui;

/// <summary>
/// Placement of a widget inside its parent widget (or its canvas), in reference units, y down. The anchor is a
/// point of the parent (0,0 top-left, 1,1 bottom-right), the pivot the point of the widget placed there, and
/// <see cref="Position"/> an offset from it. The object's local scale scales the widget about its pivot; a zero
/// scale in any axis hides it and makes it unpressable.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>
    /// Not drawn, with all it holds, though pointers and keys reach it as ever (see <see cref="Canvas.Veiled"/>):
    /// a control a replay's tape presses, out of the viewer's sight.
    /// </summary>
    public bool Veiled { get; set; }

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>Stretch to fill the parent (panels, backgrounds) instead of using <see cref="Size"/>.</summary>
    public bool Stretch { get; set; }
    /// <summary>
    /// Fill the parent's height less these margins (top, bottom, in reference units) instead of using the height
    /// of <see cref="Size"/> and the anchor's height: a panel that uses what a tall window gives it.
    /// </summary>
    public Vector2? FillHeight { get; set; }
    /// <summary>
    /// The height as this fraction of the parent's instead of the height of <see cref="Size"/>: what stands in a
    /// panel that fills the height grows with it.
    /// </summary>
    public float? HeightOfParent { get; set; }
    /// <summary>Rotation about the pivot in degrees, clockwise (the steering wheel).</summary>
    public float Rotation { get; set; }

    public Canvas? FindCanvas()
    {
        for (var o = GameObject; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>The widget's rectangle in window pixels, after anchors, pivots and scales up the chain.</summary>
    public ScreenRect ScreenRectFor(Vector2 screen)
    {
        var canvas = FindCanvas();
        float k = canvas?.ScaleFor(screen) ?? 1f;
        var parentRect = ParentRect(screen, canvas, k);
        var scale = GameObject.Transform.LocalScale;
        Vector2 size = Stretch ? new Vector2(parentRect.Width, parentRect.Height) : Size * k;
        if (!Stretch && HeightOfParent is { } part) size.Y = parentRect.Height * part;
        if (!Stretch && FillHeight is { } margins) size.Y = MathF.Max(0f, parentRect.Height - (margins.X + margins.Y) * k);
        size *= new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var anchorPoint = new Vector2(parentRect.X + parentRect.Width * Anchor.X, parentRect.Y + parentRect.Height * Anchor.Y);
        var pivotPoint = Stretch ? new Vector2(parentRect.X + parentRect.Width * Pivot.X, parentRect.Y + parentRect.Height * Pivot.Y) : anchorPoint + Position * k;
        if (!Stretch && FillHeight is { } m)
        {
            // The top margin holds at any height, and the rest of the height is the panel's.
            float unscaled = MathF.Max(0f, parentRect.Height - (m.X + m.Y) * k);
            pivotPoint.Y = parentRect.Y + m.X * k + unscaled * Pivot.Y;
        }
        return new ScreenRect(pivotPoint.X - size.X * Pivot.X, pivotPoint.Y - size.Y * Pivot.Y, size.X, size.Y);
    }

    private ScreenRect ParentRect(Vector2 screen, Canvas? canvas, float k)
    {
        var parent = GameObject.Parent;
        if (parent?.GetComponent<UiRect>() is { } pr) return pr.ScreenRectFor(screen);
        return new ScreenRect(0, 0, screen.X, screen.Y);
    }

    /// <summary>Shown means active, under a canvas, and no zero scale on the way up.</summary>
    public bool IsShown
    {
        get
        {
            if (!GameObject.ActiveInHierarchy) return false;
            for (var o = GameObject; o != null; o = o.Parent)
            {
                var s = o.Transform.LocalScale;
                if (s.X == 0f || s.Y == 0f) return false;
                if (o.GetComponent<Canvas>() is { } c) return c.IsActiveAndEnabled;
            }
            return false;
        }
    }
}
