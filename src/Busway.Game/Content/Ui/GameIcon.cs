namespace Busway.Game.Content;

/// <summary>
/// The game's icon, painted in code at any size: the front of a red bus with its lit destination sign, on the
/// menus' ink in a rounded square. The window, the desktop's menu entry and the release archive all use it.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes a desktop asks an application for.</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256];

    // Each pixel is the mean of Grid x Grid samples, so edges stay smooth down to 16 px.
    private const int Grid = 4;

    private static readonly Rgba Clear = new(0, 0, 0, 0);
    private static readonly Rgba Ink = From(UiKit.Ink);
    private static readonly Rgba Road = new(0x2B, 0x36, 0x45, 255);
    private static readonly Rgba BodyPaint = new(0xD6, 0x2B, 0x24, 255);
    private static readonly Rgba PaintShade = new(0xA3, 0x1C, 0x18, 255);
    private static readonly Rgba Glass = new(0x1E, 0x2E, 0x40, 255);
    private static readonly Rgba GlassShine = new(0x4A, 0x6A, 0x8A, 255);
    private static readonly Rgba Sign = From(UiKit.Accent);
    private static readonly Rgba Lamp = new(0xFF, 0xF4, 0xC8, 255);
    private static readonly Rgba Rubber = new(0x14, 0x16, 0x1A, 255);
    private static readonly Rgba Bumper = new(0x3A, 0x40, 0x48, 255);

    /// <summary>The icon as rows of RGBA bytes, top row first, <paramref name="size"/> pixels square.</summary>
    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 1024);
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Grid; sy++)
                    for (int sx = 0; sx < Grid; sx++)
                    {
                        // The picture is laid out on a unit square; samples are spread inside the pixel.
                        float u = (x + (sx + 0.5f) / Grid) / size;
                        float v = (y + (sy + 0.5f) / Grid) / size;
                        var c = At(u, v);
                        float ca = c.A / 255f;
                        r += c.R * ca; g += c.G * ca; b += c.B * ca; a += ca;
                    }
                int i = (y * size + x) * 4;
                if (a > 0)
                {
                    pixels[i] = (byte)MathF.Round(r / a);
                    pixels[i + 1] = (byte)MathF.Round(g / a);
                    pixels[i + 2] = (byte)MathF.Round(b / a);
                }
                pixels[i + 3] = (byte)MathF.Round(a / (Grid * Grid) * 255f);
            }
        return pixels;
    }

    // What lies at a point of the unit square, front to back.
    private static Rgba At(float u, float v)
    {
        if (!RoundedBox(u, v, 0.02f, 0.02f, 0.98f, 0.98f, 0.2f)) return Clear;
        if (RoundedBox(u, v, 0.14f, 0.12f, 0.86f, 0.82f, 0.09f))
        {
            if (RoundedBox(u, v, 0.19f, 0.15f, 0.81f, 0.27f, 0.03f)) return Sign;
            if (RoundedBox(u, v, 0.19f, 0.31f, 0.81f, 0.56f, 0.04f))
                return u - 0.19f + (v - 0.31f) * 0.8f < 0.14f && u - 0.19f + (v - 0.31f) * 0.8f > 0.06f ? GlassShine : Glass;
            if (Disc(u, v, 0.25f, 0.65f, 0.045f) || Disc(u, v, 0.75f, 0.65f, 0.045f)) return Lamp;
            if (RoundedBox(u, v, 0.16f, 0.72f, 0.84f, 0.8f, 0.02f)) return Bumper;
            return v > 0.6f ? PaintShade : BodyPaint;
        }
        // The wheels show under the body's skirt.
        if (RoundedBox(u, v, 0.2f, 0.74f, 0.34f, 0.9f, 0.04f) || RoundedBox(u, v, 0.66f, 0.74f, 0.8f, 0.9f, 0.04f)) return Rubber;
        // The road the bus stands on: a darker band across the foot of the square.
        return v > 0.84f ? Road : Ink;
    }

    private static bool RoundedBox(float u, float v, float x0, float y0, float x1, float y1, float radius)
    {
        if (u < x0 || u > x1 || v < y0 || v > y1) return false;
        float dx = MathF.Max(MathF.Max(x0 + radius - u, u - (x1 - radius)), 0);
        float dy = MathF.Max(MathF.Max(y0 + radius - v, v - (y1 - radius)), 0);
        return dx * dx + dy * dy <= radius * radius;
    }

    private static bool Disc(float u, float v, float cx, float cy, float radius) =>
        (u - cx) * (u - cx) + (v - cy) * (v - cy) <= radius * radius;

    private static Rgba From(Busway.Engine.Rendering.Color c) => new(c.R, c.G, c.B, 255);

    private readonly record struct Rgba(byte R, byte G, byte B, byte A);
}
