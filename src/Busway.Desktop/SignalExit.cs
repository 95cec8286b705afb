using System.Runtime.InteropServices;

namespace Busway.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a kill, Ctrl+C, a terminal closed or a desktop logging out) end the run as a quit
/// does: the frame loop stops after the frame it is in, the host writes what is waiting as it closes, and the program
/// exits with 128 plus the signal's number, as a shell reports a process the signal ended. A second signal ends the
/// program at once, for a run that is stuck writing to a disk that does not answer; what is on disk is whole all
/// the same, since every file is replaced by rename.
/// </summary>
public static class SignalExit
{
    private static readonly List<PosixSignalRegistration> Registrations = new();
    private static int _signal;

    /// <summary>The exit code a signal asked for, or null while none has come.</summary>
    public static int? Code => Volatile.Read(ref _signal) is var n and > 0 ? 128 + n : null;

    /// <summary>Starts listening; the program does it first, so a signal in the start is handled the same way.</summary>
    public static void Listen()
    {
        foreach (var (signal, number) in new[] { (PosixSignal.SIGTERM, 15), (PosixSignal.SIGINT, 2), (PosixSignal.SIGHUP, 1) })
        {
            try
            {
                Registrations.Add(PosixSignalRegistration.Create(signal, context => Received(context, number)));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows has no SIGHUP; closing its console ends the process as it always has.
            }
        }
    }

    private static void Received(PosixSignalContext context, int number)
    {
        context.Cancel = true;
        if (Interlocked.CompareExchange(ref _signal, number, 0) == 0) return;
        // The second: no more waiting for the frame loop or the disk.
        int code = 128 + number;
        if (OperatingSystem.IsWindows()) Environment.Exit(code);
        else ExitNow(code);
    }

    // _exit, not exit: no handler of the runtime's or a library's may stand between the second signal and the end.
    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int code);
}
