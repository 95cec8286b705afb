using System.Runtime.InteropServices;

namespace Busway.Desktop;

/// <summary>
/// A second connection to the X server, beside the window's own, for what the window's per-poll state cannot tell:
/// <list type="bullet">
/// <item>every press of the main mouse button, from the input extension's raw events on the root window (a click
/// whose press and release arrive within one poll leaves the window's button state as it was);</item>
/// <item>F12, taken from the window by a key grab, so that the window library's own screenshot key never fires
/// and writes a picture into the working folder; the game takes its own picture instead.</item>
/// </list>
/// Without an X server (Wayland only) or without the input extension it opens nothing and the window's state is all
/// there is.
/// </summary>
public sealed unsafe class XServerInput : IDisposable
{
    private const int GenericEvent = 35, KeyPress = 2, KeyRelease = 3;
    private const int XiRawButtonPress = 15;
    private const int XiAllMasterDevices = 1;
    private const uint AnyModifier = 1 << 15;
    private const int GrabModeAsync = 1;
    private const ulong XkF12 = 0xFFC9;
    private const int MainButton = 1;

    private readonly IntPtr _x11, _xi, _display;
    private readonly int _xiOpcode;
    private readonly byte _f12Code;
    private readonly delegate* unmanaged<IntPtr, int> _pending;
    private readonly delegate* unmanaged<IntPtr, byte*, int> _nextEvent;
    private readonly delegate* unmanaged<IntPtr, byte*, int> _getEventData;
    private readonly delegate* unmanaged<IntPtr, byte*, void> _freeEventData;
    private readonly delegate* unmanaged<IntPtr, int> _close;
    private readonly Queue<bool> _f12 = new();

    /// <summary>Whether main-button presses are counted (the input extension answered).</summary>
    public bool CountsPresses { get; }

    /// <summary>Whether F12 is taken from the window.</summary>
    public bool HoldsF12 { get; }

    /// <summary>Presses of the main button counted since <see cref="TakePresses"/> last ran.</summary>
    private int _presses;

    /// <summary>F12 as this connection last saw it.</summary>
    public bool F12Down { get; private set; }

    private XServerInput(IntPtr x11, IntPtr xi, IntPtr display, int xiOpcode, bool counts, byte f12Code)
    {
        _x11 = x11;
        _xi = xi;
        _display = display;
        _xiOpcode = xiOpcode;
        _f12Code = f12Code;
        CountsPresses = counts;
        HoldsF12 = f12Code != 0;
        _pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<IntPtr, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>
    /// Opens the connection for the window titled <paramref name="title"/> of this process; null when there is no X
    /// server, or neither the raw events nor the window can be had.
    /// </summary>
    public static XServerInput? Open(string title)
    {
        var env = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(env)) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        IntPtr display = IntPtr.Zero;
        IntPtr xi = IntPtr.Zero;
        try
        {
            display = ((delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay"))(IntPtr.Zero);
            if (display == IntPtr.Zero) { NativeLibrary.Free(x11); return null; }
            var root = ((delegate* unmanaged<IntPtr, ulong>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"))(display);

            int opcode = 0;
            bool counts = NativeLibrary.TryLoad("libXi.so.6", out xi) && SelectRawPresses(x11, xi, display, root, out opcode);
            byte f12 = 0;
            if (FindWindow(x11, display, root, title, Environment.ProcessId, depth: 0) is { } window)
                f12 = GrabF12(x11, display, window);
            if (!counts && f12 == 0)
            {
                ((delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
                if (xi != IntPtr.Zero) NativeLibrary.Free(xi);
                NativeLibrary.Free(x11);
                return null;
            }
            ((delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush"))(display);
            return new XServerInput(x11, xi, display, opcode, counts, f12);
        }
        catch (EntryPointNotFoundException)
        {
            if (xi != IntPtr.Zero) NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            return null;
        }
    }

    private static bool SelectRawPresses(IntPtr x11, IntPtr xi, IntPtr display, ulong root, out int opcode)
    {
        opcode = 0;
        var query = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
        int op, ev, err;
        fixed (byte* name = "XInputExtension\0"u8)
            if (query(display, name, &op, &ev, &err) == 0) return false;
        // Raw events from master devices need version 2.1 or later.
        int major = 2, minor = 2;
        if (!NativeLibrary.TryGetExport(xi, "XIQueryVersion", out var version)
            || ((delegate* unmanaged<IntPtr, int*, int*, int>)version)(display, &major, &minor) != 0
            || (major == 2 && minor < 1)) return false;
        byte* mask = stackalloc byte[4];
        new Span<byte>(mask, 4).Clear();
        mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
        var eventMask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLen = 4, Mask = mask };
        var select = (delegate* unmanaged<IntPtr, ulong, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
        if (select(display, root, &eventMask, 1) != 0) return false;
        opcode = op;
        return true;
    }

    /// <summary>The viewable window of this process with this title, searched a few levels down (a window manager's frame).</summary>
    private static ulong? FindWindow(IntPtr x11, IntPtr display, ulong parent, string title, int pid, int depth)
    {
        var queryTree = (delegate* unmanaged<IntPtr, ulong, ulong*, ulong*, ulong**, uint*, int>)NativeLibrary.GetExport(x11, "XQueryTree");
        var free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        ulong rootOut, parentOut;
        ulong* children;
        uint count;
        if (queryTree(display, parent, &rootOut, &parentOut, &children, &count) == 0) return null;
        try
        {
            for (uint i = 0; i < count; i++)
                if (IsOurs(x11, display, children[i], title, pid)) return children[i];
            if (depth >= 2) return null;
            for (uint i = 0; i < count; i++)
                if (FindWindow(x11, display, children[i], title, pid, depth + 1) is { } found) return found;
            return null;
        }
        finally
        {
            if (children != null) free(children);
        }
    }

    private static bool IsOurs(IntPtr x11, IntPtr display, ulong window, string title, int pid)
    {
        var fetchName = (delegate* unmanaged<IntPtr, ulong, byte**, int>)NativeLibrary.GetExport(x11, "XFetchName");
        var free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        byte* name;
        if (fetchName(display, window, &name) == 0 || name == null) return false;
        string? got = Marshal.PtrToStringUTF8((IntPtr)name);
        free(name);
        if (got != title) return false;
        return WindowPid(x11, display, window) is not { } owner || owner == pid;
    }

    private static int? WindowPid(IntPtr x11, IntPtr display, ulong window)
    {
        var internAtom = (delegate* unmanaged<IntPtr, byte*, int, ulong>)NativeLibrary.GetExport(x11, "XInternAtom");
        var getProperty = (delegate* unmanaged<IntPtr, ulong, ulong, long, long, int, ulong, ulong*, int*, ulong*, ulong*, byte**, int>)
            NativeLibrary.GetExport(x11, "XGetWindowProperty");
        var free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        ulong atom;
        fixed (byte* n = "_NET_WM_PID\0"u8) atom = internAtom(display, n, 1);
        if (atom == 0) return null;
        ulong type, items, after;
        int format;
        byte* data;
        const ulong XaCardinal = 6;
        if (getProperty(display, window, atom, 0, 1, 0, XaCardinal, &type, &format, &items, &after, &data) != 0 || data == null) return null;
        // Xlib hands 32-bit properties back as longs.
        int? pid = items == 1 && format == 32 ? (int)*(long*)data : null;
        free(data);
        return pid;
    }

    private static byte GrabF12(IntPtr x11, IntPtr display, ulong window)
    {
        var toCode = (delegate* unmanaged<IntPtr, ulong, byte>)NativeLibrary.GetExport(x11, "XKeysymToKeycode");
        byte code = toCode(display, XkF12);
        if (code == 0) return 0;
        var grab = (delegate* unmanaged<IntPtr, int, uint, ulong, int, int, int, int>)NativeLibrary.GetExport(x11, "XGrabKey");
        grab(display, code, AnyModifier, window, 0, GrabModeAsync, GrabModeAsync);
        // A held key then repeats as presses alone, not as release and press pairs.
        if (NativeLibrary.TryGetExport(x11, "XkbSetDetectableAutoRepeat", out var repeat))
            ((delegate* unmanaged<IntPtr, int, int*, int>)repeat)(display, 1, null);
        return code;
    }

    /// <summary>Reads every event the server has sent since the last call; never waits.</summary>
    public void Poll()
    {
        byte* ev = stackalloc byte[192];
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, ev);
            int type = *(int*)ev;
            if (type == GenericEvent && *(int*)(ev + 32) == _xiOpcode && _getEventData(_display, ev) != 0)
            {
                // The cookie's data: an XIRawEvent, whose button number follows the device ids.
                byte* raw = *(byte**)(ev + 48);
                if (*(int*)(raw + 36) == XiRawButtonPress && *(int*)(raw + 56) == MainButton) _presses++;
                _freeEventData(_display, ev);
            }
            else if ((type == KeyPress || type == KeyRelease) && *(uint*)(ev + 84) == _f12Code)
            {
                bool down = type == KeyPress;
                if (down != F12Down) _f12.Enqueue(down);
                F12Down = down;
            }
        }
    }

    /// <summary>The presses counted since the last call.</summary>
    public int TakePresses()
    {
        int n = _presses;
        _presses = 0;
        return n;
    }

    /// <summary>The next change of F12 since the last call, oldest first.</summary>
    public bool TryTakeF12(out bool down) => _f12.TryDequeue(out down);

    public void Dispose()
    {
        _close(_display);
        if (_xi != IntPtr.Zero) NativeLibrary.Free(_xi);
        NativeLibrary.Free(_x11);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }
}
