/*
 * Keeps a colour as four bytes; scaling and blending work in float and end in Sat, so channels
 * saturate rather than wrap.
 */
namespace Busway.Engine.Rendering;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>
    /// Each cast keeps the low byte: 0xFF8000 gives 255, 128, 0.
    /// </summary>
    public static Color FromHex(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public Color WithAlpha(byte a) => this with { A = a };

    public Color Scale(float k) => new(Sat(R * k), Sat(G * k), Sat(B * k), A);

    /// <summary>
    /// A t outside 0 to 1 extrapolates, up to Sat's limits.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(Sat(a.R + (b.R - a.R) * t), Sat(a.G + (b.G - a.G) * t), Sat(a.B + (b.B - a.B) * t), Sat(a.A + (b.A - a.A) * t));

    /// <summary>
    /// Halves round to even, so 2.5 gives 2.
    /// </summary>
    private static byte Sat(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
