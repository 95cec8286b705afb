/*
 * Registers and carries out the script commands that play back raw device input: keys, pad,
 * pointer, scroll, screen size and stretches of frames. AddRecordingCommands is called from
 * CreateDefault and ties each name to a handler. Values are checked first by the kinds in the
 * usage text, then by a command's own check, before a handler sees the line. Most handlers only
 * write to the context's input model and return Done, so several can run in one frame. The frames
 * command holds the script for a counted run of frames, while click-at, press-at and release-at
 * act on scene controls directly and end the script's turn for that frame.
 */
using System.Globalization;
using System.Numerics;
using Busway.Engine.Input;
using Busway.Engine.Ui;

namespace Busway.Engine.Hosting;

/// <summary>
/// The commands a recording is written in: the raw input a player's devices wrote, presses of controls at their
/// places, and the frames between, with their lengths.
/// </summary>
public sealed partial class ScriptCommands
{
    /// <summary>The most frames one "frames" may wait: a day of game time at the fixed step.</summary>
    public const int MaxFrames = 24 * 60 * 60 * 60;

    /// <summary>
    /// None of these is added as recorded, so IsRecorded is false for them. Add assigns by name, so
    /// reusing the name of an earlier command here would replace that command.
    /// </summary>
    private static void AddRecordingCommands(ScriptCommands c)
    {
        // The S kind in the usage admits 0 to 86400 seconds; CheckFrames then narrows each value
        // to a usable frame length. The upper argument count is the frame count plus 64 lengths,
        // 65 in all.
        c.Add("frames", 1, 1 + MaxFrameLengths, "frames FRAMES [S...]", Frames, check: CheckFrames);
        c.Add("key-down", 1, 1, "key-down KEY", static (h, l, _) => SetKey(h, l, true));
        c.Add("key-up", 1, 1, "key-up KEY", static (h, l, _) => SetKey(h, l, false));
        c.Add("pad-down", 1, 1, "pad-down BUTTON", static (h, l, _) => SetPad(h, l, true), check: CheckPad);
        c.Add("pad-up", 1, 1, "pad-up BUTTON", static (h, l, _) => SetPad(h, l, false), check: CheckPad);
        c.Add("pad-axis", 2, 2, "pad-axis AXIS V", PadAxis, check: static l => ParseAxis(l.Args[0], out _) ? null : $"no pad axis is named '{Clip(l.Args[0])}'");
        // The on|off usage lets only those two words through the check, so anything other than
        // "on" can be read as off here.
        c.Add("pad-connected", 1, 1, "pad-connected on|off", static (h, l, _) =>
        {
            h.Context.Input.GamepadConnected = l.Args[0] == "on";
            return CommandResult.Done;
        });
        c.Add("pointer-move", 2, 2, "pointer-move X Y", static (h, l, _) =>
        {
            h.Context.Input.PointerPosition = Point(l);
            return CommandResult.Done;
        });
        c.Add("pointer-down", 2, 2, "pointer-down X Y", static (h, l, _) => SetPointer(h, l, true));
        c.Add("pointer-up", 2, 2, "pointer-up X Y", static (h, l, _) => SetPointer(h, l, false));
        c.Add("scroll", 1, 1, "scroll V", static (h, l, _) =>
        {
            h.Context.Input.ScrollDelta = Value(l.Args[0]);
            return CommandResult.Done;
        });
        c.Add("screen", 2, 2, "screen X Y", static (h, l, _) =>
        {
            h.Context.Input.ScreenSize = Point(l);
            return CommandResult.Done;
        });
        c.Add("click-at", 2, 2, "click-at X Y", static (h, l, _) => PressAt(h, l, release: true));
        c.Add("press-at", 2, 2, "press-at X Y", static (h, l, _) => PressAt(h, l, release: false));
        c.Add("release-at", 2, 2, "release-at X Y", ReleaseAt);
    }

    /// <summary>Frame lengths one "frames" line may list.</summary>
    private const int MaxFrameLengths = 64;

    /// <summary>
    /// Kept in ScriptState.Data from the first call of a frames command until its last, so the line
    /// is parsed once.
    /// </summary>
    private sealed class FrameRun(long start, int count, double[] lengths)
    {
        public long Start { get; } = start;
        public int Count { get; } = count;
        /// <summary>
        /// With one length per frame the index must be below Count; Frames makes sure of that by
        /// finishing before it asks for a length.
        /// </summary>
        public double Length(int index) => lengths.Length == 0 ? GameHost.FixedStep : lengths.Length == 1 ? lengths[0] : lengths[index];
    }

    private static string? CheckFrames(ScriptLine line)
    {
        // NumberStyles.None takes digits only, so a sign, a space or a decimal point is refused,
        // and a number too large for an int fails as well.
        if (!int.TryParse(line.Args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > MaxFrames)
            return $"'{Clip(line.Args[0])}' is not a count of frames (0 to {MaxFrames})";
        int lengths = line.Args.Length - 1;
        if (lengths > 1 && lengths != n) return $"{lengths} frame lengths for {n} frames (give none, one for all, or one each)";
        // Written as !(s > 0) so that NaN is refused too, since every comparison with NaN is
        // false.
        for (int i = 1; i < line.Args.Length; i++)
            if (!double.TryParse(line.Args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || s > Timing.Clock.MaxFrameDelta)
                return $"'{Clip(line.Args[i])}' is not a frame length (more than 0, at most {Timing.Clock.MaxFrameDelta} s)";
        return null;
    }

    /// <summary>
    /// Lets FRAMES frames go by, each of the given length (the fixed step when none is given); the next command runs
    /// in the frame after the last of them begins, before its input is read.
    /// </summary>
    private static CommandResult Frames(GameHost host, ScriptLine line, ScriptState state)
    {
        // Progress is measured from the clock's frame number, not by counting calls. For "frames 2
        // 0.01 0.02" begun at frame 100, frame 100 asks for 0.01, frame 101 for 0.02, and frame
        // 102 returns Done. A count of 0 is done on its first call.
        long now = host.Context.Clock.Frame;
        // Data that is not a FrameRun marks the first call, so each line needs a state of its own:
        // a run left over from an earlier line would be continued with its old start and count.
        if (state.Data is not FrameRun run)
        {
            int n = int.Parse(line.Args[0], CultureInfo.InvariantCulture);
            var lengths = line.Args.Skip(1).Select(a => double.Parse(a, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
            state.Data = run = new FrameRun(now, n, lengths);
        }
        int passed = (int)(now - run.Start);
        if (passed >= run.Count)
        {
            // Cleared so that the last listed length does not carry on into frames this command no
            // longer governs.
            state.NextFrameLength = null;
            return CommandResult.Done;
        }
        state.NextFrameLength = run.Length(passed);
        return CommandResult.Pending;
    }

    private static CommandResult SetKey(GameHost host, ScriptLine line, bool down)
    {
        if (!ParseKey(line.Args[0], out var key)) throw new ScriptFailure($"unknown key '{Clip(line.Args[0])}'");
        host.Context.Input.SetKey(key, down);
        return CommandResult.Done;
    }

    // Names only, as for keys: the enum parser would also take numbers and lists.
    private static bool ParsePad(string text, out GamepadButton b) => ParseName(text, out b);
    private static bool ParseAxis(string text, out GamepadAxis a) => ParseName(text, out a);

    private static bool ParseName<T>(string text, out T value) where T : struct, Enum
    {
        value = default;
        // Matching ignores case, and the declared spelling found is what gets parsed, because this
        // TryParse overload is case-sensitive.
        var name = Enum.GetNames<T>().FirstOrDefault(n => n.Equals(text, StringComparison.OrdinalIgnoreCase));
        return name != null && Enum.TryParse(name, out value);
    }

    private static string? CheckPad(ScriptLine line) =>
        ParsePad(line.Args[0], out _) ? null : $"no pad button is named '{Clip(line.Args[0])}' (South, East, West, North, Start, DpadUp, RightTrigger, ...)";

    private static CommandResult SetPad(GameHost host, ScriptLine line, bool down)
    {
        if (!ParsePad(line.Args[0], out var b)) throw new ScriptFailure(CheckPad(line)!);
        host.Context.Input.SetGamepadButton(b, down);
        return CommandResult.Done;
    }

    private static CommandResult PadAxis(GameHost host, ScriptLine line, ScriptState state)
    {
        if (!ParseAxis(line.Args[0], out var a)) throw new ScriptFailure($"no pad axis is named '{Clip(line.Args[0])}'");
        host.Context.Input.SetGamepadAxis(a, Value(line.Args[1]));
        return CommandResult.Done;
    }

    private static CommandResult SetPointer(GameHost host, ScriptLine line, bool down)
    {
        var input = host.Context.Input;
        // Position and button change in the same call, so a press or release is never left paired
        // with the place of an earlier pointer command.
        input.PointerPosition = Point(line);
        input.PointerDown = down;
        return CommandResult.Done;
    }

    /// <summary>
    /// Fails the run instead of letting NaN or an infinity reach the input model.
    /// </summary>
    private static float Value(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw new ScriptFailure($"'{Clip(text)}' is not a number");

    private static Vector2 Point(ScriptLine line) => new(Value(line.Args[0]), Value(line.Args[1]));

    /// <summary>
    /// A script's press of a control by name, as recorded: at its place, through the same hit test, carried out at
    /// once as the press by name was. Fails if nothing there takes the pointer.
    /// </summary>
    private static CommandResult PressAt(GameHost host, ScriptLine line, bool release)
    {
        var scene = host.Scene ?? throw new ScriptFailure("no scene is loaded");
        var at = Point(line);
        var screen = host.Context.Input.ScreenSize;
        var control = host.Context.Ui.HitTest(scene, at, screen)
                      ?? throw new ScriptFailure($"nothing that takes the pointer lies at {line.Args[0]} {line.Args[1]} in scene '{scene.Name}'");
        // PointerClick returns null on success and otherwise the reason, which becomes the failure
        // message. With release false the control is left held, for a later release-at to find.
        if (host.Context.Ui.PointerClick(scene, control, screen, release) is { } why) throw new ScriptFailure(why);
        return CommandResult.DoneYield;
    }

    /// <summary>Lets go of the held control pressed at this place (the nearest held one to it, within a pixel).</summary>
    private static CommandResult ReleaseAt(GameHost host, ScriptLine line, ScriptState state)
    {
        var scene = host.Scene ?? throw new ScriptFailure("no scene is loaded");
        var at = Point(line);
        var screen = host.Context.Input.ScreenSize;
        UiInteractable? held = null;
        // The starting value is also the limit: a control more than one pixel away is never
        // chosen.
        float nearest = 1f;
        var all = scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            // Looks at held controls instead of using the hit test, so a control that has since
            // been covered can still be let go. Those without a UiRect are passed over before
            // PressPoint is asked for their place.
            if (all[i] is not UiInteractable { IsHeld: true } w || w.IsDestroyed || w.GetComponent<UiRect>() == null) continue;
            float d = Vector2.Distance(UiSystem.PressPoint(w, screen), at);
            // Distances 0.8 and then 0.3 pick the second control; at equal distances the later one
            // in the component list wins, and exactly one pixel still counts.
            if (d <= nearest)
            {
                nearest = d;
                held = w;
            }
        }
        if (held == null) throw new ScriptFailure($"no control held at {line.Args[0]} {line.Args[1]} in scene '{scene.Name}'");
        LetGo(held);
        // Noted only after the control was let go, so a failed release-at leaves no note. The
        // coordinates are written as the script gave them, not as the control's own press point.
        host.Context.Tapes.Note($"release-at {line.Args[0]} {line.Args[1]}");
        return CommandResult.DoneYield;
    }
}
