using System.Runtime.InteropServices;

namespace Busway.Engine.Storage;

/// <summary>What a path names once links are followed.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    /// <summary>A device, a pipe or a socket: opening one may block, and reading one may never end.</summary>
    Special,
    /// <summary>The path could not be looked at (a loop of links, a folder on the way that cannot be searched).</summary>
    Unknown,
}

/// <summary>
/// Files the game reads whole (settings, scripts) and writes line by line (traces) must be ordinary files: a pipe
/// blocks the first open until someone writes to it, and a device such as /dev/zero reads forever. .NET does not say
/// which kind a file is, so on Linux the one system call that does is asked; elsewhere only folders are told apart.
/// </summary>
public static class PlainFile
{
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && StatxKind(path) is { } kind) return kind;
        if (Directory.Exists(path)) return FileKind.Folder;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>A plain reason for a kind that is not an ordinary file, or null for one that is (or may be).</summary>
    public static string? NotPlain(FileKind kind) => kind switch
    {
        FileKind.Folder => "it is a folder, not a file",
        FileKind.Special => "it is a device or a pipe, not a regular file",
        _ => null,
    };

    /// <summary>
    /// The whole content of an ordinary file of at most <paramref name="maxBytes"/> bytes. Anything else (missing,
    /// a folder, a device, a pipe, larger, unreadable) throws an <see cref="IOException"/> or an
    /// <see cref="UnauthorizedAccessException"/> saying why, without blocking and without reading past the limit.
    /// </summary>
    public static byte[] ReadAll(string path, int maxBytes)
    {
        var kind = KindOf(path);
        if (kind == FileKind.Missing) throw new FileNotFoundException("no such file", path);
        if (NotPlain(kind) is { } why) throw new IOException(why);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        // Where the kind is not known beforehand, a file that cannot seek is a device or a pipe all the same.
        if (!fs.CanSeek) throw new IOException(NotPlain(FileKind.Special));
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = fs.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1L - buffer.Length));
            if (n == 0) break;
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes) throw new IOException($"it is larger than {Size(maxBytes)}");
        }
        return buffer.ToArray();
    }

    public static string Size(int bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB" : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes >> 10} KB" : $"{bytes} bytes";

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int Enoent = 2, Enotdir = 20;
    private const int ModeOffset = 28, TypeMask = 0xF000, TypeRegular = 0x8000, TypeFolder = 0x4000;
    private static bool _statxMissing;

    /// <summary>The kind from statx(2) (following links), or null when it cannot say.</summary>
    private static FileKind? StatxKind(string path)
    {
        if (_statxMissing) return null;
        var buffer = new byte[256];
        int result;
        try
        {
            result = Statx(AtFdCwd, System.Text.Encoding.UTF8.GetBytes(path + "\0"), 0, StatxType, buffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An old or unusual C library: fall back to what .NET itself can tell.
            _statxMissing = true;
            return null;
        }
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is Enoent or Enotdir ? FileKind.Missing : FileKind.Unknown;
        }
        int type = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
        return type switch
        {
            TypeRegular => FileKind.Regular,
            TypeFolder => FileKind.Folder,
            _ => FileKind.Special,
        };
    }

    // struct statx has the same layout on every Linux architecture, unlike struct stat. The path goes as its UTF-8
    // bytes with the closing zero, which is what the call reads.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, byte[] path, int flags, uint mask, byte[] buffer);
}
