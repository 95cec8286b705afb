using System.Globalization;

namespace Busway.Engine.Storage;

/// <summary>
/// Files replaced whole, on a folder that other copies of the game may be writing at the same moment. Each copy
/// writes through a temporary file of its own, named with its process id, so no copy ever opens, truncates or moves
/// another's; a start removes only the temporary files whose copy is gone. A file another program holds for a moment
/// is tried again a few times before it counts as failed, where the platform gives a way to wait
/// (<see cref="DiskAccess.Pause"/>): the engine itself never waits on the wall clock.
/// </summary>
public static class WholeFile
{
    public static readonly DiskAccess Ordinary = new();

    /// <summary>Tries of a busy file before giving up; with <see cref="BusyPauseMs"/> between them, 450 ms in all.</summary>
    public const int BusyTries = 10;
    public const int BusyPauseMs = 50;

    private const string TempSuffix = ".tmp";

    /// <summary>A temporary name for <paramref name="path"/> that no other copy of the game, nor another writer in this one, uses.</summary>
    public static string TempName(string path) =>
        $"{path}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{Guid.NewGuid().ToString("N")[..8]}{TempSuffix}";

    /// <summary>
    /// The bytes written and flushed to a temporary file, which then replaces <paramref name="path"/>: readers see the
    /// old file or the new one, never a part. A failed write leaves no temporary file behind.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, DiskAccess? disk = null)
    {
        disk ??= Ordinary;
        var tmp = TempName(path);
        try
        {
            WriteFlushed(tmp, bytes, FileMode.CreateNew, disk);
            Busy(() => File.Move(tmp, path, overwrite: true), disk);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Writes and flushes a new file; one that cannot be written whole is removed, not left empty or cut short.</summary>
    public static void WriteFlushed(string path, ReadOnlySpan<byte> bytes, FileMode mode, DiskAccess? disk = null)
    {
        var fs = (disk ?? Ordinary).Create(path, mode);
        try
        {
            fs.Write(bytes);
            if (fs is FileStream file) file.Flush(flushToDisk: true);
            else fs.Flush();
            fs.Dispose();
        }
        catch
        {
            // A full disk fails the write (or the flush, or the close) after the file was made.
            try { fs.Dispose(); } catch (IOException) { }
            TryDelete(path);
            throw;
        }
    }

    /// <summary>
    /// Removes the temporary files of <paramref name="path"/> that a copy of the game left when it was killed
    /// mid-write: those whose process is gone (a live copy's may be in the middle of its write), and the one name
    /// earlier builds shared.
    /// </summary>
    public static void RemoveStrays(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder)) return;
        var name = Path.GetFileName(path);
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, name + ".*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var file in files)
        {
            var other = Path.GetFileName(file);
            if (!other.EndsWith(TempSuffix, StringComparison.Ordinal)) continue;
            if (other.Length == name.Length + TempSuffix.Length) TryDelete(file);
            else if (Owner(other[(name.Length + 1)..^TempSuffix.Length]) is { } pid && !Alive(pid)) TryDelete(file);
        }
    }

    /// <summary>The process id a temporary name carries ("1234-0a1b2c3d"), or null when it is not one of ours.</summary>
    private static int? Owner(string middle)
    {
        int dash = middle.IndexOf('-', StringComparison.Ordinal);
        return dash > 0 && middle.Length - dash - 1 == 8 && middle[(dash + 1)..].All(char.IsAsciiHexDigitLower)
               && int.TryParse(middle.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
            ? pid
            : null;
    }

    private static bool Alive(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// True when the file was held by another program (a sharing violation, or a lock another process has on it): it
    /// may well be free a moment later, unlike a file that is missing, forbidden or on a full disk.
    /// </summary>
    public static bool IsBusy(Exception e)
    {
        if (e.GetType() != typeof(IOException)) return false;
        // .NET gives the system's own code: a Windows sharing or lock violation, or EWOULDBLOCK from a lock taken on Unix.
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33;
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    /// <summary>
    /// Runs <paramref name="action"/>, trying it again while it finds the file busy, <see cref="BusyTries"/> times at
    /// most with a pause between; once only where there is no way to pause.
    /// </summary>
    public static T Busy<T>(Func<T> action, DiskAccess? disk = null)
    {
        var pause = (disk ?? Ordinary).Pause;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return action();
            }
            catch (IOException e) when (IsBusy(e) && pause != null && attempt < BusyTries)
            {
                pause(BusyPauseMs);
            }
        }
    }

    public static void Busy(Action action, DiskAccess? disk = null) => Busy(() =>
    {
        action();
        return true;
    }, disk);

    public static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>How the game meets its disk: ordinary files, unless a test makes them fail; pauses as the platform gives them.</summary>
public sealed class DiskAccess
{
    /// <summary>Makes a file to write; a test's may fail part-way, as a full disk does.</summary>
    public Func<string, FileMode, Stream> Create { get; init; } = static (path, mode) => new FileStream(path, mode, FileAccess.Write, FileShare.None);

    /// <summary>
    /// How the writer waits, in milliseconds, for a file another program holds or for another copy's write: the
    /// platform's own wait (the desktop's is the thread's sleep), or a test's count of them. Null (a host with no
    /// platform) waits for nothing: a busy file and a held lock are tried once.
    /// </summary>
    public Action<int>? Pause { get; init; }
}
