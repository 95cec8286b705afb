namespace Busway.Engine;

/// <summary>The game's debug log: plain lines, no levels. Keeps the recent lines for tests and bug reports.</summary>
public sealed class GameLog
{
    private const int Keep = 4096;
    // Made at full size, so a line written in the middle of a drive never grows it.
    private readonly Queue<string> _recent = new(Keep);

    public event Action<string>? LineWritten;

    /// <summary>Optional copy of every line (for example a file); the trace gets them anyway.</summary>
    public TextWriter? Output { get; set; }

    public IReadOnlyCollection<string> Recent => _recent;

    public void Write(string line)
    {
        if (_recent.Count == Keep) _recent.Dequeue();
        _recent.Enqueue(line);
        Output?.WriteLine(line);
        LineWritten?.Invoke(line);
    }

    public void Write(int value) => Write(value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public int Count(string line)
    {
        int n = 0;
        foreach (var l in _recent) if (l == line) n++;
        return n;
    }
}
