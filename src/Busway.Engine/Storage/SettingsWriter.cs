namespace Busway.Engine.Storage;

/// <summary>
/// The settings' background writer: started by a set when none is on its way, it takes whatever keys are waiting
/// (so several sets make one write), reads the file again under the folder's lock as the base, keeps each key by
/// its rule against what the file holds, and replaces the file; it goes on until no key set since its last take is
/// waiting. A failed write leaves its keys waiting for the next set or flush. What it has to warn about waits here
/// for the game's thread, which owns the diagnostics.
/// </summary>
internal sealed class SettingsWriter(SettingsValues values, SettingsFile file, KeyRules rules)
{
    private readonly object _warningsGate = new();
    private readonly List<string> _warnings = new();
    private volatile bool _warningsWaiting;
    private int _writesTried;

    /// <summary>Runs once the keys are taken, before the file is read: a test holds a write there, as a slow disk would.</summary>
    public Action? Writing { get; set; }

    /// <summary>Writes tried so far, each of all the keys waiting as it began.</summary>
    public int WritesTried => Volatile.Read(ref _writesTried);

    public void Start() =>
        // A thread of its own, not the pool's: a write must not wait behind other work, nor other work behind a
        // slow disk. Background, so a run that ends without a flush is no more than a crash: the old file or the new.
        new Thread(WriteWaiting) { IsBackground = true, Name = "settings writer" }.Start();

    /// <summary>The warnings waiting, taken; empty when there are none (looked at each frame, so cheap then).</summary>
    public string[] TakeWarnings()
    {
        if (!_warningsWaiting) return [];
        lock (_warningsGate)
        {
            var waiting = _warnings.ToArray();
            _warnings.Clear();
            _warningsWaiting = false;
            return waiting;
        }
    }

    private void WriteWaiting()
    {
        bool stopped = false;
        try
        {
            while (values.Take(stop: file.ReadOnly) is { } mine)
            {
                Dictionary<string, int>? saved = null;
                bool written = false;
                try
                {
                    Writing?.Invoke();
                    (saved, written) = Write(mine);
                }
                catch (Exception e)
                {
                    Warn($"could not save settings to {file.Path}: {e.Message}");
                }
                Interlocked.Increment(ref _writesTried);
                values.Took(mine, saved, written);
            }
            stopped = true;
        }
        finally
        {
            if (!stopped) values.WriterEnded();
        }
    }

    /// <summary>
    /// One write: the file is read again as the base and this run's keys meet its values by their rules. The values
    /// now saved, or null when the file can no longer be read (nothing more is written this run); and whether the
    /// file holds them.
    /// </summary>
    private (Dictionary<string, int>? Saved, bool Written) Write(Dictionary<string, int> mine)
    {
        // Another run on the same folder may have written since this one read: its file is the base, and the lock
        // keeps it from writing again until this write is in place.
        using var held = file.TakeLock();
        var disk = file.Read();
        var merged = new Dictionary<string, int>(StringComparer.Ordinal);
        int salvaged = 0;
        switch (disk.State)
        {
            case FileState.Unreadable:
                file.ReadOnly = true;
                Warn($"settings file {file.Path} cannot be read any more ({disk.Why}); left it as it is, progress will not be saved for the rest of this run");
                return (null, false);
            case FileState.Busy:
                Warn($"settings file {file.Path} is held by another program ({disk.Why}); what is waiting is saved with the next change");
                return (null, false);
            case FileState.Damaged:
                merged = SettingsText.Salvage(disk.Bytes!, rules);
                salvaged = merged.Count;
                break;
            case FileState.Parsed:
                merged = disk.Values!;
                break;
        }
        foreach (var (key, value) in mine)
            merged[key] = merged.TryGetValue(key, out var theirs) ? rules.Keep(key, theirs, value) : value;

        if (file.Replace(merged, disk.State == FileState.Damaged ? disk.Bytes : null, out var aside, out var why))
        {
            if (aside != null)
                Warn($"settings file {file.Path} is damaged; kept it as {aside} and "
                     + (salvaged > 0 ? "kept what could be read from it" : "kept this run's values"));
            return (merged, true);
        }
        Warn(disk.State == FileState.Damaged
            ? $"settings file {file.Path} is damaged, and could not be saved over ({why}); left it as it is, to be read again at the next start"
            : $"could not save settings to {file.Path}: {why}");
        return (merged, false);
    }

    private void Warn(string text)
    {
        lock (_warningsGate)
        {
            _warnings.Add(text);
            _warningsWaiting = true;
        }
    }
}
