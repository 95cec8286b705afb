/*
 * Turns an icon's name into a few filled raylib shapes laid over one another. Draw takes the
 * largest centred square that fits the widget, and its switch draws the named icon at once and
 * returns true; the fallback returns false. Positions and sizes are fractions of the square's
 * side, measured from its centre with y growing downward, so the same numbers serve any widget
 * size. Nothing is kept between calls, and a call belongs inside a frame that is being drawn.
 */
using System.Numerics;
using static Raylib_cs.Raylib;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace Busway.Desktop.Ui;

/// <summary>The procedural icons buttons show, drawn from shapes into a square centred in the widget.</summary>
public static class Icons
{
    /// <summary>
    /// The switch in Draw does not read this list, so a new icon has to be added in both places.
    /// </summary>
    public static readonly string[] Known = ["lock", "arrow-left", "arrow-right", "arrow-up", "play", "gear", "sound-on", "sound-off", "star", "grid", "close", "steering", "flag", "sun", "moon", "rain", "wrench", "pause", "camera", "map"];

    /// <summary>Draws the icon; an unknown name draws only a small hollow square so the gap is noticed.</summary>
    public static bool Draw(string? name, float x, float y, float w, float h, RlColor c)
    {
        // The shorter side sets the scale: a 60 by 40 widget gives s = 40, so a wide button does
        // not stretch its icon.
        float s = MathF.Min(w, h);
        var o = new Vector2(x + w / 2, y + h / 2);
        // Maps fractions of the side to pixels: with s = 40, P(-0.3f, 0) lies 12 pixels left of
        // the centre. Corners given to DrawTriangle must run counter-clockwise as seen on screen,
        // or back-face culling drops the triangle.
        Vector2 P(float dx, float dy) => new(o.X + dx * s, o.Y + dy * s);
        switch (name)
        {
            case "play":
                DrawTriangle(P(-0.3f, -0.38f), P(-0.3f, 0.38f), P(0.42f, 0f), c);
                return true;
            case "arrow-left":
                DrawTriangle(P(-0.42f, 0f), P(-0.05f, 0.36f), P(-0.05f, -0.36f), c);
                // The shaft starts at -0.08, a little inside the head, whose base is at -0.05, so
                // no seam shows between them.
                DrawRectangleRec(new Rectangle(o.X - 0.08f * s, o.Y - 0.12f * s, 0.5f * s, 0.24f * s), c);
                return true;
            case "arrow-right":
                DrawTriangle(P(0.42f, 0f), P(0.05f, -0.36f), P(0.05f, 0.36f), c);
                DrawRectangleRec(new Rectangle(o.X - 0.42f * s, o.Y - 0.12f * s, 0.5f * s, 0.24f * s), c);
                return true;
            case "arrow-up":
                DrawTriangle(P(0f, -0.44f), P(-0.38f, 0.02f), P(0.38f, 0.02f), c);
                DrawRectangleRec(new Rectangle(o.X - 0.13f * s, o.Y - 0.02f * s, 0.26f * s, 0.44f * s), c);
                return true;
            case "lock":
            {
                // Ring angles are in degrees from the right and turn clockwise on screen, as y
                // points down; 180 to 360 is therefore the upper half, the shackle's bow.
                DrawRing(P(0, -0.1f), 0.17f * s, 0.26f * s, 180, 360, 24, c);
                // The legs are 0.09 wide, the ring's own thickness (0.26 - 0.17), and run 0.02
                // into the body's top edge at -0.02.
                DrawRectangleRec(new Rectangle(o.X - 0.26f * s, o.Y - 0.1f * s, 0.09f * s, 0.1f * s), c);
                DrawRectangleRec(new Rectangle(o.X + 0.17f * s, o.Y - 0.1f * s, 0.09f * s, 0.1f * s), c);
                DrawRectangleRounded(new Rectangle(o.X - 0.36f * s, o.Y - 0.02f * s, 0.72f * s, 0.46f * s), 0.25f, 6, c);
                // A third of each channel keeps the keyhole in the icon's hue but darker. It has
                // to be drawn after the body, which would cover it.
                var hole = new RlColor((byte)(c.R / 3), (byte)(c.G / 3), (byte)(c.B / 3), c.A);
                DrawCircleV(P(0, 0.16f), 0.07f * s, hole);
                DrawRectangleRec(new Rectangle(o.X - 0.03f * s, o.Y + 0.16f * s, 0.06f * s, 0.14f * s), hole);
                return true;
            }
            case "gear":
                DrawRing(o, 0.13f * s, 0.32f * s, 0, 360, 36, c);
                // The origin is the point of the tooth that sits on the centre and that it turns
                // about. At 0.45 from the tooth's outer edge, the tooth spans 0.25 to 0.45 from
                // the centre and overlaps the ring, which ends at 0.32.
                for (int i = 0; i < 8; i++)
                    DrawRectanglePro(new Rectangle(o.X, o.Y, 0.14f * s, 0.2f * s), new Vector2(0.07f * s, 0.45f * s), i * 45f, c);
                return true;
            case "sound-on":
            case "sound-off":
                DrawRectangleRec(new Rectangle(o.X - 0.4f * s, o.Y - 0.12f * s, 0.16f * s, 0.24f * s), c);
                // Two triangles make the cone, a trapezoid widening to the right; its narrow end
                // reaches 0.02 into the box behind it.
                DrawTriangle(P(-0.26f, -0.12f), P(-0.26f, 0.12f), P(-0.02f, 0.34f), c);
                DrawTriangle(P(-0.26f, -0.12f), P(-0.02f, 0.34f), P(-0.02f, -0.34f), c);
                if (name == "sound-on")
                {
                    // Arcs from -50 to 50 degrees straddle the rightward direction, so the waves
                    // leave the cone's open side.
                    DrawRing(P(-0.04f, 0), 0.14f * s, 0.2f * s, -50, 50, 16, c);
                    DrawRing(P(-0.04f, 0), 0.28f * s, 0.34f * s, -50, 50, 20, c);
                }
                else
                {
                    float t = 0.06f * s;
                    DrawLineEx(P(0.1f, -0.16f), P(0.42f, 0.16f), t, c);
                    DrawLineEx(P(0.1f, 0.16f), P(0.42f, -0.16f), t, c);
                }
                return true;
            case "star":
            {
                Span<Vector2> pts = stackalloc Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    // Ten points 36 degrees apart, the first straight up; even ones are the tips
                    // at 0.46, odd ones the notches at 0.19.
                    float a = -MathF.PI / 2 + i * MathF.PI / 5;
                    float r = (i % 2 == 0 ? 0.46f : 0.19f) * s;
                    pts[i] = new Vector2(o.X + MathF.Cos(a) * r, o.Y + MathF.Sin(a) * r);
                }
                // The points run clockwise on screen, so the next one is passed before the current
                // one to get counter-clockwise triangles. The remainder closes the star: i = 9
                // joins point 9 to point 0.
                for (int i = 0; i < 10; i++) DrawTriangle(o, pts[(i + 1) % 10], pts[i], c);
                return true;
            }
            case "grid":
                // The remainder gives the column and the quotient the row, in cells of 0.3 with
                // 0.24 tiles. Tile 5 is column 2, row 1, so its corner lies at (0.17, -0.13).
                for (int i = 0; i < 9; i++)
                    DrawRectangleRounded(new Rectangle(o.X + (i % 3 - 1.5f) * 0.3f * s + 0.02f * s, o.Y + (i / 3 - 1.5f) * 0.3f * s + 0.02f * s, 0.24f * s, 0.24f * s), 0.3f, 4, c);
                return true;
            case "close":
                DrawLineEx(P(-0.3f, -0.3f), P(0.3f, 0.3f), 0.12f * s, c);
                DrawLineEx(P(-0.3f, 0.3f), P(0.3f, -0.3f), 0.12f * s, c);
                return true;
            case "steering":
                DrawRing(o, 0.3f * s, 0.42f * s, 0, 360, 36, c);
                DrawCircleV(o, 0.1f * s, c);
                // The bar's half length of 0.32 passes the rim's inner radius of 0.3, so the
                // spokes meet the rim.
                DrawRectangleRec(new Rectangle(o.X - 0.32f * s, o.Y - 0.04f * s, 0.64f * s, 0.08f * s), c);
                DrawRectangleRec(new Rectangle(o.X - 0.04f * s, o.Y, 0.08f * s, 0.34f * s), c);
                return true;
            case "flag":
                DrawRectangleRec(new Rectangle(o.X - 0.3f * s, o.Y - 0.42f * s, 0.07f * s, 0.84f * s), c);
                DrawTriangle(P(-0.23f, -0.42f), P(-0.23f, 0.06f), P(0.38f, -0.18f), c);
                return true;
            case "sun":
                DrawCircleV(o, 0.2f * s, c);
                // Placed like the gear's teeth, but spanning 0.28 to 0.42, which leaves a gap
                // round the disc of radius 0.2.
                for (int i = 0; i < 8; i++)
                    DrawRectanglePro(new Rectangle(o.X, o.Y, 0.07f * s, 0.14f * s), new Vector2(0.035f * s, 0.42f * s), i * 45f, c);
                return true;
            case "moon":
                // A crescent: a thick arc that thins toward its tips.
                DrawRing(o, 0.22f * s, 0.4f * s, 60, 300, 28, c);
                // This thinner arc runs 30 degrees further at each end than the first, which draws
                // the tips out; both leave their opening on the right.
                DrawRing(P(-0.06f, 0), 0.2f * s, 0.34f * s, 30, 330, 28, c);
                return true;
            case "rain":
                DrawCircleV(P(-0.14f, -0.12f), 0.18f * s, c);
                DrawCircleV(P(0.12f, -0.16f), 0.22f * s, c);
                DrawRectangleRounded(new Rectangle(o.X - 0.36f * s, o.Y - 0.12f * s, 0.72f * s, 0.18f * s), 0.5f, 6, c);
                // Each drop's lower end is 0.06 further left than its upper end, which gives the
                // slant.
                for (int i = 0; i < 3; i++)
                    DrawLineEx(P(-0.2f + i * 0.2f, 0.16f), P(-0.26f + i * 0.2f, 0.4f), 0.06f * s, c);
                return true;
            case "wrench":
                DrawLineEx(P(-0.3f, 0.3f), P(0.12f, -0.12f), 0.14f * s, c);
                // The missing 60 degrees, from 300 to 360, open the jaw to the upper right, away
                // from the handle.
                DrawRing(P(0.2f, -0.2f), 0.09f * s, 0.2f * s, 0, 300, 20, c);
                return true;
            case "pause":
                DrawRectangleRounded(new Rectangle(o.X - 0.3f * s, o.Y - 0.36f * s, 0.2f * s, 0.72f * s), 0.3f, 4, c);
                DrawRectangleRounded(new Rectangle(o.X + 0.1f * s, o.Y - 0.36f * s, 0.2f * s, 0.72f * s), 0.3f, 4, c);
                return true;
            case "camera":
                DrawRectangleRounded(new Rectangle(o.X - 0.42f * s, o.Y - 0.2f * s, 0.6f * s, 0.44f * s), 0.25f, 6, c);
                DrawTriangle(P(0.2f, 0.02f), P(0.42f, 0.2f), P(0.42f, -0.16f), c);
                DrawCircleV(P(-0.26f, -0.3f), 0.1f * s, c);
                DrawCircleV(P(0.02f, -0.3f), 0.1f * s, c);
                return true;
            case "map":
                // A folded map: three panels, the middle one darker.
                DrawTriangle(P(-0.42f, -0.3f), P(-0.42f, 0.38f), P(-0.14f, 0.3f), c);
                DrawTriangle(P(-0.42f, -0.3f), P(-0.14f, 0.3f), P(-0.14f, -0.38f), c);
                // Only the alpha is lowered, 255 becoming 153, so the shade of this panel depends
                // on what lies behind it.
                DrawTriangle(P(-0.1f, -0.38f), P(-0.1f, 0.3f), P(0.14f, 0.38f), c with { A = (byte)(c.A * 0.6f) });
                DrawTriangle(P(-0.1f, -0.38f), P(0.14f, 0.38f), P(0.14f, -0.3f), c with { A = (byte)(c.A * 0.6f) });
                DrawTriangle(P(0.18f, -0.3f), P(0.18f, 0.38f), P(0.42f, 0.3f), c);
                DrawTriangle(P(0.18f, -0.3f), P(0.42f, 0.3f), P(0.42f, -0.38f), c);
                return true;
            default:
            {
                // The square keeps at least 4 pixels a side and a 1 pixel line, so it still shows
                // in a tiny widget: s = 12 would give only 3. A null name ends here too.
                float q = MathF.Max(4f, 0.25f * s);
                DrawRectangleLinesEx(new Rectangle(o.X - q / 2, o.Y - q / 2, q, q), MathF.Max(1f, q / 8), c with { A = (byte)(c.A / 2) });
                return false;
            }
        }
    }
}
