using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Engine.Ui;

/// <summary>
/// Root of a layer of on-screen widgets. Widgets are laid out in reference units and scaled to the window so that
/// the whole reference area fits: by the height in windows of 16:9 or wider (which get more room at the sides),
/// by the width in narrower ones (which get more room above and below). The player's interface size multiplies
/// <see cref="BaseScale"/>, but a canvas never grows past the size at which <see cref="MinimumSize"/> still fits.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    public int SortOrder { get; set; }

    /// <summary>
    /// The canvas's size at an interface size of 100 %, as a fraction of the fitted size: a menu fills the screen
    /// (1), a drive's controls leave the view more room and can be made larger.
    /// </summary>
    public float BaseScale { get; set; } = 1f;

    /// <summary>
    /// The smallest area, in reference units, that the layout needs to hold without overlaps; null means the whole
    /// reference area. A larger interface size stops where this still fits.
    /// </summary>
    public Vector2? MinimumSize { get; set; }

    /// <summary>
    /// Not drawn, though pointers and keys reach it as ever: what a replay's tape presses (the driving controls, the
    /// pause menu) stays under the tape's hand but out of the viewer's sight.
    /// </summary>
    public bool Veiled { get; set; }

    /// <summary>
    /// A replay's own controls: the player's pointer reaches them, a tape's passes through to what the drive had
    /// there, as it did when the drive was made.
    /// </summary>
    public bool PlayerOnly { get; set; }

    /// <summary>Menus on this canvas can be walked with the arrows and the d-pad; the drive's controls are not.</summary>
    public bool Navigable { get; set; } = true;

    public float ScaleFor(Vector2 screen)
    {
        float fit = MathF.Min(screen.Y / ReferenceResolution.Y, screen.X / ReferenceResolution.X);
        float user = IsAttached ? GameObject.Scene.Context?.Ui.Scale ?? 1f : 1f;
        float k = fit * BaseScale * user;
        var min = MinimumSize ?? ReferenceResolution;
        float cap = MathF.Min(screen.Y / min.Y, screen.X / min.X);
        return MathF.Min(k, MathF.Max(cap, fit));
    }

    /// <summary>The canvas area in reference units for this window.</summary>
    public Vector2 SizeFor(Vector2 screen) => screen / ScaleFor(screen);
}

/// <summary>A rectangle in screen pixels, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
}
