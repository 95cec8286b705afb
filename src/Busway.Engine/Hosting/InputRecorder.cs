using System.Globalization;
using System.Text;
using Busway.Engine.Input;

namespace Busway.Engine.Hosting;

/// <summary>
/// Writes what the player does as a script that plays it back: every change of the raw input (keys, pad, pointer
/// presses and moves at their places, the wheel, the window's size), the script's own presses of controls by name
/// as presses at their places, the commands that act on the game directly (the autopilot's switching, ...), and
/// the frames between them with their lengths. Played with <c>--script</c>, it gives the same run, frame for frame.
/// </summary>
/// <remarks>
/// A change is written in the frame whose input takes it, in the order it was made, so a key struck and let go
/// between two frames is struck and let go again before that frame reads it.
/// </remarks>
public sealed class InputRecorder
{
    /// <summary>Frame lengths written on one line at most (a window's frames are each a little different).</summary>
    private const int LengthsPerLine = 12;

    private readonly List<string> _lines = new();
    private readonly List<string> _pending = new();
    private readonly List<(long Frame, double Length)> _lengths = new();
    private readonly TextWriter? _output;
    private readonly Action<string>? _failed;
    private long _lastFrame = -1;
    private bool _finished;

    /// <param name="output">Takes the lines as they are ready, and is closed at the end; null keeps them in <see cref="Lines"/>.</param>
    /// <param name="failed">Told once if the output cannot be written; the recording stops, the run goes on.</param>
    public InputRecorder(TextWriter? output = null, Action<string>? failed = null)
    {
        _output = output;
        _failed = failed;
    }

    private Func<IReadOnlyList<string>>? _header;
    private RecordingHeader.Check? _check;

    /// <summary>
    /// Makes this a recording (<see cref="RecordingHeader"/>): the header is made and written as the first frame's
    /// input is taken, when the window's size is known, and the end is the check of every line from it on.
    /// </summary>
    public void WithHeader(Func<IReadOnlyList<string>> header) => _header = header;

    /// <summary>The lines written so far, when no output takes them as they come.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>
    /// The first frame this recording covers: its first commands run in that frame, before its input is read. A
    /// recording made from the start of a run begins at frame 1.
    /// </summary>
    public void Begin(long frame)
    {
        _lastFrame = frame;
        _lengths.Clear();
    }

    public bool Started => _lastFrame >= 0;

    /// <summary>A frame began, lasting this long.</summary>
    public void FrameAdvanced(long frame, double length)
    {
        if (_finished) return;
        if (!Started) Begin(frame);
        else if (frame > _lastFrame) _lengths.Add((frame, length));
    }

    /// <summary>A command that acts on the game directly, carried out now; it is written as given.</summary>
    public void Note(string command)
    {
        if (!_finished) _pending.Add(command);
    }

    /// <summary>A change of the raw input.</summary>
    public void Write(InputWrite w)
    {
        if (_finished) return;
        _pending.Add(w.Kind switch
        {
            InputWriteKind.Key => $"{(w.X != 0 ? "key-down" : "key-up")} {(Key)w.Code}",
            InputWriteKind.Pad => $"{(w.X != 0 ? "pad-down" : "pad-up")} {(GamepadButton)w.Code}",
            InputWriteKind.Axis => $"pad-axis {(GamepadAxis)w.Code} {Number(w.X)}",
            InputWriteKind.PointerMove => $"pointer-move {Number(w.X)} {Number(w.Y)}",
            InputWriteKind.PointerDown => $"pointer-down {Number(w.X)} {Number(w.Y)}",
            InputWriteKind.PointerUp => $"pointer-up {Number(w.X)} {Number(w.Y)}",
            InputWriteKind.Scroll => $"scroll {Number(w.X)}",
            InputWriteKind.Screen => $"screen {Number(w.X)} {Number(w.Y)}",
            InputWriteKind.PadConnected => $"pad-connected {(w.Code != 0 ? "on" : "off")}",
            _ => throw new ArgumentOutOfRangeException(nameof(w)),
        });
    }

    /// <summary>The frame's input is about to be read: what was done for it is written, after the frames since the last.</summary>
    public void InputTaken(long frame)
    {
        if (_finished) return;
        if (_header != null)
        {
            var header = _header();
            _header = null;
            _check = new RecordingHeader.Check();
            _lines.InsertRange(0, header);
            if (_pending.Count == 0) Flush();
        }
        if (_pending.Count == 0) return;
        WriteGap(frame);
        _lines.AddRange(_pending);
        _pending.Clear();
        Flush();
    }

    /// <summary>The run ends after this frame: the frames up to it, then the end, so a replay stops where this run did.</summary>
    public void Finish(long frame)
    {
        if (_finished) return;
        if (!Started) Begin(frame);
        InputTaken(frame);
        WriteGap(frame);
        // A run its script ended with "quit" has said so already.
        if ((_lines.Count > 0 ? _lines[^1] : _lastLine) != "quit") _lines.Add("quit");
        Flush();
        if (_check != null)
        {
            if (_output == null)
                foreach (var line in _lines) _check.Add(line);
            _lines.Add(_check.Line);
            _check = null;
            Flush();
        }
        _finished = true;
        try { _output?.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Ends the recording with the frames up to this one, and gives all it holds, with no end of its own: a tape of a
    /// drive is played in place of the player, not to end the run.
    /// </summary>
    public IReadOnlyList<string> Close(long frame)
    {
        if (!_finished)
        {
            if (!Started) Begin(frame);
            InputTaken(frame);
            WriteGap(frame);
            _finished = true;
        }
        return _lines.ToList();
    }

    private string? _lastLine;

    private void Flush()
    {
        if (_output == null || _lines.Count == 0) return;
        _lastLine = _lines[^1];
        try
        {
            foreach (var line in _lines)
            {
                _output.WriteLine(line);
                _check?.Add(line);
            }
            _output.Flush();
            _lines.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Like the trace, a recording watches the run and must never stop it.
            _finished = true;
            _lines.Clear();
            _failed?.Invoke(e.Message);
        }
    }

    /// <summary>"frames N" for frames of the fixed step, "frames N S" for N frames of S seconds, or each length listed.</summary>
    private void WriteGap(long frame)
    {
        if (frame <= _lastFrame) return;
        int i = 0;
        var singles = new List<double>();
        while (i < _lengths.Count && _lengths[i].Frame <= frame)
        {
            double length = _lengths[i].Length;
            int run = 1;
            while (i + run < _lengths.Count && _lengths[i + run].Frame <= frame && _lengths[i + run].Length == length) run++;
            if (run == 1 && length != GameHost.FixedStep)
            {
                singles.Add(length);
                if (singles.Count == LengthsPerLine) WriteSingles(singles);
            }
            else
            {
                WriteSingles(singles);
                _lines.Add(length == GameHost.FixedStep ? $"frames {run}" : $"frames {run} {Seconds(length)}");
            }
            i += run;
        }
        WriteSingles(singles);
        _lengths.RemoveRange(0, i);
        _lastFrame = frame;
    }

    private void WriteSingles(List<double> singles)
    {
        if (singles.Count == 0) return;
        var sb = new StringBuilder("frames ").Append(singles.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var s in singles) sb.Append(' ').Append(Seconds(s));
        _lines.Add(sb.ToString());
        singles.Clear();
    }

    /// <summary>The shortest text that reads back as the same value, so a replay computes exactly what this run did.</summary>
    public static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    public static string Seconds(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A script word: in quotes when it holds a space or a comment sign.</summary>
    public static string Word(string text) => text.Length == 0 || text.Any(c => char.IsWhiteSpace(c) || c == '#') ? $"\"{text}\"" : text;
}
