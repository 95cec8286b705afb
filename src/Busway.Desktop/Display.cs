using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Busway.Desktop;

/// <summary>
/// Whether a window can be opened at all: without an X display (a Wayland one alone included, since the window
/// library here speaks X only), or with one no server answers, opening a window kills the process natively, so the
/// display is tried first and a missing one ends the run with one clear line.
/// </summary>
public static class Display
{
    public const string MissingMessage = "no display: set DISPLAY or run with --headless";
    /// <summary>The window is opened through X only: a Wayland session serves it through its X server, named by DISPLAY.</summary>
    public const string WaylandOnlyMessage = "no X display: WAYLAND_DISPLAY is set but DISPLAY is not, and the window opens through X; set DISPLAY (the session's X server) or run with --headless";

    public static bool Available(Func<string, string?>? env = null, Func<string, bool>? answers = null) => Problem(env, answers) == null;

    /// <summary>Why no window can be opened, or null when one can.</summary>
    /// <param name="answers">Whether an X display of that name answers (tests stand in for a server).</param>
    public static string? Problem(Func<string, string?>? env = null, Func<string, bool>? answers = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var x = env("DISPLAY");
        if (string.IsNullOrEmpty(x)) return string.IsNullOrEmpty(env("WAYLAND_DISPLAY")) ? MissingMessage : WaylandOnlyMessage;
        return (answers ?? XAnswers)(x) ? null : $"cannot open display {x}: no X server answers there; start one, or run with --headless";
    }

    /// <summary>Asks Xlib itself (which also knows remote displays and authority); without it, tries the local socket.</summary>
    public static bool XAnswers(string display)
    {
        if (TryXOpenDisplay(display) is { } opened) return opened;
        return LocalSocketAnswers(display) ?? true;
    }

    private static unsafe bool? TryXOpenDisplay(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                var d = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
                if (d == IntPtr.Zero) return false;
                ((delegate* unmanaged<IntPtr, int>)close)(d);
                return true;
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }

    /// <summary>For ":N", ":N.S" and "unix:N": whether a server listens on the display's socket; null for other forms.</summary>
    public static bool? LocalSocketAnswers(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        var host = display[..colon];
        if (host is not ("" or "unix")) return null;
        var number = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(number, out int n) || n < 0) return null;
        var path = $"/tmp/.X11-unix/X{n}";
        // Servers listen on the file and, on Linux, on the same name in the abstract namespace.
        foreach (var endpoint in new[] { path, "\0" + path })
        {
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(new UnixDomainSocketEndPoint(endpoint));
                return true;
            }
            catch (SocketException) { }
            catch (ArgumentException) { }
        }
        return false;
    }
}
