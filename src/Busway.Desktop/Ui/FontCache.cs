using Busway.Desktop.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Desktop.Ui;

public enum FontFace { Regular, Bold, Digital }

/// <summary>
/// Loads the shipped fonts once per pixel size, so text is rasterised at the size it is shown. Falls back to the
/// system's DejaVu, then to raylib's built-in font, with one warning each.
/// </summary>
public sealed class FontCache : IDisposable
{
    private static readonly (string Shipped, string System)[] Files =
    [
        ("B612-Regular.otf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"),
        ("B612-Bold.otf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
        ("B612Mono-Bold.otf", "/usr/share/fonts/truetype/dejavu/DejaVuSansMono-Bold.ttf"),
    ];

    internal static readonly int[] CodePoints = BuildCodePoints();
    private readonly Dictionary<(FontFace, int), (Font Font, long LastUse)> _fonts = new();
    private long _frame;
    private readonly string?[] _paths = new string?[Files.Length];
    private readonly TextWriter _warnings;

    public FontCache(TextWriter warnings, string? folder = null)
    {
        _warnings = warnings;
        folder ??= Path.Combine(AppContext.BaseDirectory, "fonts");
        for (int i = 0; i < Files.Length; i++)
        {
            var shipped = Path.Combine(folder, Files[i].Shipped);
            if (File.Exists(shipped)) _paths[i] = shipped;
            else if (File.Exists(Files[i].System))
            {
                _warnings.WriteLine($"busway: font {shipped} is missing; using {Files[i].System}");
                _paths[i] = Files[i].System;
            }
            else _warnings.WriteLine($"busway: font {shipped} is missing; using the built-in font");
        }
    }

    /// <summary>True when the face is a real bold file (otherwise text is thickened by drawing it twice).</summary>
    public bool HasRealBold => _paths[(int)FontFace.Bold] != null && _paths[(int)FontFace.Bold] != _paths[(int)FontFace.Regular];

    public int LoadedCount => _fonts.Count;

    /// <summary>The frame the fonts asked for from now on are counted in.</summary>
    public long Frame => _frame;

    public void NextFrame() => _frame++;

    /// <summary>Frees the fonts not asked for since that frame; one asked for again is loaded again.</summary>
    public void FreeUnusedSince(long frame)
    {
        List<(FontFace, int)>? old = null;
        foreach (var (key, entry) in _fonts)
            if (entry.LastUse < frame) (old ??= new()).Add(key);
        if (old == null) return;
        var builtIn = GetFontDefault().Texture.Id;
        foreach (var key in old)
        {
            if (_fonts[key].Font.Texture.Id != builtIn) UnloadFont(_fonts[key].Font);
            _fonts.Remove(key);
        }
    }

    public bool IsLoaded(FontFace face, float pixels) => _fonts.ContainsKey((face, Bucket(pixels)));

    /// <summary>
    /// Sizes are rounded so that smoothly scaling text does not load a font every frame, and so that a scene's
    /// texts share a few fonts: each is an atlas of its own, up to a few megabytes.
    /// </summary>
    public static int Bucket(float pixels)
    {
        int p = (int)MathF.Round(pixels);
        if (p <= 8) return 8;
        if (p <= 20) return p;
        if (p <= 40) return (p + 1) / 2 * 2;
        if (p <= 96) return (p + 2) / 4 * 4;
        return Math.Min(320, (p + 4) / 8 * 8);
    }

    public Font Get(FontFace face, float pixels)
    {
        int size = Bucket(pixels);
        ref var known = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_fonts, (face, size));
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref known))
        {
            known.LastUse = _frame;
            return known.Font;
        }
        Font font = default;
        if (_paths[(int)face] is { } path)
        {
            font = GlCalls.CanShowAsCoverage ? LoadCoverageFont(path, size) : LoadFontEx(path, size, CodePoints, CodePoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0)
            {
                _warnings.WriteLine($"busway: could not load font {path}; using the built-in font");
                _paths[(int)face] = null;
                font = default;
            }
        }
        if (font.Texture.Id == 0) font = GetFontDefault();
        else
        {
            SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            DropGlyphImages(font);
        }
        _fonts[(face, size)] = (font, _frame);
        return font;
    }

    /// <summary>
    /// A font as raylib's own loader makes it, but with an atlas of one channel, the glyphs' coverage, where raylib's
    /// has two and the first is always full: the same text from half the memory, and the atlases of a scene's
    /// fonts were the largest textures the game held. A font that cannot be read gives an empty font.
    /// </summary>
    private static unsafe Font LoadCoverageFont(string path, int size)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (IOException) { return default; }
        catch (UnauthorizedAccessException) { return default; }
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* codePoints = CodePoints)
            glyphs = LoadFontData(data, file.Length, size, codePoints, CodePoints.Length, FontType.Default);
        if (glyphs == null) return default;
        const int Padding = 4; // raylib's own, so the glyphs sit in the atlas as its loader puts them
        Raylib_cs.Rectangle* recs;
        var atlas = GenImageFontAtlas(glyphs, &recs, CodePoints.Length, size, Padding, 0);
        // The atlas comes as grey and alpha pairs, the grey always full: the alpha is the coverage.
        int pixels = atlas.Width * atlas.Height;
        var coverage = (byte*)MemAlloc((uint)pixels);
        TakeCoverage(new ReadOnlySpan<ushort>(atlas.Data, pixels), new Span<byte>(coverage, pixels));
        uint id = Rlgl.LoadTexture(coverage, atlas.Width, atlas.Height, PixelFormat.UncompressedGrayscale, 1);
        MemFree(coverage);
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = CodePoints.Length,
            GlyphPadding = Padding,
            Recs = recs,
            Glyphs = glyphs,
            Texture = new Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
        UnloadImage(atlas);
        if (id == 0)
        {
            UnloadFont(font);
            return default;
        }
        GlCalls.ShowAsCoverage(id);
        return font;
    }

    /// <summary>
    /// The second byte of each pair, many at a time: the title's atlas has two million pixels, and it is made in
    /// the game's first frame.
    /// </summary>
    private static void TakeCoverage(ReadOnlySpan<ushort> pairs, Span<byte> coverage)
    {
        int i = 0;
        int step = System.Numerics.Vector<ushort>.Count;
        if (BitConverter.IsLittleEndian && System.Numerics.Vector.IsHardwareAccelerated)
            for (; i + 2 * step <= pairs.Length; i += 2 * step)
            {
                var low = System.Numerics.Vector.ShiftRightLogical(new System.Numerics.Vector<ushort>(pairs.Slice(i)), 8);
                var high = System.Numerics.Vector.ShiftRightLogical(new System.Numerics.Vector<ushort>(pairs.Slice(i + step)), 8);
                System.Numerics.Vector.Narrow(low, high).CopyTo(coverage.Slice(i));
            }
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pairs);
        for (; i < coverage.Length; i++) coverage[i] = bytes[i * 2 + 1];
    }

    /// <summary>
    /// Frees the glyphs' own images once they are in the atlas: text is drawn from the atlas, and a font of each
    /// pixel size would otherwise hold every glyph a second time in main memory.
    /// </summary>
    private static unsafe void DropGlyphImages(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            ref var glyph = ref font.Glyphs[i];
            MemFree(glyph.Image.Data);
            glyph.Image.Data = null;
        }
    }

    private static int[] BuildCodePoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        return list.ToArray();
    }

    public void Dispose()
    {
        var builtIn = GetFontDefault().Texture.Id;
        foreach (var (f, _) in _fonts.Values)
            if (f.Texture.Id != builtIn) UnloadFont(f);
        _fonts.Clear();
    }
}
