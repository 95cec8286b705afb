using System.Globalization;
using System.Text;
using Busway.Engine.Input;

namespace Busway.Engine.Hosting;

/// <summary>
/// What a recording starts with, so it gives the same run wherever it is played: the build that made it, the seed
/// of the random source, the sound (the player's switch, and whether the run was started muted), the window's size,
/// the interface size and every key binding in force. A recording ends with a check of the lines from its header
/// on (their count and a hash), so one cut short, reordered or edited is refused before it runs. A script that
/// does not start with a header is not a recording: it plays and saves as any script does.
/// </summary>
/// <remarks>
/// <code>
/// recording 0.10.0 seed 7 sound on mute off window 1280x720 interface 100
/// bind accelerate Up W RightTrigger
/// ...
/// check 4711 9f0c3a4b5d6e7f80
/// </code>
/// A replay earns nothing: the settings store holds every write for the whole run, so it saves no progress, no
/// record and none of the header's settings, which hold for the run only.
/// </remarks>
public sealed record RecordingHeader(
    string Version, int Seed, bool SoundOn, bool Muted, (int Width, int Height)? Window, int? InterfacePercent,
    IReadOnlyList<(string Action, Binding Binding)> Bindings, IReadOnlyList<KeyValuePair<string, int>> Saved)
{
    public const string Command = "recording";
    public const string BindCommand = "bind";
    public const string SavedCommand = "saved";
    public const string CheckCommand = "check";

    /// <summary>
    /// The header of a recording of this run as it stands now; <paramref name="saved"/> is what the store held
    /// when the recorded part began (the store as it is now when not given).
    /// </summary>
    public static List<string> Lines(EngineContext ctx, string version, int seed, bool muted, IReadOnlyList<KeyValuePair<string, int>>? saved = null)
    {
        var inv = CultureInfo.InvariantCulture;
        var screen = ctx.Input.ScreenSize;
        var lines = new List<string>
        {
            $"{Command} {InputRecorder.Word(version)} seed {seed.ToString(inv)} sound {(ctx.Player.SoundOn ? "on" : "off")} mute {(muted ? "on" : "off")}"
            + $" window {((int)screen.X).ToString(inv)}x{((int)screen.Y).ToString(inv)} interface {ctx.Player.UiScalePercent.ToString(inv)}",
        };
        foreach (var a in ctx.Bindings.Actions)
        {
            var b = ctx.Bindings[a.Id];
            lines.Add($"{BindCommand} {a.Id} {KeyWord(b.Key)} {KeyWord(b.AltKey)} {(b.Pad is { } p ? p.ToString() : "-")}");
        }
        // The progress and records too: the same menus open, the same panels read the same.
        foreach (var (k, v) in saved ?? ctx.Settings.Snapshot()) lines.Add($"{SavedCommand} {InputRecorder.Word(k)} {v.ToString(inv)}");
        return lines;
    }

    private static string KeyWord(Key k) => k == Key.None ? "-" : k.ToString();

    /// <summary>
    /// The header of a script's text, or null when the script is not a recording. A recording whose lines do not
    /// match its check (cut, reordered, edited) throws a <see cref="ScriptFailure"/> saying so in one line.
    /// </summary>
    public static RecordingHeader? Read(string text)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        int first = Array.FindIndex(lines, l => l.Trim() is { Length: > 0 } t && t[0] != '#');
        int header = Array.FindIndex(lines, l => FirstWord(l) == Command);
        if (header < 0) return null;
        if (header != first) throw new ScriptFailure($"the recording is damaged: its header is on line {header + 1}, not at its start");
        int last = Array.FindLastIndex(lines, l => l.Trim().Length > 0);
        var check = lines[last].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (check.Length != 3 || check[0] != CheckCommand || check[2].Length != 16 || !check[2].All(Uri.IsHexDigit) || !check[1].All(char.IsAsciiDigit))
            throw new ScriptFailure("the recording has no check line at its end: it was cut short, or its end was cut off");
        var sum = new Check();
        for (int i = first; i < last; i++) sum.Add(lines[i]);
        if (check[1] != sum.Count.ToString(CultureInfo.InvariantCulture))
            throw new ScriptFailure($"the recording is damaged: its check counts {Clip(check[1])} lines, it holds {sum.Count} (lines cut out or added)");
        if (!string.Equals(check[2], sum.Hash, StringComparison.Ordinal))
            throw new ScriptFailure("the recording is damaged: its lines are not the ones its check was made for (edited or reordered)");

        var words = lines[first].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 2; i + 1 < words.Length; i += 2) fields[words[i]] = words[i + 1];
        var binds = new List<(string, Binding)>();
        var saved = new List<KeyValuePair<string, int>>();
        for (int i = first + 1; i < last; i++)
        {
            var w = lines[i].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0 || w[0].StartsWith('#')) continue;
            if (w[0] == SavedCommand)
            {
                if (w.Length != 3 || !int.TryParse(w[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
                    throw new ScriptFailure($"line {i + 1}: 'saved' wants a key and a whole number, not '{Clip(lines[i].Trim())}'");
                saved.Add(new(w[1].Trim('"'), value));
                continue;
            }
            if (w[0] != BindCommand) break;
            if (w.Length != 5 || !KeyOf(w[2], out var key) || !KeyOf(w[3], out var alt) || !PadOf(w[4], out var pad))
                throw new ScriptFailure($"line {i + 1}: 'bind' wants an action, two keys and a pad button ('-' for none), not '{Clip(lines[i].Trim())}'");
            binds.Add((w[1], new Binding(key, alt, pad)));
        }
        return new RecordingHeader(
            words.Length > 1 ? words[1] : "",
            Number(fields, "seed") ?? 0,
            !fields.TryGetValue("sound", out var sound) || sound != "off",
            fields.TryGetValue("mute", out var mute) && mute == "on",
            fields.TryGetValue("window", out var window) && Size(window) is { } size ? size : null,
            Number(fields, "interface"),
            binds, saved);
    }

    /// <summary>
    /// Sets the run up as the recording's was: nothing it does is saved from here on, and the player's own
    /// settings give way to the recording's for this run only.
    /// </summary>
    public void Apply(GameHost host)
    {
        var ctx = host.Context;
        ctx.PlaysRecording = true;
        ctx.Settings.HoldForRun(Saved);
        ctx.Player.SoundOn = SoundOn;
        if (InterfacePercent is { } ui) ctx.Player.UiScalePercent = ui;
        foreach (var (action, binding) in Bindings)
            if (ctx.Bindings.Actions.Any(a => a.Id == action)) ctx.Bindings.Use(action, binding);
        if (Window is { } w) ctx.Input.ScreenSize = new System.Numerics.Vector2(w.Width, w.Height);
        if (Muted)
        {
            ctx.ListenerVolume = 0f;
            ctx.Mixer.OutputMuted = true;
        }
    }

    /// <summary>The count and hash of a recording's lines, from its header to its check.</summary>
    public sealed class Check
    {
        private ulong _hash = 14695981039346656037UL;

        public int Count { get; private set; }

        public void Add(string line)
        {
            // FNV-1a over the line's UTF-8 and a line end: any change to a line, or to their order, changes it.
            foreach (var b in Encoding.UTF8.GetBytes(line.TrimEnd('\r'))) _hash = (_hash ^ b) * 1099511628211UL;
            _hash = (_hash ^ '\n') * 1099511628211UL;
            Count++;
        }

        public string Hash => _hash.ToString("x16", CultureInfo.InvariantCulture);

        public string Line => $"{CheckCommand} {Count.ToString(CultureInfo.InvariantCulture)} {Hash}";
    }

    private static string FirstWord(string line)
    {
        var t = line.Trim();
        int sp = t.IndexOf(' ');
        return sp < 0 ? t : t[..sp];
    }

    private static int? Number(Dictionary<string, string> fields, string key) =>
        fields.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;

    private static (int, int)? Size(string text)
    {
        var p = text.Split('x');
        return p.Length == 2 && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                             && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0 ? (w, h) : null;
    }

    private static bool KeyOf(string word, out Key key)
    {
        key = Key.None;
        return word == "-" || (Enum.TryParse(word, out key) && Enum.IsDefined(key) && !int.TryParse(word, out _));
    }

    private static bool PadOf(string word, out GamepadButton? pad)
    {
        pad = null;
        if (word == "-") return true;
        if (!Enum.TryParse(word, out GamepadButton p) || !Enum.IsDefined(p) || int.TryParse(word, out _)) return false;
        pad = p;
        return true;
    }

    private static string Clip(string s) => s.Length > 40 ? s[..40] + "..." : s;
}
