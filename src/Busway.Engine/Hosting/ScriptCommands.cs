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
}

/// <summary>A failure to carry out a command; the run ends with exit code 3.</summary>
public sealed class ScriptFailure(string message) : Exception(message);

public delegate CommandResult ScriptCommand(GameHost host, ScriptLine line, ScriptState state);

/// <summary>The script language: built-in commands, plus those the game and the backend add.</summary>
public sealed class ScriptCommands
{
    private readonly Dictionary<string, (ScriptCommand Run, int MinArgs, int MaxArgs, string Usage)> _commands = new(StringComparer.Ordinal);

    public void Add(string name, int minArgs, int maxArgs, string usage, ScriptCommand run) => _commands[name] = (run, minArgs, maxArgs, usage);

    public bool TryGet(string name, out (ScriptCommand Run, int MinArgs, int MaxArgs, string Usage) command) => _commands.TryGetValue(name, out command);

    public IEnumerable<string> Usages => _commands.Values.Select(c => c.Usage).OrderBy(u => u, StringComparer.Ordinal);

    public static ScriptCommands CreateDefault()
    {
        var c = new ScriptCommands();
        c.Add("wait", 1, 1, "wait S", Wait);
        c.Add("wait-active", 2, 2, "wait-active NAME S", WaitActive);
        c.Add("wait-shown", 2, 2, "wait-shown NAME S", WaitShown);
        c.Add("expect-shown", 1, 1, "expect-shown NAME", ExpectShown);
        c.Add("click", 1, 1, "click NAME", Click);
        c.Add("press", 1, 1, "press NAME", Press);
        c.Add("release", 1, 1, "release NAME", Release);
        c.Add("key", 2, 2, "key KEY S", Key);
        c.Add("expect-active", 1, 1, "expect-active NAME", ExpectActive);
        c.Add("expect-text", 2, 2, "expect-text NAME TEXT", ExpectText);
        c.Add("quit", 0, 0, "quit", static (h, _, _) => { h.Context.Device.Quit(); return CommandResult.Done; });
        return c;
    }

    public static double Seconds(ScriptLine line, int index)
    {
        if (!double.TryParse(line.Args[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || double.IsInfinity(s))
            throw new ScriptFailure($"'{line.Args[index]}' is not a number of seconds");
        return s;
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
        control.IsHeld = false;
        // Letting go is not a click: the pointer is taken to leave the control first.
        control.PointerUp(default, inside: false);
        return CommandResult.DoneYield;
    }

    private static CommandResult Key(GameHost host, ScriptLine line, ScriptState state)
    {
        if (!ParseKey(line.Args[0], out var key))
            throw new ScriptFailure($"unknown key '{line.Args[0]}'");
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

    public static bool ParseKey(string text, out Key key)
    {
        var aliases = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase)
        {
            ["esc"] = Input.Key.Escape, ["return"] = Input.Key.Enter, ["shift"] = Input.Key.LeftShift, ["ctrl"] = Input.Key.LeftControl,
            ["1"] = Input.Key.Digit1, ["2"] = Input.Key.Digit2, ["3"] = Input.Key.Digit3, ["4"] = Input.Key.Digit4, ["5"] = Input.Key.Digit5,
        };
        if (aliases.TryGetValue(text, out key)) return true;
        return Enum.TryParse(text, ignoreCase: true, out key) && key != Input.Key.None;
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
