namespace Busway.Engine.Storage;

/// <summary>
/// What this run knows of the settings, the keys it has set (or salvaged) and not yet written, and whether a
/// writer is on its way. The game's thread and the writer share it, so every look and change is made under one
/// lock, and each is whole: a set is never half seen by a write, nor a write's result by a read.
/// </summary>
internal sealed class SettingsValues(KeyRules rules)
{
    private readonly object _gate = new();
    private Dictionary<string, int> _known = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private bool _writing;
    private bool _setSinceTaken;

    public bool TryGet(string key, out int value)
    {
        lock (_gate) return _known.TryGetValue(key, out value);
    }

    public bool Has(string key)
    {
        lock (_gate) return _known.ContainsKey(key);
    }

    public void CopyTo(IDictionary<string, int> into)
    {
        lock (_gate)
            foreach (var (k, v) in _known) into[k] = v;
    }

    /// <summary>
    /// A value set by the game. While <paramref name="saving"/>, the value kept is the one its rule picks between it
    /// and what this run knows, and the key waits for the writer; <paramref name="told"/> hears the value kept
    /// while the writer cannot take the key yet, so the file never holds a value it has not been told. True when no
    /// writer is on its way and one must be started.
    /// </summary>
    public bool Set(string key, int value, bool saving, Action<string, int>? told)
    {
        lock (_gate)
        {
            int kept = saving && _known.TryGetValue(key, out var known) ? rules.Keep(key, known, value) : value;
            _known[key] = kept;
            bool start = false;
            if (saving)
            {
                _pending.Add(key);
                _setSinceTaken = true;
                start = !_writing;
                _writing = true;
            }
            told?.Invoke(key, kept);
            return start;
        }
    }

    /// <summary>Values read from the file as the run starts; <paramref name="unwritten"/> ones wait for a write as a set does.</summary>
    public void Adopt(Dictionary<string, int> values, bool unwritten)
    {
        lock (_gate)
            foreach (var (k, v) in values)
            {
                _known[k] = v;
                if (unwritten) _pending.Add(k);
            }
    }

    /// <summary>The salvaged values the start could not write are written after all.</summary>
    public void AllWritten()
    {
        lock (_gate) _pending.Clear();
    }

    /// <summary>
    /// For a flush: what an earlier failed write left waits for a write of its own now. True when a writer must be
    /// started for it (none is on its way, since a flush first waits for the one that was).
    /// </summary>
    public bool RetryWaiting()
    {
        lock (_gate)
        {
            if (_pending.Count == 0) return false;
            _setSinceTaken = true;
            _writing = true;
            return true;
        }
    }

    /// <summary>
    /// On the writer: the keys waiting and this run's values of them, taken for one write; null when there is
    /// nothing new to write (or <paramref name="stop"/>), and then the writer has stopped, decided under the lock a
    /// set takes, so a set that comes after starts a writer of its own.
    /// </summary>
    public Dictionary<string, int>? Take(bool stop)
    {
        lock (_gate)
        {
            if (!_setSinceTaken || _pending.Count == 0 || stop)
            {
                Stopped();
                return null;
            }
            _setSinceTaken = false;
            var mine = new Dictionary<string, int>(_pending.Count, StringComparer.Ordinal);
            foreach (var key in _pending) mine[key] = _known[key];
            _pending.Clear();
            return mine;
        }
    }

    /// <summary>
    /// On the writer, a write done: the values now saved (null when the file could not be read) become this run's
    /// view, and keys not written wait again for the next write.
    /// </summary>
    public void Took(Dictionary<string, int> mine, Dictionary<string, int>? saved, bool written)
    {
        lock (_gate)
        {
            if (saved != null)
            {
                // A key set again during the write keeps this run's newer value until its own write.
                foreach (var key in _pending) saved[key] = _known[key];
                _known = saved;
            }
            if (!written)
                foreach (var key in mine.Keys) _pending.Add(key);
        }
    }

    /// <summary>The writer ended without saying so (it failed beyond a write's own failure).</summary>
    public void WriterEnded()
    {
        lock (_gate) Stopped();
    }

    public void WaitForWriter()
    {
        lock (_gate)
            while (_writing) Monitor.Wait(_gate);
    }

    private void Stopped()
    {
        _writing = false;
        Monitor.PulseAll(_gate);
    }
}
