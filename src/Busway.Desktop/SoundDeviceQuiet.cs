using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Busway.Desktop;

/// <summary>
/// With no sound device the ALSA library reports every configuration step it tries (some thirty lines on stderr)
/// before the game can say "running silent" once. Its error handler is replaced by one that says nothing; the
/// library stays loaded, so the sound backend that opens it later meets the same handler.
/// </summary>
internal static unsafe class SoundDeviceQuiet
{
    private static bool _done;

    public static void Silence()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&Ignore);
    }

    // The handler is variadic in C; the arguments after the format are never read, so these five are all it needs.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }
}
