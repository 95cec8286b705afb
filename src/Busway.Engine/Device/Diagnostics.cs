using Busway.Engine.Objects;

namespace Busway.Engine;

/// <summary>
/// The engine's own channel, apart from the game log: steps stopped by an empty reference, faults, warnings.
/// Warnings and faults are written as they happen, one line each (a fault once per scene); a stop is counted and
/// told to <see cref="Stopped"/>, once per scene however often it repeats.
/// </summary>
public sealed class Diagnostics
{
    private readonly Dictionary<string, int> _emptyStops = new();
    private readonly List<string> _faults = new();
    private readonly List<string> _warnings = new();

    /// <summary>Where reports go as they happen (stderr on the desktop and in headless runs); null keeps them quiet.</summary>
    public TextWriter? Output { get; set; }

    public IReadOnlyList<string> Faults => _faults;
    public IReadOnlyList<string> Warnings => _warnings;
    public IReadOnlyDictionary<string, int> EmptyReferenceStops => _emptyStops;

    public void EmptyReference(Component c, string step, Exception e)
    {
        string site = ThrowingMethod(e);
        string key = $"{c.GetType().Name}.{step} on '{c.GameObject.Name}' ({site})";
        _emptyStops.TryGetValue(key, out int n);
        _emptyStops[key] = n + 1;
        // Stopping there is how the game's components are written (a look-up in the first frames finds nothing yet),
        // not a failure: it goes to the trace, and the player's terminal stays quiet.
        if (n == 0) Stopped?.Invoke(key);
    }

    /// <summary>Told of each step stopped by an empty reference, once per scene and step (the trace listens).</summary>
    public Action<string>? Stopped { get; set; }

    /// <summary>
    /// A step that threw: kept, and written as one line the first time in a scene (a step that fails every frame
    /// would otherwise fill the terminal); where it was thrown goes to <see cref="Faulted"/>, the trace.
    /// </summary>
    public void Fault(Component c, string step, Exception e)
    {
        string line = $"{c.GetType().Name}.{step} on '{c.GameObject.Name}' failed: {e.GetType().Name}: {OneLine(e.Message)}";
        _faults.Add(line);
        if (!_faultsShown.Add(line)) return;
        Output?.WriteLine($"busway: fault: {line}");
        Faulted?.Invoke(line, e.StackTrace ?? "");
    }

    /// <summary>Told of each fault's first time in a scene, with where it was thrown (the trace listens).</summary>
    public Action<string, string>? Faulted { get; set; }

    public void Warning(string text)
    {
        _warnings.Add(text);
        Output?.WriteLine($"busway: warning: {OneLine(text)}");
    }

    // The method the exception came from, read from its stack frame: a native build keeps no reflection metadata
    // for the game's methods, but it keeps each frame's method name.
    private static string ThrowingMethod(Exception e)
    {
        var frame = new System.Diagnostics.StackTrace(e, fNeedFileInfo: false).GetFrame(0);
        return frame == null ? "?" : System.Diagnostics.DiagnosticMethodInfo.Create(frame)?.Name ?? "?";
    }

    /// <summary>
    /// A warning about <paramref name="about"/> (a file, say) told only if nothing about it was told yet in this run:
    /// a full disk fails every write, and one line says so.
    /// </summary>
    public void WarningOnce(string about, string text)
    {
        if (_warnedAbout.Add(about)) Warning(text);
    }

    private readonly HashSet<string> _warnedAbout = new(StringComparer.Ordinal);

    private static string OneLine(string text) =>
        string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    private readonly HashSet<string> _faultsShown = new(StringComparer.Ordinal);

    /// <summary>Called at a scene change: each scene gets its own first report of a repeating stop or fault.</summary>
    internal void NewScene()
    {
        _emptyStops.Clear();
        _faultsShown.Clear();
    }
}
