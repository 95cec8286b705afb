using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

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
/// </remarks>
public sealed partial class SettingsStore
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
    private const int LockPauseMs = 2;
    private const string DamagedSuffix = ".damaged-";

    // What this run knows, the keys it has set (or salvaged) and not yet written, and whether a writer is on its
    // way: shared with the writer, so touched only under _gate. Every other key is whatever the file says then.
    private readonly object _gate = new();
    private Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private bool _writing;
    private bool _setSinceTaken;
    private readonly List<string> _writerWarnings = new();
    private volatile bool _warningsWaiting;
    private readonly string? _path;
    private readonly Diagnostics _diagnostics;
    private volatile bool _readOnly;
    private readonly DiskAccess _disk = WholeFile.Ordinary;

    /// <summary>Called on every set with the key and the value this run now holds for it (the trace listens).</summary>
    public Action<string, int>? Written { get; set; }

    /// <summary>How each key's value is kept when two values of it meet; given before the file is read.</summary>
    public KeyRules Rules { get; }

    /// <summary>A store that lives in memory only (tests, throwaway runs).</summary>
    public SettingsStore(Diagnostics diagnostics, KeyRules? rules = null)
    {
        _diagnostics = diagnostics;
        Rules = rules ?? new KeyRules();
    }

    public SettingsStore(string directory, Diagnostics diagnostics, KeyRules? rules = null, DiskAccess? disk = null)
    {
        _diagnostics = diagnostics;
        Rules = rules ?? new KeyRules();
        _disk = disk ?? WholeFile.Ordinary;
        _path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e)
        {
            _readOnly = true;
            _diagnostics.WarningOnce(directory, $"cannot create the data folder {directory} ({e.Message}); progress will not be saved this run");
            return;
        }
        Load();
    }

    public string? FilePath => _path;

    /// <summary>The stored value, 0 when the key is absent.</summary>
    public int GetInt(string key)
    {
        if (_held != null && _held.TryGetValue(key, out var h)) return h;
        if (_heldOnly) return 0;
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : 0;
    }

    public bool HasKey(string key)
    {
        if (_held != null && _held.ContainsKey(key)) return true;
        if (_heldOnly) return false;
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>Every key and its value as reads see them now, in the order of the keys.</summary>
    public List<KeyValuePair<string, int>> Snapshot()
    {
        var all = new SortedDictionary<string, int>(StringComparer.Ordinal);
        if (!_heldOnly)
            lock (_gate)
                foreach (var (k, v) in _values) all[k] = v;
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
        bool start = false;
        lock (_gate)
        {
            bool saving = _path != null && !_readOnly;
            int kept = saving && _values.TryGetValue(key, out var known) ? Rules.Keep(key, known, value) : value;
            _values[key] = kept;
            if (saving)
            {
                _pending.Add(key);
                _setSinceTaken = true;
                start = !_writing;
                _writing = true;
            }
            // Told while the writer cannot take the key yet, so the file never holds a value the trace has not named.
            Written?.Invoke(key, kept);
        }
        if (start) StartWriter();
    }

    /// <summary>
    /// Waits until every value set so far is in the file (or its write has failed, with a warning), trying once
    /// more what an earlier failed write left, then hands the writer's warnings to the diagnostics. The host calls it
    /// as the run ends, so a quit loses nothing; call it on the game's thread.
    /// </summary>
    public void Flush()
    {
        WaitForWriter();
        bool start = false;
        lock (_gate)
        {
            if (_pending.Count > 0 && _path != null && !_readOnly)
            {
                _setSinceTaken = true;
                _writing = start = true;
            }
        }
        if (start)
        {
            StartWriter();
            WaitForWriter();
        }
        DeliverWarnings();
    }

    /// <summary>Hands what the writer had to warn about to the diagnostics, which belong to the game's thread; the host does it each frame.</summary>
    public void DeliverWarnings()
    {
        if (!_warningsWaiting) return;
        string[] waiting;
        lock (_gate)
        {
            waiting = _writerWarnings.ToArray();
            _writerWarnings.Clear();
            _warningsWaiting = false;
        }
        // One line a run for the file, however many writes fail: a full disk fails every one of them.
        foreach (var w in waiting) _diagnostics.WarningOnce(_path!, w);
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
        if (_path == null || Path.GetDirectoryName(_path) is not { Length: > 0 } folder) return false;
        var path = Path.Combine(folder, name);
        WholeFile.RemoveStrays(path);
        try
        {
            using var held = replaces != null ? TakeLock() : null;
            if (replaces != null && !replaces(File.Exists(path) ? WholeFile.Busy(() => File.ReadAllBytes(path), _disk) : null)) return false;
            WholeFile.Write(path, bytes, _disk);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _diagnostics.WarningOnce(path, $"could not keep {what} in {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Runs on the writer once it has taken the waiting keys, before it reads the file: a test holds a write there, as a slow disk would.</summary>
    internal Action? Writing { get; set; }

    /// <summary>Writes tried so far, each of all the keys waiting as it began.</summary>
    internal int WritesTried { get; private set; }

    internal void WaitForWriter()
    {
        lock (_gate)
            while (_writing) Monitor.Wait(_gate);
    }

    private void StartWriter() =>
        // A thread of its own, not the pool's: a write must not wait behind other work, nor other work behind a
        // slow disk. Background, so a run that ends without a flush is no more than a crash: the old file or the new.
        new Thread(WriteWaiting) { IsBackground = true, Name = "settings writer" }.Start();

    /// <summary>Writes until no key is waiting that was set since the last write began (a failed write waits for the next set or flush).</summary>
    private void WriteWaiting()
    {
        bool done = false;
        try
        {
            while (true)
            {
                Dictionary<string, int> mine;
                lock (_gate)
                {
                    if (!_setSinceTaken || _pending.Count == 0 || _readOnly)
                    {
                        // Decided under the lock a set takes, so a set that comes after starts a writer of its own.
                        Stopped();
                        done = true;
                        return;
                    }
                    _setSinceTaken = false;
                    mine = new Dictionary<string, int>(_pending.Count, StringComparer.Ordinal);
                    foreach (var key in _pending) mine[key] = _values[key];
                    _pending.Clear();
                }

                Dictionary<string, int>? merged = null;
                bool written = false;
                try
                {
                    Writing?.Invoke();
                    (merged, written) = Write(mine);
                }
                catch (Exception e)
                {
                    Warn($"could not save settings to {_path}: {e.Message}");
                }

                lock (_gate)
                {
                    WritesTried++;
                    if (merged != null)
                    {
                        // A key set again during the write keeps this run's newer value until its own write.
                        foreach (var key in _pending) merged[key] = _values[key];
                        _values = merged;
                    }
                    if (!written)
                        foreach (var key in mine.Keys) _pending.Add(key);
                }
            }
        }
        finally
        {
            if (!done)
                lock (_gate) Stopped();
        }
    }

    private void Stopped()
    {
        _writing = false;
        Monitor.PulseAll(_gate);
    }

    private void Warn(string text)
    {
        lock (_gate)
        {
            _writerWarnings.Add(text);
            _warningsWaiting = true;
        }
    }

    private enum DiskState { Missing, Parsed, Damaged, Unreadable, Busy }

    private readonly record struct Disk(DiskState State, Dictionary<string, int>? Values = null, byte[]? Bytes = null, string? Why = null);

    private Disk ReadDisk(string path)
    {
        var kind = PlainFile.KindOf(path);
        if (kind == FileKind.Missing) return new Disk(DiskState.Missing);
        byte[] bytes;
        try
        {
            bytes = WholeFile.Busy(() => PlainFile.ReadAll(path, MaxFileBytes), _disk);
        }
        catch (FileNotFoundException) when (kind != FileKind.Regular)
        {
            // A link whose target is gone: nothing is there to keep.
            return new Disk(DiskState.Missing);
        }
        catch (IOException e) when (WholeFile.IsBusy(e))
        {
            // Held by another program all through the tries: not a file that cannot be read, one to read later.
            return new Disk(DiskState.Busy, Why: e.Message);
        }
        catch (Exception e)
        {
            // Whatever stopped the read, the bytes are unknown, so nothing may be written over them.
            return new Disk(DiskState.Unreadable, Why: e.Message);
        }
        return TryParse(bytes, out var values) ? new Disk(DiskState.Parsed, values) : new Disk(DiskState.Damaged, Bytes: bytes);
    }

    private void Load()
    {
        var path = _path!;
        // A temporary file left by a run killed mid-write is incomplete by definition; the real file is still whole.
        WholeFile.RemoveStrays(path);

        // Held from the read on, so a damaged file is salvaged once, not over another run's fresh write.
        using var held = TakeLock();
        var disk = ReadDisk(path);
        switch (disk.State)
        {
            case DiskState.Busy:
                // Nothing saved is lost: every write reads the file again and keeps its values by their rules.
                _diagnostics.WarningOnce(path, $"settings file {path} is held by another program ({disk.Why}); started from defaults, "
                                               + "and what this run saves is added to what the file holds");
                break;
            case DiskState.Parsed:
                foreach (var (k, v) in disk.Values!) _values[k] = v;
                break;
            case DiskState.Unreadable:
                // Its values are unknown, so a file written in its place could hold less than it does (and the next
                // run would read that): leave it as it is and keep this run's changes in memory.
                _readOnly = true;
                _diagnostics.WarningOnce(path, $"settings file {path} cannot be read ({disk.Why}); left it as it is, progress will not be saved this run");
                break;
            case DiskState.Damaged:
                var salvaged = Salvage(disk.Bytes!);
                foreach (var (k, v) in salvaged)
                {
                    _values[k] = v;
                    // Still to be written if the fresh file cannot be now: the next write tries again.
                    _pending.Add(k);
                }
                if (Replace(salvaged, disk.Bytes, out var aside, out var why))
                {
                    _pending.Clear();
                    _diagnostics.WarningOnce(path, $"settings file {path} is damaged; kept it as {aside} and "
                                         + (salvaged.Count > 0 ? "started from what could be read, saved as a fresh file" : "started from defaults"));
                }
                else
                    _diagnostics.WarningOnce(path, $"settings file {path} is damaged, and what could be read from it cannot be saved ({why}); "
                                         + "left it as it is, to be read again at the next start");
                break;
        }
    }

    private bool TryParse(byte[] bytes, out Dictionary<string, int> values)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        // An editor may start the file with a byte-order mark; the JSON reader does not take one.
        var body = bytes.AsMemory();
        if (body.Span.StartsWith("\uFEFF"u8)) body = body[3..];
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !TryWhole(p.Value.GetRawText(), out var v)) return false;
                Put(values, p.Name, v);
            }
            return true;
        }
        catch (Exception)
        {
            // Not only bad JSON: a name that is not UTF-8 fails as it is read. Any of it is a damaged file, never a stop.
            return false;
        }
    }

    /// <summary>A key named again in one file: its rule picks the value, so a lower progress written later loses.</summary>
    private void Put(Dictionary<string, int> values, string key, int value) =>
        values[key] = values.TryGetValue(key, out var earlier) ? Rules.Keep(key, earlier, value) : value;

    /// <summary>A JSON number that is a whole number in range, however written: 9, 9.0, 9e0, 90e-1.</summary>
    private static bool TryWhole(string number, out int value)
    {
        value = 0;
        if (int.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        if (!decimal.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return false;
        if (d != decimal.Truncate(d) || d < int.MinValue || d > int.MaxValue) return false;
        // A decimal rounds 1e-400 to 0; that is not a whole number that was written.
        int e = number.IndexOfAny(['e', 'E']);
        if (d == 0 && (e < 0 ? number : number[..e]).Any(c => c is >= '1' and <= '9')) return false;
        value = (int)d;
        return true;
    }

    /// <summary>A cut-off write still holds the pairs before the cut; they are kept rather than lose progress.</summary>
    private Dictionary<string, int> Salvage(byte[] bytes)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (Match m in PairPattern().Matches(Encoding.UTF8.GetString(bytes)))
            if (TryWhole(m.Groups[2].Value, out var v)) Put(values, m.Groups[1].Value, v);
        return values;
    }

    /// <summary>
    /// One write, on the writer: the file is read again as the base and this run's keys meet its values by their
    /// rules. The values now saved, or null when the file can no longer be read (nothing more is written this run);
    /// and whether the file holds them.
    /// </summary>
    private (Dictionary<string, int>? Merged, bool Written) Write(Dictionary<string, int> mine)
    {
        // Another run on the same folder may have written since this one read: its file is the base, and the lock
        // keeps it from writing again until this write is in place.
        using var held = TakeLock();
        var disk = ReadDisk(_path!);
        var merged = new Dictionary<string, int>(StringComparer.Ordinal);
        int salvaged = 0;
        switch (disk.State)
        {
            case DiskState.Unreadable:
                _readOnly = true;
                Warn($"settings file {_path} cannot be read any more ({disk.Why}); left it as it is, progress will not be saved for the rest of this run");
                return (null, false);
            case DiskState.Busy:
                Warn($"settings file {_path} is held by another program ({disk.Why}); what is waiting is saved with the next change");
                return (null, false);
            case DiskState.Damaged:
                merged = Salvage(disk.Bytes!);
                salvaged = merged.Count;
                break;
            case DiskState.Parsed:
                merged = disk.Values!;
                break;
        }
        foreach (var (key, value) in mine)
            merged[key] = merged.TryGetValue(key, out var theirs) ? Rules.Keep(key, theirs, value) : value;

        if (Replace(merged, disk.State == DiskState.Damaged ? disk.Bytes : null, out var aside, out var why))
        {
            if (aside != null)
                Warn($"settings file {_path} is damaged; kept it as {aside} and "
                     + (salvaged > 0 ? "kept what could be read from it" : "kept this run's values"));
            return (merged, true);
        }
        Warn(disk.State == DiskState.Damaged
            ? $"settings file {_path} is damaged, and could not be saved over ({why}); left it as it is, to be read again at the next start"
            : $"could not save settings to {_path}: {why}");
        return (merged, false);
    }

    /// <summary>
    /// Puts <paramref name="values"/> in the file's place. A damaged file's bytes are kept first as a copy beside it,
    /// and the fresh file goes in only once both are on disk: whatever fails on the way (a full disk, a folder that
    /// cannot be written), the file there is still the one that was there, and nothing read is lost.
    /// </summary>
    private bool Replace(Dictionary<string, int> values, byte[]? damaged, out string? aside, out string? why)
    {
        var path = _path!;
        // This run's own: another run writing at the same moment never opens, empties or moves it.
        var tmp = WholeFile.TempName(path);
        aside = null;
        why = null;
        try
        {
            var json = JsonSerializer.SerializeToUtf8Bytes(
                new SortedDictionary<string, int>(values, StringComparer.Ordinal),
                SettingsJson.Default.SortedDictionaryStringInt32);
            WholeFile.WriteFlushed(tmp, json, FileMode.CreateNew, _disk);
            if (damaged != null) aside = KeepDamagedCopy(path, damaged);
            WholeFile.Busy(() => File.Move(tmp, path, overwrite: true), _disk);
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
        if (aside != null) PruneDamagedCopies(path, KeptDamagedCopies);
        return true;
    }

    /// <summary>
    /// The folder's lock, held by one run at a time from reading the file to replacing it; the system lets go of it
    /// when the run ends, however it ends. Null where none can be had (a folder that cannot be written, a lock held
    /// far longer than any write takes, or held at all where the platform gives no way to wait): the write goes on
    /// without it, as it would with one copy alone.
    /// </summary>
    private FileStream? TakeLock()
    {
        var path = Path.Combine(Path.GetDirectoryName(_path!)!, LockName);
        var pause = _disk.Pause;
        for (int waited = 0; ; waited += LockPauseMs)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (WholeFile.IsBusy(e) && pause != null && waited < LockWaitMs)
            {
                pause(LockPauseMs);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    /// <summary>
    /// A byte-for-byte copy under the next number after the highest kept, never over another file. The oldest go
    /// first, so the folder never holds more than <see cref="KeptDamagedCopies"/>, and a copy that cannot be written
    /// whole (a full disk) is removed at once rather than left empty.
    /// </summary>
    private string KeepDamagedCopy(string path, byte[] bytes)
    {
        PruneDamagedCopies(path, KeptDamagedCopies - 1);
        int next = DamagedCopies(path).Select(c => c.Number).DefaultIfEmpty(0).Max() + 1;
        for (int attempt = 0; ; attempt++, next++)
        {
            var candidate = path + DamagedSuffix + next.ToString(CultureInfo.InvariantCulture);
            if (PlainFile.KindOf(candidate) != FileKind.Missing) continue;
            try
            {
                WholeFile.WriteFlushed(candidate, bytes, FileMode.CreateNew, _disk);
                return candidate;
            }
            catch (IOException) when (attempt < 100 && File.Exists(candidate))
            {
                // Another run took this number between the look and the write (a failed write of ours is gone already).
            }
        }
    }

    private static void PruneDamagedCopies(string path, int keep)
    {
        foreach (var (file, _) in DamagedCopies(path).OrderByDescending(c => c.Number).Skip(keep))
            WholeFile.TryDelete(file);
    }


    private static List<(string File, int Number)> DamagedCopies(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        var prefix = Path.GetFileName(path) + DamagedSuffix;
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, prefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
        return files
            .Select(f => (File: f, Name: Path.GetFileName(f)))
            .Where(f => f.Name.Length > prefix.Length && f.Name[prefix.Length..].All(char.IsAsciiDigit) && f.Name.Length - prefix.Length < 10)
            .Select(f => (f.File, int.Parse(f.Name[prefix.Length..], CultureInfo.InvariantCulture)))
            .ToList();
    }

    // A value counts only when something follows it: a cut inside a number could have taken digits off.
    [GeneratedRegex("\"([^\"\\\\]{1,200})\"\\s*:\\s*(-?\\d{1,20}(?:\\.\\d{1,20})?(?:[eE][+-]?\\d{1,3})?)\\s*[,}\\r\\n]")]
    private static partial Regex PairPattern();
}
