using System.Globalization;
using Busway.Engine.Input;
using Busway.Engine.Ui;

namespace Busway.Engine.Hosting;

/// <summary>What a script command does when its turn comes.</summary>
public enum CommandResult
{
    /// <summary>Done; the next command may run in the same frame.</summary>
    Done,
    /// <summary>Done; the next command waits for the next frame (its effects need a frame to show).</summary>
    DoneYield,
    /// <summary>Not done yet; ask again next frame.</summary>
    Pending,
}

/// <summary>One parsed line of a script.</summary>
public sealed record ScriptLine(int Number, string Command, string[] Args, string Text);

/// <summary>State a running command may keep between frames (a wait's end time).</summary>
public sealed class ScriptState
{
    public double? Until { get; set; }
    public object? Data { get; set; }
    /// <summary>How long the coming frame lasts, when the running command says so (a recording's frames).</summary>
    public double? NextFrameLength { get; set; }
}

/// <summary>A failure to carry out a command; the run ends with exit code 3.</summary>
public sealed class ScriptFailure(string message) : Exception(message);

public delegate CommandResult ScriptCommand(GameHost host, ScriptLine line, ScriptState state);

/// <summary>The script language: built-in commands, plus those the game and the backend add.</summary>
public sealed partial class ScriptCommands
{
    private readonly Dictionary<string, (ScriptCommand Run, int MinArgs, int MaxArgs, string Usage)> _commands = new(StringComparer.Ordinal);
    private readonly HashSet<string> _recorded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<ScriptLine, string?>> _checks = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds a command. Its usage names each argument's kind, and a script is refused when it is parsed, before
    /// anything runs, if a value does not fit: S is a finite number of seconds, 0 or more; KEY a key's name; N a whole
    /// number; a word with a bar (on|off) one of its choices; TEXT anything at all; any other word (NAME, FILE, ...)
    /// anything but empty.
    /// </summary>
    /// <param name="recorded">
    /// The command acts on the game directly, not through the input model: a recording of the run writes it as it
    /// was given, once it has been carried out.
    /// </param>
    /// <param name="check">A further check of the line's values, beyond their kinds: what is wrong, or null.</param>
    public void Add(string name, int minArgs, int maxArgs, string usage, ScriptCommand run, bool recorded = false, Func<ScriptLine, string?>? check = null)
    {
        _commands[name] = (run, minArgs, maxArgs, usage);
        if (recorded) _recorded.Add(name);
        else _recorded.Remove(name);
        if (check != null) _checks[name] = check;
        else _checks.Remove(name);
    }

    /// <summary>True for commands a recording writes as they were given.</summary>
    public bool IsRecorded(string name) => _recorded.Contains(name);

    public bool TryGet(string name, out (ScriptCommand Run, int MinArgs, int MaxArgs, string Usage) command) => _commands.TryGetValue(name, out command);

    /// <summary>The commands' names, in order: an unknown command's message lists them (their usages would fill a screen).</summary>
    public IEnumerable<string> Names => _commands.Keys.Order(StringComparer.Ordinal);

    public IEnumerable<string> Usages => _commands.Values.Select(c => c.Usage).OrderBy(u => u, StringComparer.Ordinal);

    public static ScriptCommands CreateDefault()
    {
        var c = new ScriptCommands();
        // A recording's header and its check are read before the run (RecordingHeader); in the run they do nothing.
        c.Add(RecordingHeader.Command, 1, 40, "recording VERSION [FIELD VALUE]...", static (_, _, _) => CommandResult.Done);
        c.Add(RecordingHeader.BindCommand, 4, 4, "bind NAME NAME NAME NAME", static (_, _, _) => CommandResult.Done);
        c.Add(RecordingHeader.SavedCommand, 2, 2, "saved NAME N", static (_, _, _) => CommandResult.Done);
        c.Add(RecordingHeader.CheckCommand, 2, 2, "check N NAME", static (_, _, _) => CommandResult.Done);
        c.Add("wait", 1, 1, "wait S", Wait);
        c.Add("wait-active", 2, 2, "wait-active NAME S", WaitActive);
        c.Add("wait-shown", 2, 2, "wait-shown NAME S", WaitShown);
        c.Add("expect-shown", 1, 1, "expect-shown NAME", ExpectShown);
        c.Add("click", 1, 1, "click NAME", Click);
        c.Add("press", 1, 1, "press NAME", Press);
        c.Add("release", 1, 1, "release NAME", Release);
        c.Add("key", 2, 2, "key KEY S", Key);
        c.Add("drag", 4, 4, "drag X Y DX DY", Drag);
        c.Add("expect-active", 1, 1, "expect-active NAME", ExpectActive);
        c.Add("expect-text", 2, 2, "expect-text NAME TEXT", ExpectText);
        c.Add("store", 2, 2, "store SETTING N", Store, recorded: true);
        c.Add("quit", 0, 0, "quit", static (h, _, _) => { h.Context.Device.Quit(); return CommandResult.Done; }, recorded: true);
        AddRecordingCommands(c);
        return c;
    }

    /// <summary>What is wrong with a parsed line's values, going by its command's usage; null when nothing is.</summary>
    public string? Check(ScriptLine line)
    {
        if (!TryGet(line.Command, out var c)) return $"unknown command '{Clip(line.Command)}'";
        var kinds = c.Usage.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // A last kind written "[S...]" is that of every value from there on.
        bool repeats = kinds.Length > 1 && kinds[^1].EndsWith("...]", StringComparison.Ordinal);
        for (int i = 0; i < line.Args.Length; i++)
        {
            string? kind = i + 1 < kinds.Length ? kinds[i + 1] : repeats ? kinds[^1] : null;
            if (kind == null) break;
            if (CheckValue(kind.Trim('[', ']', '.'), line.Args[i]) is { } problem)
                return $"{problem}; usage: {c.Usage}";
        }
        return _checks.TryGetValue(line.Command, out var check) && check(line) is { } wrong ? $"{wrong}; usage: {c.Usage}" : null;
    }

    private static string? CheckValue(string kind, string value)
    {
        switch (kind)
        {
            case "S":
                return TrySeconds(value, out _) ? null : $"'{Clip(value)}' is not a number of seconds from 0 to 86400 (a day)";
            case "KEY":
                return ParseKey(value, out _) ? null : $"no key is named '{Clip(value)}' (names such as Left, Space, W, Digit1, Esc)";
            case "N":
                return int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? null : $"'{Clip(value)}' is not a whole number";
            case "TEXT":
                return null;
            case "X" or "Y" or "DX" or "DY" or "V":
                return TryPixels(value, out _) ? null : $"'{Clip(value)}' is not a number of pixels";
        }
        if (kind.Contains('|'))
        {
            var choices = kind.Split('|');
            return choices.Contains(value, StringComparer.Ordinal) ? null : $"'{Clip(value)}' is not {string.Join(" or ", choices)}";
        }
        if (value.Length == 0) return $"the {kind} is empty";
        return value.Any(char.IsControl) ? $"the {kind} '{Clip(value)}' holds a control character" : null;
    }

    /// <summary>A long value or line shortened for a message: a script line can be as long as the script.</summary>
    public static string Clip(string text, int max = 80) => text.Length <= max ? text : $"{text[..max]}… ({text.Length} characters)";

    private static bool TryPixels(string text, out float pixels) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out pixels) && float.IsFinite(pixels);

    /// <summary>
    /// A pointer drag as a player's finger or mouse makes it, in window pixels: down at (X, Y), moved by (DX, DY)
    /// over ten frames, then up. Whatever the pointer lands on takes it, through the same hit test.
    /// </summary>
    private static CommandResult Drag(GameHost host, ScriptLine line, ScriptState state)
    {
        const int steps = 10;
        var input = host.Context.Input;
        TryPixels(line.Args[0], out float x);
        TryPixels(line.Args[1], out float y);
        TryPixels(line.Args[2], out float dx);
        TryPixels(line.Args[3], out float dy);
        int step = state.Data is int k ? k : 0;
        if (step <= steps)
        {
            input.PointerPosition = new System.Numerics.Vector2(x + dx * step / steps, y + dy * step / steps);
            input.PointerDown = true;
            state.Data = step + 1;
            return CommandResult.Pending;
        }
        input.PointerDown = false;
        return CommandResult.DoneYield;
    }

    /// <summary>The longest wait a script or a run may ask for: a day of game time. Anything longer never ends in practice.</summary>
    public const double MaxSeconds = 86_400;

    private static bool TrySeconds(string text, out double seconds) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds is >= 0 and <= MaxSeconds;

    public static double Seconds(ScriptLine line, int index)
    {
        // A NaN or infinite wait would never end: refused (parsing refuses them first; this keeps any caller honest).
        if (!TrySeconds(line.Args[index], out var s))
            throw new ScriptFailure($"'{Clip(line.Args[index])}' is not a number of seconds");
        return s;
    }

    /// <summary>Sets a saved value, as the game would (a key that only rises keeps the higher value).</summary>
    private static CommandResult Store(GameHost host, ScriptLine line, ScriptState state)
    {
        host.Context.Settings.SetInt(line.Args[0], int.Parse(line.Args[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
        return CommandResult.Done;
    }

    private static CommandResult Wait(GameHost host, ScriptLine line, ScriptState state)
    {
        var now = host.Context.Clock.RealTime;
        state.Until ??= now + Seconds(line, 0);
        return now >= state.Until.Value - 1e-9 ? CommandResult.Done : CommandResult.Pending;
    }

    /// <summary>Waits until an object named NAME is active, failing if S seconds of frame time pass first.</summary>
    private static CommandResult WaitActive(GameHost host, ScriptLine line, ScriptState state)
    {
        var now = host.Context.Clock.RealTime;
        state.Until ??= now + Seconds(line, 1);
        if (host.Scene?.Find(line.Args[0]) != null) return CommandResult.Done;
        if (now >= state.Until.Value - 1e-9)
            throw new ScriptFailure($"'{line.Args[0]}' did not become active within {line.Args[1]} s (scene '{host.Scene?.Name}')");
        return CommandResult.Pending;
    }

    private static UiInteractable Control(GameHost host, string name)
    {
        var scene = host.Scene ?? throw new ScriptFailure("no scene is loaded");
        return host.Context.Ui.FindShownControl(scene, name)
               ?? throw new ScriptFailure(scene.Find(name) is null
                   ? $"no active object named '{name}' in scene '{scene.Name}'"
                   : $"'{name}' is not a visible, pressable control in scene '{scene.Name}'");
    }

    // A script's click is a pointer's: it lands on the middle of the control and fails if anything lies over it.
    private static CommandResult Click(GameHost host, ScriptLine line, ScriptState state)
    {
        var control = Control(host, line.Args[0]);
        if (host.Context.Ui.PointerClick(host.Scene!, control, host.Context.Input.ScreenSize) is { } why) throw new ScriptFailure(why);
        return CommandResult.DoneYield;
    }

    private static CommandResult Press(GameHost host, ScriptLine line, ScriptState state)
    {
        var control = Control(host, line.Args[0]);
        if (host.Context.Ui.PointerClick(host.Scene!, control, host.Context.Input.ScreenSize, release: false) is { } why) throw new ScriptFailure(why);
        return CommandResult.DoneYield;
    }

    private static CommandResult Release(GameHost host, ScriptLine line, ScriptState state)
    {
        var scene = host.Scene ?? throw new ScriptFailure("no scene is loaded");
        var obj = scene.Find(line.Args[0]) ?? throw new ScriptFailure($"no active object named '{line.Args[0]}'");
        var control = obj.GetComponent<UiInteractable>() ?? throw new ScriptFailure($"'{line.Args[0]}' is not a control");
        var at = UiSystem.PressPoint(control, host.Context.Input.ScreenSize);
        LetGo(control);
        host.Context.Tapes.Note($"release-at {InputRecorder.Number(at.X)} {InputRecorder.Number(at.Y)}");
        return CommandResult.DoneYield;
    }

    private static void LetGo(UiInteractable control)
    {
        control.IsHeld = false;
        // Letting go is not a click: the pointer is taken to leave the control first.
        control.PointerUp(default, inside: false);
    }

    private static CommandResult Key(GameHost host, ScriptLine line, ScriptState state)
    {
        if (!ParseKey(line.Args[0], out var key))
            throw new ScriptFailure($"unknown key '{Clip(line.Args[0])}'");
        var now = host.Context.Clock.RealTime;
        if (state.Until == null)
        {
            state.Until = now + Seconds(line, 1);
            host.Context.Input.SetKey(key, true);
            return CommandResult.Pending;
        }
        if (now < state.Until.Value - 1e-9) return CommandResult.Pending;
        host.Context.Input.SetKey(key, false);
        return CommandResult.DoneYield;
    }

    /// <summary>
    /// A key by its name or a short alias. Only names: the enum parser would also take "999" and "-1" (no key at all)
    /// and "Left, Right" (their bits or-ed together, another key).
    /// </summary>
    public static bool ParseKey(string text, out Key key) => KeyNames.TryGetValue(text, out key);

    private static readonly Dictionary<string, Key> KeyNames = CreateKeyNames();

    private static Dictionary<string, Key> CreateKeyNames()
    {
        var names = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase)
        {
            ["esc"] = Input.Key.Escape, ["return"] = Input.Key.Enter, ["shift"] = Input.Key.LeftShift, ["ctrl"] = Input.Key.LeftControl,
            ["1"] = Input.Key.Digit1, ["2"] = Input.Key.Digit2, ["3"] = Input.Key.Digit3, ["4"] = Input.Key.Digit4, ["5"] = Input.Key.Digit5,
        };
        foreach (var k in Enum.GetValues<Key>())
            if (k != Input.Key.None) names[k.ToString()] = k;
        return names;
    }

    private static CommandResult ExpectActive(GameHost host, ScriptLine line, ScriptState state)
    {
        var scene = host.Scene ?? throw new ScriptFailure("no scene is loaded");
        if (scene.Find(line.Args[0]) == null)
            throw new ScriptFailure($"expected '{line.Args[0]}' to be active in scene '{scene.Name}', but it is not");
        return CommandResult.Done;
    }

    /// <summary>
    /// True when an active object of this name has no zero scale on the way up: panels that stay active and are
    /// shown by their scale count as shown only then.
    /// </summary>
    public static bool IsShownByScale(Objects.Scene scene, string name)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Name != name || !o.ActiveInHierarchy) continue;
            bool shown = true;
            for (var p = o; p != null && shown; p = p.Parent)
            {
                var s = p.Transform.LocalScale;
                shown = s.X != 0f && s.Y != 0f && s.Z != 0f;
            }
            if (shown) return true;
        }
        return false;
    }

    private static CommandResult WaitShown(GameHost host, ScriptLine line, ScriptState state)
    {
        var now = host.Context.Clock.RealTime;
        state.Until ??= now + Seconds(line, 1);
        if (host.Scene is { } scene && IsShownByScale(scene, line.Args[0])) return CommandResult.Done;
        if (now >= state.Until.Value - 1e-9)
            throw new ScriptFailure($"'{line.Args[0]}' was not shown within {line.Args[1]} s (scene '{host.Scene?.Name}')");
        return CommandResult.Pending;
    }

    private static CommandResult ExpectShown(GameHost host, ScriptLine line, ScriptState state)
    {
        var scene = host.Scene ?? throw new ScriptFailure("no scene is loaded");
        if (!IsShownByScale(scene, line.Args[0]))
            throw new ScriptFailure(scene.Find(line.Args[0]) is null
                ? $"expected '{line.Args[0]}' to be shown in scene '{scene.Name}', but no active object has that name"
                : $"expected '{line.Args[0]}' to be shown in scene '{scene.Name}', but it is hidden by a zero scale");
        return CommandResult.Done;
    }

    private static CommandResult ExpectText(GameHost host, ScriptLine line, ScriptState state)
    {
        var scene = host.Scene ?? throw new ScriptFailure("no scene is loaded");
        var obj = scene.Find(line.Args[0]) ?? throw new ScriptFailure($"no active object named '{line.Args[0]}'");
        var text = obj.GetComponent<UiText>() ?? throw new ScriptFailure($"'{line.Args[0]}' has no on-screen text");
        if (text.Text != line.Args[1])
            throw new ScriptFailure($"expected '{line.Args[0]}' to read \"{line.Args[1]}\", but it reads \"{text.Text}\"");
        return CommandResult.Done;
    }
}
