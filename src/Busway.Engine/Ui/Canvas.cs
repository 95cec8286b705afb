using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Engine.Ui;

/// <summary>
/// Root of a layer of on-screen widgets. Widgets are laid out in reference units and scaled to the window by
/// its height, so a layout made for 1920×1080 holds at any size (wider windows get more room at the sides).
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    public int SortOrder { get; set; }

    public float ScaleFor(Vector2 screen) => screen.Y / ReferenceResolution.Y;

    /// <summary>The canvas area in reference units for this window: full height, width from the aspect ratio.</summary>
    public Vector2 SizeFor(Vector2 screen) => new(screen.X / ScaleFor(screen), ReferenceResolution.Y);
}

/// <summary>A rectangle in screen pixels, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
}
