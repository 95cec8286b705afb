using System.Text;

namespace Busway.Engine.Hosting;

/// <summary>
/// Drives a host from a script, one command a line, '#' starting a comment. Names with spaces are written in
/// double quotes. Commands run at the start of a frame, before input is read, until one has to wait.
/// </summary>
public sealed class ScriptRunner : IFrameDriver
{
    private readonly List<ScriptLine> _lines;
    private readonly ScriptCommands _commands;
    private int _next;
    private ScriptState _state = new();

    public ScriptRunner(IEnumerable<ScriptLine> lines, ScriptCommands commands)
    {
        _lines = lines.ToList();
        _commands = commands;
        IsRecording = _lines.Any(l => l.Command == "frames");
    }

    public bool Finished => _next >= _lines.Count || Failure != null;

    /// <summary>The coming frame's length while a recording's "frames" runs; otherwise the backend's own.</summary>
    public double? FrameDelta => Finished ? null : _state.NextFrameLength;

    /// <summary>
    /// The script counts frames (a recording): in a window, the devices are not read while it plays, so that
    /// nothing but what was recorded reaches the game.
    /// </summary>
    /// <remarks>Its "frames" lines say when each command runs, so no command of it waits for the next frame on its own.</remarks>
    public bool IsRecording { get; }
    /// <summary>The failure that stopped the script, with its line number.</summary>
    public string? Failure { get; private set; }

    /// <summary>Parses a script; unknown commands, wrong argument counts and values that do not fit fail here, before anything runs.</summary>
    public static List<ScriptLine> Parse(string text, ScriptCommands commands)
    {
        var result = new List<ScriptLine>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            var words = Split(raw, i + 1);
            if (words.Count == 0) continue;
            var name = words[0];
            if (!commands.TryGet(name, out var c))
                throw new ScriptFailure($"line {i + 1}: unknown command '{ScriptCommands.Clip(name)}' (known: {string.Join(", ", commands.Names)})");
            int n = words.Count - 1;
            if (n < c.MinArgs || n > c.MaxArgs)
                throw new ScriptFailure($"line {i + 1}: '{name}' takes {(c.MinArgs == c.MaxArgs ? c.MinArgs.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{c.MinArgs} to {c.MaxArgs}")} argument(s): {c.Usage}");
            var line = new ScriptLine(i + 1, name, words.Skip(1).ToArray(), raw.Trim());
            if (commands.Check(line) is { } problem) throw new ScriptFailure($"line {i + 1}: {problem}");
            result.Add(line);
        }
        return result;
    }

    /// <summary>The line as a recording writes it: its command and values, quoted where they need it, no comment.</summary>
    public static string Canonical(ScriptLine line) =>
        line.Args.Length == 0 ? line.Command : line.Command + " " + string.Join(" ", line.Args.Select(InputRecorder.Word));

    private static List<string> Split(string line, int number)
    {
        var words = new List<string>();
        var sb = new StringBuilder();
        bool quoted = false, any = false;
        foreach (var ch in line)
        {
            if (ch == '"') { quoted = !quoted; any = true; continue; }
            if (!quoted && ch == '#') break;
            if (!quoted && char.IsWhiteSpace(ch))
            {
                if (any) { words.Add(sb.ToString()); sb.Clear(); any = false; }
                continue;
            }
            sb.Append(ch);
            any = true;
        }
        if (quoted) throw new ScriptFailure($"line {number}: a quote is not closed");
        if (any) words.Add(sb.ToString());
        return words;
    }

    public void BeforeFrame(GameHost host)
    {
        while (!Finished)
        {
            var line = _lines[_next];
            _commands.TryGet(line.Command, out var c);
            CommandResult r;
            try
            {
                r = c.Run(host, line, _state);
            }
            catch (ScriptFailure f)
            {
                // The line and the message may both hold a long value: each is shortened, so neither floods the screen.
                Failure = $"line {line.Number} ({ScriptCommands.Clip(line.Text)}): {ScriptCommands.Clip(f.Message, 300)}";
                return;
            }
            if (r == CommandResult.Pending) return;
            if (_commands.IsRecorded(line.Command)) host.Context.Tapes.Note(Canonical(line));
            _next++;
            _state = new ScriptState();
            if (r == CommandResult.DoneYield && !IsRecording) return;
        }
    }
}
