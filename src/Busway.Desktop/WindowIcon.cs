using Busway.Game.Content;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Desktop;

/// <summary>The game's icon in the window's title bar and task list, and as files for the release archive.</summary>
public static class WindowIcon
{
    // Large enough for a task switcher, small enough to paint in well under a millisecond.
    private const int WindowSize = 64;

    public static unsafe void Set()
    {
        var pixels = GameIcon.Paint(WindowSize);
        fixed (byte* data = pixels)
        {
            // The window system copies the picture, so it may live only for this call.
            SetWindowIcon(new Image
            {
                Data = data, Width = WindowSize, Height = WindowSize, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    /// <summary>Writes busway-N.png at every size a desktop asks for into <paramref name="folder"/>; false when one cannot be written.</summary>
    public static unsafe bool Write(string folder, TextWriter error)
    {
        Directory.CreateDirectory(folder);
        SetTraceLogLevel(TraceLogLevel.Warning);
        foreach (int size in GameIcon.Sizes)
        {
            var pixels = GameIcon.Paint(size);
            var path = Path.Combine(folder, $"busway-{size}.png");
            bool written;
            fixed (byte* data = pixels)
            {
                var image = new Image
                {
                    Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
                };
                written = ExportImage(image, path);
            }
            if (!written)
            {
                error.WriteLine($"busway: cannot write the icon {path}");
                return false;
            }
        }
        return true;
    }
}
