using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Busway.Engine.Storage;

/// <summary>
/// Integers by key, kept in one small JSON file. Every write replaces the file by rename after a flushed
/// temporary copy, so a crash leaves either the old file or the new one. A file that cannot be parsed is set
/// aside under a new name (never overwritten), whatever values can still be read from it are kept, and the run
/// carries on with one warning. A file that cannot be read at all is left where it is, and the run saves nothing.
/// </summary>
public sealed partial class SettingsStore
{
    public const string FileName = "settings.json";
    private const string TempSuffix = ".tmp";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Diagnostics _diagnostics;
    private bool _readOnly;

    /// <summary>Called after every write with the key and value (the trace listens).</summary>
    public Action<string, int>? Written { get; set; }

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

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Save();
        Written?.Invoke(key, value);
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
        if (!File.Exists(path)) return;

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Its values are unknown, so a file written in its place could hold less than it does (and the next
            // run would read that): leave it as it is and keep this run's changes in memory.
            _readOnly = true;
            _diagnostics.Warning($"settings file {path} cannot be read ({e.Message}); left it as it is, progress will not be saved this run");
            return;
        }

        if (TryParse(bytes, out var parsed))
        {
            foreach (var (k, v) in parsed) _values[k] = v;
            return;
        }
        SetAside(path, "is damaged", bytes);
    }

    private static bool TryParse(byte[] bytes, out Dictionary<string, int> values)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v)) return false;
                values[p.Name] = v;
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void SetAside(string path, string why, byte[] salvageFrom)
    {
        // A cut-off write still holds the pairs before the cut; keep them rather than lose progress.
        var text = Encoding.UTF8.GetString(salvageFrom);
        foreach (Match m in PairPattern().Matches(text))
            if (int.TryParse(m.Groups[2].Value, out var v)) _values[m.Groups[1].Value] = v;

        string aside = AsideName(path);
        try
        {
            File.Move(path, aside);
            _diagnostics.Warning($"settings file {path} {why}; kept it as {aside} and started from {(_values.Count > 0 ? "what could be read" : "defaults")}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It can be neither read nor moved: writing would destroy it, so this run keeps its changes in memory.
            _readOnly = true;
            _diagnostics.Warning($"settings file {path} {why} and cannot be moved aside ({e.Message}); progress will not be saved this run");
        }
    }

    private static string AsideName(string path)
    {
        for (int n = 1; ; n++)
        {
            var candidate = $"{path}.damaged-{n}";
            if (!File.Exists(candidate)) return candidate;
        }
    }

    private void Save()
    {
        if (_path == null || _readOnly) return;
        var tmp = _path + TempSuffix;
        try
        {
            var json = JsonSerializer.SerializeToUtf8Bytes(
                new SortedDictionary<string, int>(_values, StringComparer.Ordinal),
                new JsonSerializerOptions { WriteIndented = true });
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(json);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _diagnostics.Warning($"could not save settings to {_path}: {e.Message}");
        }
    }

    [GeneratedRegex("\"([^\"\\\\]{1,200})\"\\s*:\\s*(-?\\d{1,10})\\s*[,}\\r\\n]")]
    private static partial Regex PairPattern();
}
