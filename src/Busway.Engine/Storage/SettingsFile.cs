namespace Busway.Engine.Storage;

/// <summary>What was found where the settings file should be.</summary>
internal enum FileState { Missing, Parsed, Damaged, Unreadable, Busy }

/// <summary>One look at the file: its values when it parsed, its bytes when it is damaged, why when it could not be read.</summary>
internal readonly record struct FileRead(FileState State, Dictionary<string, int>? Values = null, byte[]? Bytes = null, string? Why = null);

/// <summary>
/// The settings file on disk: read whole, replaced whole by rename after a flushed temporary copy of this run's
/// own, and guarded by the folder's lock file, which one run at a time holds from its read to its replace.
/// </summary>
internal sealed class SettingsFile(string path, KeyRules rules, DiskAccess disk)
{
    private const int LockPauseMs = 2;
    private volatile bool _readOnly;

    public string Path { get; } = path;
    public DiskAccess Disk { get; } = disk;

    /// <summary>
    /// Set once the file cannot be read (or its folder made): its values are unknown, so a file written in its
    /// place could hold less than it does; the run keeps its changes in memory and writes nothing more.
    /// </summary>
    public bool ReadOnly
    {
        get => _readOnly;
        set => _readOnly = value;
    }

    public FileRead Read()
    {
        var kind = PlainFile.KindOf(Path);
        if (kind == FileKind.Missing) return new FileRead(FileState.Missing);
        byte[] bytes;
        try
        {
            bytes = WholeFile.Busy(() => PlainFile.ReadAll(Path, SettingsStore.MaxFileBytes), Disk);
        }
        catch (FileNotFoundException) when (kind != FileKind.Regular)
        {
            // A link whose target is gone: nothing is there to keep.
            return new FileRead(FileState.Missing);
        }
        catch (IOException e) when (WholeFile.IsBusy(e))
        {
            // Held by another program all through the tries: not a file that cannot be read, one to read later.
            return new FileRead(FileState.Busy, Why: e.Message);
        }
        catch (Exception e)
        {
            // Whatever stopped the read, the bytes are unknown, so nothing may be written over them.
            return new FileRead(FileState.Unreadable, Why: e.Message);
        }
        return SettingsText.TryParse(bytes, rules, out var values)
            ? new FileRead(FileState.Parsed, values)
            : new FileRead(FileState.Damaged, Bytes: bytes);
    }

    /// <summary>
    /// Puts <paramref name="values"/> in the file's place. A damaged file's bytes are kept first as a copy beside it,
    /// and the fresh file goes in only once both are on disk: whatever fails on the way (a full disk, a folder that
    /// cannot be written), the file there is still the one that was there, and nothing read is lost.
    /// </summary>
    public bool Replace(Dictionary<string, int> values, byte[]? damaged, out string? aside, out string? why)
    {
        // This run's own: another run writing at the same moment never opens, empties or moves it.
        var tmp = WholeFile.TempName(Path);
        aside = null;
        why = null;
        try
        {
            WholeFile.WriteFlushed(tmp, SettingsText.Format(values), FileMode.CreateNew, Disk);
            if (damaged != null) aside = DamagedCopies.Keep(Path, damaged, Disk);
            WholeFile.Busy(() => File.Move(tmp, Path, overwrite: true), Disk);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            WholeFile.TryDelete(tmp);
            // The damaged file is still in place, so a copy of it is not worth keeping too.
            if (aside != null) WholeFile.TryDelete(aside);
            aside = null;
            return false;
        }
        if (aside != null) DamagedCopies.Prune(Path, SettingsStore.KeptDamagedCopies);
        return true;
    }

    /// <summary>
    /// The folder's lock, held by one run at a time from reading the file to replacing it; the system lets go of it
    /// when the run ends, however it ends. Null where none can be had (a folder that cannot be written, a lock held
    /// far longer than any write takes, or held at all where the platform gives no way to wait): the write goes on
    /// without it, as it would with one copy alone.
    /// </summary>
    public FileStream? TakeLock()
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!, SettingsStore.LockName);
        var pause = Disk.Pause;
        for (int waited = 0; ; waited += LockPauseMs)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (WholeFile.IsBusy(e) && pause != null && waited < SettingsStore.LockWaitMs)
            {
                pause(LockPauseMs);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }
}
