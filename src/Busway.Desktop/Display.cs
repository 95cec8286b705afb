using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Busway.Desktop;

/// <summary>
/// Whether a window can be opened at all: without an X display (a Wayland one alone included, since the window
/// library here speaks X only), or with one no server answers, opening a window kills the process natively, so the
/// display is tried first (its server must answer and offer OpenGL) and a missing one ends the run with one clear line.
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
        if (answers != null) return answers(x) ? null : NoServer(x);
        return XProbe(x) switch
        {
            XDisplay.NoServer => NoServer(x),
            // The window library crashes the process natively on such a server instead of failing.
            XDisplay.NoOpenGl => $"display {x} has no OpenGL for a window (its X server lacks GLX); run with --headless",
            _ => null,
        };
    }

    private static string NoServer(string x) => $"cannot open display {x}: no X server answers there; start one, or run with --headless";

    private enum XDisplay { Usable, NoServer, NoOpenGl }

    /// <summary>Asks Xlib itself (which also knows remote displays and authority); without it, tries the local socket.</summary>
    private static XDisplay XProbe(string display)
    {
        if (TryXOpenDisplay(display) is { } probed) return probed;
        return LocalSocketAnswers(display) ?? true ? XDisplay.Usable : XDisplay.NoServer;
    }

    private static unsafe XDisplay? TryXOpenDisplay(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(lib, "XQueryExtension", out var query)) return null;
            var name = Marshal.StringToCoTaskMemUTF8(display);
            var glx = Marshal.StringToCoTaskMemUTF8("GLX");
            try
            {
                var d = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
                if (d == IntPtr.Zero) return XDisplay.NoServer;
                int opcode, firstEvent, firstError;
                int hasGlx = ((delegate* unmanaged<IntPtr, IntPtr, int*, int*, int*, int>)query)(d, glx, &opcode, &firstEvent, &firstError);
                ((delegate* unmanaged<IntPtr, int>)close)(d);
                return hasGlx != 0 ? XDisplay.Usable : XDisplay.NoOpenGl;
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
                Marshal.FreeCoTaskMem(glx);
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
