using Busway.Engine.Storage;

namespace Busway.Desktop;

/// <summary>
/// Every file named on the command line is opened and tried while the options are checked, so that a wrong one
/// ends the run at once with one line naming it (exit 2) rather than failing somewhere inside the game.
/// </summary>
public static class CommandLineFiles
{
    /// <summary>A script is a few hundred lines; a larger file is not one (and /dev/zero would never end).</summary>
    public const int MaxScriptBytes = 1 << 20;

    /// <summary>The script's text, read the same careful way for the check and for the run.</summary>
    public static string ReadScript(string path) => System.Text.Encoding.UTF8.GetString(PlainFile.ReadAll(path, MaxScriptBytes));

    public static string? CheckScript(string path)
    {
        if (PlainFile.KindOf(path) == FileKind.Missing) return $"--script {path}: no such file";
        return Try("--script", path, () => ReadScript(path));
    }

    public static string? CheckTrace(string path) => CheckOutput("--trace", path);

    /// <summary>A file the run writes from its start (the trace, the recording): made, and tried with a byte.</summary>
    public static string? CheckOutput(string option, string path)
    {
        if (PlainFile.NotPlain(PlainFile.KindOf(path)) is { } why) return $"{option} {path}: {why}";
        return Try(option, path, () =>
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Opening is not enough: some files open for writing and refuse every byte (those under /proc).
            // The run starts the trace afresh anyway, so the byte written here is taken back at once.
            using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            fs.WriteByte((byte)'\n');
            fs.Flush();
            fs.SetLength(0);
        });
    }

    public static string? CheckDataDir(string path)
    {
        var kind = PlainFile.KindOf(path);
        if (kind is FileKind.Regular or FileKind.Special) return $"--data-dir {path}: it is a file, not a folder";
        return Try("--data-dir", path, () =>
        {
            Directory.CreateDirectory(path);
            // Saving replaces the settings file by a new one made in the same folder: try making one.
            var probe = Path.Combine(path, $".busway-write-check-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        });
    }

    private static string? Try(string option, string path, Action open)
    {
        try
        {
            open();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"{option} {path}: {Reason(e)}";
        }
    }

    /// <summary>The system's reason in a player's words, without the path (the line names it already).</summary>
    private static string Reason(Exception e)
    {
        switch (e)
        {
            case UnauthorizedAccessException: return "permission denied";
            // .NET says "could not find" also when a file cannot be made where the system has no room for one (/proc).
            case FileNotFoundException: return "it cannot be made there";
            case DirectoryNotFoundException: return "a folder on its way is missing and cannot be made";
        }
        var text = e.Message;
        int cut = text.IndexOf(" : '", StringComparison.Ordinal);
        return (cut > 0 ? text[..cut] : text).TrimEnd('.');
    }
}
