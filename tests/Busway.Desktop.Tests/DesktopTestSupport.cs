using System.Diagnostics;
using System.IO.Compression;
using Busway.Desktop;

namespace Busway.Desktop.Tests;

/// <summary>A test that opens a real window: skipped, with the reason shown, where there is no display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!TestDisplay.Available) Skip = TestDisplay.SkipReason;
    }
}

/// <summary>
/// Whether this test process has a display, asked once: the attributes are made again when the tests run, and a
/// table of cases found skipped at discovery but run later would run without its cases.
/// </summary>
internal static class TestDisplay
{
    private static readonly Lazy<bool> Answer = new(() => Display.Available());
    public static bool Available => Answer.Value;
    public const string SkipReason = "no display (DISPLAY and WAYLAND_DISPLAY unset, or no X server answers); run under xvfb-run to include it";
}

/// <summary>A table of cases that each open a real window: skipped, with the reason shown, where there is no display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!TestDisplay.Available) Skip = TestDisplay.SkipReason;
    }
}

/// <summary>
/// The one window a test process may open (raylib cannot open a second after closing the first), on a thread of its
/// own that holds the GL context: tests hand it their drawing and wait for it, one at a time.
/// </summary>
internal static class WindowThread
{
    private static readonly System.Collections.Concurrent.BlockingCollection<(Action Work, TaskCompletionSource Done)> Queue = new();
    private static readonly object Gate = new();
    private static (int Width, int Height)? _size;

    public static void Run(int width, int height, Action work)
    {
        lock (Gate)
        {
            if (_size == null)
            {
                _size = (width, height);
                var thread = new Thread(Loop) { IsBackground = true, Name = "test window" };
                thread.Start();
            }
            else if (_size != (width, height)) throw new InvalidOperationException($"the test window is {_size}, not {(width, height)}");
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Queue.Add((work, done));
        done.Task.GetAwaiter().GetResult();
    }

    private static void Loop()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(_size!.Value.Width, _size.Value.Height, "busway tests");
        foreach (var (work, done) in Queue.GetConsumingEnumerable())
        {
            try
            {
                work();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }
    }
}

/// <summary>A test that starts an X server of its own: skipped where Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !XServer.Installed) Skip = "Xvfb is not installed (apt-get install xvfb) to start a display of a test's own";
    }
}

/// <summary>An Xvfb of a test's own, on a display number it picks itself; stopped when disposed.</summary>
internal sealed class XServer : IDisposable
{
    private readonly Process _process;

    public static bool Installed =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "Xvfb")));

    public XServer(params string[] args)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd: the server picks a free number and writes it once it is ready for clients.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x480x24" }.Concat(args)) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        _ = _process.StandardError.ReadToEndAsync();
        var line = _process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { } number)
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        Display = ":" + number.Trim();
    }

    public string Display { get; }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }
}

internal sealed record ProcessResult(int ExitCode, string Stdout, string Stderr);

internal static class GameProcess
{
    /// <summary>The built program beside the tests (the project reference copies it with its run-time config).</summary>
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Busway.Desktop.dll");

    public static ProcessResult Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? env = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        env?.Invoke(psi.Environment);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s");
        }
        return new ProcessResult(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>Just enough PNG to check a screenshot: 8-bit RGB or RGBA, non-interlaced, as raylib writes them.</summary>
internal sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    private byte[] _pixels = [];
    private int _channels;

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * _channels;
            return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
        }
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BigEndian(data, pos);
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BigEndian(body, 0);
                height = BigEndian(body, 4);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced images are read");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]} not read") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = bytes[y * (stride + 1)];
            var src = bytes.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                row[i] = (byte)(src[i] + predicted);
            }
        }
        return new PngImage { Width = width, Height = height, _pixels = pixels, _channels = channels };
    }

    /// <summary>How many different colours a grid of samples finds (a blank or failed frame finds one).</summary>
    public int DistinctColours(int step = 8)
    {
        var seen = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < Height; y += step)
            for (int x = 0; x < Width; x += step) seen.Add(this[x, y]);
        return seen.Count;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static int BigEndian(ReadOnlySpan<byte> d, int at) => d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3];
}

/// <summary>A scene as the real renderer shows it in the test window, read back as RGBA rows, top row first.</summary>
internal static class ScenePicture
{
    public static unsafe byte[] Read(Busway.Engine.Objects.Scene scene, int width, int height)
    {
        byte[] rgba = [];
        WindowThread.Run(width, height, () =>
        {
            using var renderer = new Busway.Desktop.Rendering.RaylibRenderer();
            // The renderer keeps a picture of a still view: the second frame shows it, as a player would see it.
            for (int i = 0; i < 2; i++)
            {
                Raylib_cs.Raylib.BeginDrawing();
                renderer.Draw(scene, width, height);
                if (i == 1)
                {
                    var image = Raylib_cs.Raylib.LoadImageFromScreen();
                    rgba = new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
                    Raylib_cs.Raylib.UnloadImage(image);
                }
                Raylib_cs.Raylib.EndDrawing();
            }
        });
        return rgba;
    }
}
