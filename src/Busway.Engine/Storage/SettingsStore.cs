namespace Busway.Engine.Storage;

/// <summary>
/// Integers by key, kept in one small JSON file. A set is seen by every later read at once; the file is written
/// off the game's frame by one background writer, which takes whatever keys are waiting, so several sets make one
/// write. Every write replaces the file by rename after a flushed temporary copy, so a crash leaves either the old
/// file or the new one, and loses at most the sets not yet written; <see cref="Flush"/> waits until all of them are
/// (the host calls it as the run ends). A file that cannot be parsed (for any reason at all) is damaged: whatever
/// values can still be read from it are written as a fresh file, and only once that has been written is a copy of
/// the damaged one kept beside it under a new name (the last <see cref="KeptDamagedCopies"/> of them), with one
/// warning. If the fresh file cannot be written, the damaged one stays where it is and is read again at the next
/// start. A file that cannot be read at all (unreadable, a device, a pipe, far too large) is left where it is, and
/// the run saves nothing; one that another program holds for a moment is tried again first
/// (<see cref="WholeFile.BusyTries"/> times within half a second), and one still held after that only waits for the
/// next write. Whatever goes wrong with the file is told once a run.
/// </summary>
/// <remarks>
/// Two runs may share a data folder. Each writes through a temporary file of its own, and holds the folder's lock
/// file (<see cref="LockName"/>) from reading the file to replacing it, so no write is made over a file another run
/// was writing at that moment, and no value a run wrote is lost to a write based on what the file held before it.
/// Before each write the file is read again and taken as the base: a write
/// changes only the keys set since this run's last write, each kept by its rule in <see cref="Rules"/> (the later
/// writer wins, or the higher value for a key that only rises, so a second instance never lowers progress), and what
/// the other run wrote becomes this run's view too once the write is done. A key the file names twice is read by the
/// same rule. The writer's warnings wait for the game's thread: <see cref="DeliverWarnings"/> (each frame) and
/// <see cref="Flush"/> hand them to the diagnostics, which belong to that thread.
/// The jobs are done apart: this run's values and what waits to be written (<see cref="SettingsValues"/>), the
/// background writer (<see cref="SettingsWriter"/>), the file on disk and its lock (<see cref="SettingsFile"/>),
/// parsing and salvage (<see cref="SettingsText"/>), and the damaged copies (<see cref="DamagedCopies"/>); the
/// store is what the game holds, and the holds that keep a replay from saving.
/// </remarks>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    /// <summary>A settings file holds a few dozen bytes; one this large is not ours, and a device could go on for ever.</summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>Damaged copies kept beside the file; older ones go, so a file damaged at every start cannot fill the folder.</summary>
    public const int KeptDamagedCopies = 5;
    /// <summary>The lock file beside the settings that one run at a time holds while it writes them; it stays, empty.</summary>
    public const string LockName = "settings.lock";
    /// <summary>How long a write waits for another run to let go of the lock (its writes take milliseconds) before it goes on without it.</summary>
    public const int LockWaitMs = 10_000;

    private readonly SettingsValues _values;
    // Both null for a store in memory only.
    private readonly SettingsFile? _file;
    private readonly SettingsWriter? _writer;
    private readonly Diagnostics _diagnostics;

    /// <summary>Called on every set with the key and the value this run now holds for it (the trace listens).</summary>
    public Action<string, int>? Written { get; set; }

    /// <summary>How each key's value is kept when two values of it meet; given before the file is read.</summary>
    public KeyRules Rules { get; }

    /// <summary>A store that lives in memory only (tests, throwaway runs).</summary>
    public SettingsStore(Diagnostics diagnostics, KeyRules? rules = null)
    {
        _diagnostics = diagnostics;
        Rules = rules ?? new KeyRules();
        _values = new SettingsValues(Rules);
    }

    public SettingsStore(string directory, Diagnostics diagnostics, KeyRules? rules = null, DiskAccess? disk = null)
        : this(diagnostics, rules)
    {
        _file = new SettingsFile(Path.Combine(directory, FileName), Rules, disk ?? WholeFile.Ordinary);
        _writer = new SettingsWriter(_values, _file, Rules);
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e)
        {
            _file.ReadOnly = true;
            _diagnostics.WarningOnce(directory, $"cannot create the data folder {directory} ({e.Message}); progress will not be saved this run");
            return;
        }
        Load(_file);
    }

    public string? FilePath => _file?.Path;

    private bool Saving => _file is { ReadOnly: false };

    /// <summary>The stored value, 0 when the key is absent.</summary>
    public int GetInt(string key)
    {
        if (_held != null && _held.TryGetValue(key, out var h)) return h;
        if (_heldOnly) return 0;
        return _values.TryGet(key, out var v) ? v : 0;
    }

    public bool HasKey(string key)
    {
        if (_held != null && _held.ContainsKey(key)) return true;
        if (_heldOnly) return false;
        return _values.Has(key);
    }

    /// <summary>Every key and its value as reads see them now, in the order of the keys.</summary>
    public List<KeyValuePair<string, int>> Snapshot()
    {
        var all = new SortedDictionary<string, int>(StringComparer.Ordinal);
        if (!_heldOnly) _values.CopyTo(all);
        if (_held != null)
            foreach (var (k, v) in _held) all[k] = v;
        return all.ToList();
    }

    // While held, writes land here and nowhere else, and are forgotten when the hold ends.
    private Dictionary<string, int>? _held;

    /// <summary>True while writes are held back (a replay of a drive must leave what is saved as it was).</summary>
    public bool IsHeld => _held != null;

    /// <summary>
    /// From now on writes change nothing saved: they are seen by later reads in this run until <see cref="EndHold"/>,
    /// which forgets them. Nothing is written to the file or told to the trace meanwhile.
    /// </summary>
    public void BeginHold() => _held ??= new Dictionary<string, int>(StringComparer.Ordinal);

    /// <summary>Ends a hold, unless the whole run is held (a recording played back).</summary>
    public void EndHold()
    {
        if (!_heldForRun) _held = null;
    }

    private bool _heldForRun, _heldOnly;

    /// <summary>
    /// Holds every write from now to the end of the run: a recording played back saves nothing. Given the values a
    /// recorded run started from, reads see those alone, whatever this folder keeps.
    /// </summary>
    public void HoldForRun(IEnumerable<KeyValuePair<string, int>>? values = null)
    {
        BeginHold();
        _heldForRun = true;
        if (values == null) return;
        _heldOnly = true;
        foreach (var (k, v) in values) _held![k] = v;
    }

    /// <summary>
    /// Stores a value: later reads see it at once, and the file gets it off the caller's thread. Where the store has
    /// a file, the value kept is the one its rule picks between it and what this run knows, and again between that
    /// and the file's own when it is written.
    /// </summary>
    public void SetInt(string key, int value)
    {
        if (_held != null)
        {
            _held[key] = value;
            return;
        }
        if (_values.Set(key, value, Saving, Written)) _writer!.Start();
    }

    /// <summary>
    /// Waits until every value set so far is in the file (or its write has failed, with a warning), trying once
    /// more what an earlier failed write left, then hands the writer's warnings to the diagnostics. The host calls it
    /// as the run ends, so a quit loses nothing; call it on the game's thread.
    /// </summary>
    public void Flush()
    {
        if (_writer == null) return;
        _values.WaitForWriter();
        if (Saving && _values.RetryWaiting())
        {
            _writer.Start();
            _values.WaitForWriter();
        }
        DeliverWarnings();
    }

    /// <summary>Hands what the writer had to warn about to the diagnostics, which belong to the game's thread; the host does it each frame.</summary>
    public void DeliverWarnings()
    {
        if (_writer == null) return;
        // One line a run for the file, however many writes fail: a full disk fails every one of them.
        foreach (var w in _writer.TakeWarnings()) _diagnostics.WarningOnce(_file!.Path, w);
    }

    /// <summary>
    /// A file of the game's own kept beside the settings (the last drive), replaced whole through a temporary file
    /// of this run's; a failure is told once a run for each file. False when there is no folder or the write failed.
    /// Call it on the game's thread.
    /// </summary>
    /// <param name="replaces">
    /// Given the file as it stands (null when there is none), whether these bytes may take its place: asked under
    /// the folder's lock, so another copy of the game cannot replace it between the look and the write.
    /// </param>
    public bool KeepBeside(string name, ReadOnlySpan<byte> bytes, string what, Func<byte[]?, bool>? replaces = null)
    {
        if (_file == null || Path.GetDirectoryName(_file.Path) is not { Length: > 0 } folder) return false;
        var path = Path.Combine(folder, name);
        WholeFile.RemoveStrays(path);
        try
        {
            using var held = replaces != null ? _file.TakeLock() : null;
            if (replaces != null && !replaces(File.Exists(path) ? WholeFile.Busy(() => File.ReadAllBytes(path), _file.Disk) : null)) return false;
            WholeFile.Write(path, bytes, _file.Disk);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _diagnostics.WarningOnce(path, $"could not keep {what} in {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Runs on the writer once it has taken the waiting keys, before it reads the file: a test holds a write there, as a slow disk would.</summary>
    internal Action? Writing
    {
        get => _writer?.Writing;
        set => _writer!.Writing = value;
    }

    /// <summary>Writes tried so far, each of all the keys waiting as it began.</summary>
    internal int WritesTried => _writer?.WritesTried ?? 0;

    internal void WaitForWriter() => _values.WaitForWriter();

    private void Load(SettingsFile file)
    {
        var path = file.Path;
        // A temporary file left by a run killed mid-write is incomplete by definition; the real file is still whole.
        WholeFile.RemoveStrays(path);

        // Held from the read on, so a damaged file is salvaged once, not over another run's fresh write.
        using var held = file.TakeLock();
        var disk = file.Read();
        switch (disk.State)
        {
            case FileState.Busy:
                // Nothing saved is lost: every write reads the file again and keeps its values by their rules.
                _diagnostics.WarningOnce(path, $"settings file {path} is held by another program ({disk.Why}); started from defaults, "
                                               + "and what this run saves is added to what the file holds");
                break;
            case FileState.Parsed:
                _values.Adopt(disk.Values!, unwritten: false);
                break;
            case FileState.Unreadable:
                // Its values are unknown, so a file written in its place could hold less than it does (and the next
                // run would read that): leave it as it is and keep this run's changes in memory.
                file.ReadOnly = true;
                _diagnostics.WarningOnce(path, $"settings file {path} cannot be read ({disk.Why}); left it as it is, progress will not be saved this run");
                break;
            case FileState.Damaged:
                var salvaged = SettingsText.Salvage(disk.Bytes!, Rules);
                // Still to be written if the fresh file cannot be now: the next write tries again.
                _values.Adopt(salvaged, unwritten: true);
                if (file.Replace(salvaged, disk.Bytes, out var aside, out var why))
                {
                    _values.AllWritten();
                    _diagnostics.WarningOnce(path, $"settings file {path} is damaged; kept it as {aside} and "
                                         + (salvaged.Count > 0 ? "started from what could be read, saved as a fresh file" : "started from defaults"));
                }
                else
                    _diagnostics.WarningOnce(path, $"settings file {path} is damaged, and what could be read from it cannot be saved ({why}); "
                                         + "left it as it is, to be read again at the next start");
                break;
        }
    }
}
