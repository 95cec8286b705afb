/*
 * Draws filled rounded rectangles and ellipses whose colour runs from top to bottom, and rounded
 * outlines in one colour. The gradient shapes are fans of triangles round the centre, sent between
 * Rlgl.Begin and Rlgl.End; Vertex colours each point by its height and the GPU blends between
 * them. RoundedRect gets its rim from Outline, while Ellipse works out its own. Single-colour
 * rectangles and the outlines go to raylib's own calls, with Roundness converting the radius.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace Busway.Desktop.Ui;

/// <summary>Filled shapes with a vertical gradient, built from triangles in raylib's batch.</summary>
internal static class Shapes
{
    /// <summary>
    /// Steps in a quarter circle; Outline emits both ends, so a corner takes 9 points and the whole
    /// rim 36.
    /// </summary>
    private const int CornerSegments = 8;

    public static void RoundedRect(Rectangle r, float radius, RlColor top, RlColor bottom)
    {
        if (radius <= 0.5f && top.Equals(bottom)) { DrawRectangleRec(r, top); return; }
        if (top.Equals(bottom)) { DrawRectangleRounded(r, Roundness(r, radius), CornerSegments, top); return; }
        // A fan around the centre through the outline's points; each vertex takes the colour of its height.
        Span<Vector2> pts = stackalloc Vector2[4 * (CornerSegments + 1)];
        int n = Outline(r, radius, pts);
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            Vertex(c, r, top, bottom);
            // The rim runs clockwise on screen, so b goes before a to make the triangle
            // counter-clockwise and keep it from being culled.
            Vertex(b, r, top, bottom);
            Vertex(a, r, top, bottom);
        }
        Rlgl.End();
    }

    public static void Ellipse(Rectangle r, RlColor top, RlColor bottom)
    {
        const int n = 48;
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            // Slices of 7.5 degrees; the last one ends at a full turn, which closes the shape
            // without wrapping an index.
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            Vertex(c, r, top, bottom);
            Vertex(c + new Vector2(MathF.Cos(a1) * r.Width / 2, MathF.Sin(a1) * r.Height / 2), r, top, bottom);
            Vertex(c + new Vector2(MathF.Cos(a0) * r.Width / 2, MathF.Sin(a0) * r.Height / 2), r, top, bottom);
        }
        Rlgl.End();
    }

    public static void RoundedOutline(Rectangle r, float radius, float width, RlColor colour) =>
        DrawRectangleRoundedLinesEx(new Rectangle(r.X + width / 2, r.Y + width / 2, r.Width - width, r.Height - width),
            Roundness(r, MathF.Max(0, radius - width / 2)), CornerSegments, width, colour);

    /// <summary>
    /// Raylib wants the radius as a share of half the shorter side: 10 on a 100 by 40 rectangle
    /// gives 0.5. The floor of 1 avoids dividing by zero on an empty rectangle.
    /// </summary>
    private static float Roundness(Rectangle r, float radius) => Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);

    /// <summary>
    /// Fills pts clockwise from the top right corner and returns the count; pts needs room for 36
    /// points. The straight edges come from joining one corner's last point to the next one's
    /// first.
    /// </summary>
    private static int Outline(Rectangle r, float radius, Span<Vector2> pts)
    {
        int n = 0;
        Span<Vector2> centres =
        [
            new(r.X + r.Width - radius, r.Y + radius), new(r.X + r.Width - radius, r.Y + r.Height - radius),
            new(r.X + radius, r.Y + r.Height - radius), new(r.X + radius, r.Y + radius),
        ];
        for (int corner = 0; corner < 4; corner++)
        {
            // The arcs start at -90, 0, 90 and 180 degrees, which matches the order of the centres
            // above.
            float start = -MathF.PI / 2 + corner * MathF.PI / 2;
            for (int s = 0; s <= CornerSegments; s++)
            {
                float a = start + s * (MathF.PI / 2) / CornerSegments;
                pts[n++] = centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    private static void Vertex(Vector2 p, Rectangle r, RlColor top, RlColor bottom)
    {
        // 0 at the top edge and 1 at the bottom; a rectangle without height takes the top colour
        // instead of dividing by zero.
        float t = r.Height <= 0 ? 0 : Math.Clamp((p.Y - r.Y) / r.Height, 0f, 1f);
        // The colour is set first because it applies to the vertices that follow it.
        Rlgl.Color4ub(Lerp(top.R, bottom.R, t), Lerp(top.G, bottom.G, t), Lerp(top.B, bottom.B, t), Lerp(top.A, bottom.A, t));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// The difference is taken as an int, so fading downward works: 200 to 100 at 0.25 gives 175.
    /// </summary>
    private static byte Lerp(byte a, byte b, float t) => (byte)Math.Clamp((int)MathF.Round(a + (b - a) * t), 0, 255);
}
