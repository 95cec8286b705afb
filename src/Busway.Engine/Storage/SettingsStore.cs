using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Busway.Engine.Storage;

/// <summary>
/// Integers by key, kept in one small JSON file. Every write replaces the file by rename after a flushed
/// temporary copy, so a crash leaves either the old file or the new one. A file that cannot be parsed is set
/// aside under a new name (never overwritten), whatever values can still be read from it are written back at once
/// as a fresh file, and the run carries on with one warning. A file that cannot be read at all (unreadable, a
/// device, a pipe, far too large) is left where it is, and the run saves nothing.
/// </summary>
/// <remarks>
/// Two runs may share a data folder. Before each write the file is read again and taken as the base: a write
/// changes only the keys set since this run's last write (the later writer wins, key by key), a key in
/// <see cref="MonotonicKeys"/> keeps the higher of this run's value and the file's, so a second instance never
/// lowers progress, and what the other run wrote becomes this run's view too.
/// </remarks>
public sealed partial class SettingsStore
{
    public const string FileName = "settings.json";
    /// <summary>A settings file holds a few dozen bytes; one this large is not ours, and a device could go on for ever.</summary>
    public const int MaxFileBytes = 1 << 20;
    private const string TempSuffix = ".tmp";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    // Keys this run has set (or salvaged) and not yet written; every other key is whatever the file says then.
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Diagnostics _diagnostics;
    private bool _readOnly;

    /// <summary>Called after every write with the key and the value now stored (the trace listens).</summary>
    public Action<string, int>? Written { get; set; }

    /// <summary>
    /// Keys whose saved value only ever rises (the game's progress): a write never puts a lower value in the file
    /// than the one there. The game names them; the store knows no key of its own.
    /// </summary>
    public ISet<string> MonotonicKeys { get; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>A store that lives in memory only (tests, throwaway runs).</summary>
    public SettingsStore(Diagnostics diagnostics)
    {
        _diagnostics = diagnostics;
    }

    public SettingsStore(string directory, Diagnostics diagnostics)
    {
        _diagnostics = diagnostics;
        _path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e)
        {
            _readOnly = true;
            _diagnostics.Warning($"cannot create the data folder {directory} ({e.Message}); progress will not be saved this run");
            return;
        }
        Load();
    }

    public string? FilePath => _path;

    /// <summary>The stored value, 0 when the key is absent.</summary>
    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Stores a value and saves; for a monotonic key the file's higher value, if any, is kept instead.</summary>
    public void SetInt(string key, int value)
    {
        _values[key] = value;
        _pending.Add(key);
        Save();
        Written?.Invoke(key, GetInt(key));
    }

    private enum DiskState { Missing, Parsed, Damaged, Unreadable }

    private readonly record struct Disk(DiskState State, Dictionary<string, int>? Values = null, byte[]? Bytes = null, string? Why = null);

    private static Disk ReadDisk(string path)
    {
        var kind = PlainFile.KindOf(path);
        if (kind == FileKind.Missing) return new Disk(DiskState.Missing);
        byte[] bytes;
        try
        {
            bytes = PlainFile.ReadAll(path, MaxFileBytes);
        }
        catch (FileNotFoundException) when (kind != FileKind.Regular)
        {
            // A link whose target is gone: nothing is there to keep.
            return new Disk(DiskState.Missing);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Disk(DiskState.Unreadable, Why: e.Message);
        }
        return TryParse(bytes, out var values) ? new Disk(DiskState.Parsed, values) : new Disk(DiskState.Damaged, Bytes: bytes);
    }

    private void Load()
    {
        var path = _path!;
        // A temporary file left by a crash mid-write is incomplete by definition; the real file is still whole.
        var stray = path + TempSuffix;
        if (File.Exists(stray))
        {
            try { File.Delete(stray); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        var disk = ReadDisk(path);
        switch (disk.State)
        {
            case DiskState.Parsed:
                foreach (var (k, v) in disk.Values!) _values[k] = v;
                break;
            case DiskState.Unreadable:
                // Its values are unknown, so a file written in its place could hold less than it does (and the next
                // run would read that): leave it as it is and keep this run's changes in memory.
                _readOnly = true;
                _diagnostics.Warning($"settings file {path} cannot be read ({disk.Why}); left it as it is, progress will not be saved this run");
                break;
            case DiskState.Damaged:
                var salvaged = Salvage(disk.Bytes!);
                foreach (var (k, v) in salvaged)
                {
                    _values[k] = v;
                    _pending.Add(k);
                }
                if (!SetAside(path, salvaged.Count > 0 ? "started from what could be read, saved as a fresh file" : "started from defaults")) break;
                // Kept in memory only, the salvage would be lost by a run that saves nothing: write it back now.
                Save();
                break;
        }
    }

    private static bool TryParse(byte[] bytes, out Dictionary<string, int> values)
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
                values[p.Name] = v;
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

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
    private static Dictionary<string, int> Salvage(byte[] bytes)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (Match m in PairPattern().Matches(Encoding.UTF8.GetString(bytes)))
            if (TryWhole(m.Groups[2].Value, out var v)) values[m.Groups[1].Value] = v;
        return values;
    }

    /// <summary>Moves a damaged file aside, byte for byte; false (and nothing saved this run) when it cannot be moved.</summary>
    private bool SetAside(string path, string outcome)
    {
        string aside = AsideName(path);
        try
        {
            File.Move(path, aside);
            _diagnostics.Warning($"settings file {path} is damaged; kept it as {aside} and {outcome}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It can be neither read nor moved: writing would destroy it, so this run keeps its changes in memory.
            _readOnly = true;
            _diagnostics.Warning($"settings file {path} is damaged and cannot be moved aside ({e.Message}); progress will not be saved this run");
            return false;
        }
    }

    private static string AsideName(string path)
    {
        for (int n = 1; ; n++)
        {
            var candidate = $"{path}.damaged-{n}";
            if (!File.Exists(candidate) && PlainFile.KindOf(candidate) == FileKind.Missing) return candidate;
        }
    }

    private void Save()
    {
        if (_path == null || _readOnly) return;

        // Another run on the same folder may have written since this one read: its file is the base.
        var disk = ReadDisk(_path);
        var merged = new Dictionary<string, int>(StringComparer.Ordinal);
        switch (disk.State)
        {
            case DiskState.Unreadable:
                _readOnly = true;
                _diagnostics.Warning($"settings file {_path} cannot be read any more ({disk.Why}); left it as it is, progress will not be saved for the rest of this run");
                return;
            case DiskState.Damaged:
                merged = Salvage(disk.Bytes!);
                if (!SetAside(_path, merged.Count > 0 ? "kept what could be read from it" : "kept this run's values")) return;
                break;
            case DiskState.Parsed:
                merged = disk.Values!;
                break;
        }
        foreach (var key in _pending)
        {
            int mine = _values[key];
            merged[key] = MonotonicKeys.Contains(key) && merged.TryGetValue(key, out var theirs) && theirs > mine ? theirs : mine;
        }
        _values.Clear();
        foreach (var (k, v) in merged) _values[k] = v;

        var tmp = _path + TempSuffix;
        try
        {
            var json = JsonSerializer.SerializeToUtf8Bytes(
                new SortedDictionary<string, int>(merged, StringComparer.Ordinal),
                new JsonSerializerOptions { WriteIndented = true });
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(json);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            _pending.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _diagnostics.Warning($"could not save settings to {_path}: {e.Message}");
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // A value counts only when something follows it: a cut inside a number could have taken digits off.
    [GeneratedRegex("\"([^\"\\\\]{1,200})\"\\s*:\\s*(-?\\d{1,20}(?:\\.\\d{1,20})?(?:[eE][+-]?\\d{1,3})?)\\s*[,}\\r\\n]")]
    private static partial Regex PairPattern();
}
