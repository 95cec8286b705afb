using Busway.Engine.Storage;

namespace Busway.Engine.Input;

/// <summary>Which keys may share: a key is unique among the menu actions and among the driving ones, not across them.</summary>
public enum ActionGroup { Menu, Drive }

/// <summary>
/// One thing a player can do from a device, with its default keys and gamepad button. <see cref="Controls"/> names
/// the on-screen controls it presses, so that a key and a click reach the same operation; an action with no
/// controls is read by the engine itself (the menu moves, the pedals, the steering).
/// </summary>
public sealed record InputAction(string Id, string Label, ActionGroup Group, Key Key, Key AltKey, GamepadButton? Pad, params string[] Controls);

/// <summary>What an action is bound to now: two keys and a gamepad button, any of them possibly none.</summary>
public readonly record struct Binding(Key Key, Key AltKey, GamepadButton? Pad)
{
    public bool HasKey(Key k) => k != Input.Key.None && (Key == k || AltKey == k);
}

/// <summary>
/// The table from actions to keys and gamepad buttons. The engine's own actions are here from the start; the game
/// adds its own. Each change is saved in the settings store under the action's keys ("bind.ID.key", ".alt" and
/// ".pad"); an action with nothing saved has its defaults, and a saved value that names no key is taken as the default.
/// </summary>
public sealed class InputBindings
{
    public const string MenuUp = "menu-up";
    public const string MenuDown = "menu-down";
    public const string MenuLeft = "menu-left";
    public const string MenuRight = "menu-right";
    public const string MenuPress = "menu-press";
    public const string MenuBack = "menu-back";
    public const string Accelerate = "accelerate";
    public const string Brake = "brake";
    public const string HandBrake = "hand-brake";
    public const string SteerLeft = "steer-left";
    public const string SteerRight = "steer-right";

    /// <summary>Saved for a slot that the player cleared: no key or button at all.</summary>
    public const int Unbound = 0;

    private readonly List<InputAction> _actions = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly List<Binding> _current = new();
    private readonly Dictionary<string, InputAction> _byControl = new(StringComparer.Ordinal);
    private readonly SettingsStore? _store;

    public InputBindings(SettingsStore? store)
    {
        _store = store;
        Add(new(MenuUp, "Menu up", ActionGroup.Menu, Input.Key.Up, Input.Key.W, GamepadButton.DpadUp));
        Add(new(MenuDown, "Menu down", ActionGroup.Menu, Input.Key.Down, Input.Key.S, GamepadButton.DpadDown));
        Add(new(MenuLeft, "Menu left", ActionGroup.Menu, Input.Key.Left, Input.Key.A, GamepadButton.DpadLeft));
        Add(new(MenuRight, "Menu right", ActionGroup.Menu, Input.Key.Right, Input.Key.D, GamepadButton.DpadRight));
        Add(new(MenuPress, "Press", ActionGroup.Menu, Input.Key.Enter, Input.Key.Space, GamepadButton.South));
        Add(new(MenuBack, "Back", ActionGroup.Menu, Input.Key.Escape, Input.Key.Backspace, GamepadButton.East));
        Add(new(Accelerate, "Accelerate", ActionGroup.Drive, Input.Key.Up, Input.Key.W, GamepadButton.RightTrigger));
        Add(new(Brake, "Brake / reverse", ActionGroup.Drive, Input.Key.Down, Input.Key.S, GamepadButton.LeftTrigger));
        Add(new(HandBrake, "Hand brake", ActionGroup.Drive, Input.Key.Space, Input.Key.None, null));
        Add(new(SteerLeft, "Steer left", ActionGroup.Drive, Input.Key.Left, Input.Key.A, GamepadButton.DpadLeft));
        Add(new(SteerRight, "Steer right", ActionGroup.Drive, Input.Key.Right, Input.Key.D, GamepadButton.DpadRight));
    }

    /// <summary>Every action in the order added (the engine's first).</summary>
    public IReadOnlyList<InputAction> Actions => _actions;

    /// <summary>Called after any binding changes.</summary>
    public event Action? Changed;

    /// <summary>Goes up at every change, so that a text made from the bindings knows when to be made again.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Adds an action with its defaults, or the values saved for it. A key or button that an earlier action of the
    /// group holds already is left off this one, and that is saved: two runs on one folder can each bind another
    /// action to the same key, and the first action keeps it.
    /// </summary>
    public void Add(InputAction action)
    {
        if (_index.ContainsKey(action.Id)) throw new ArgumentException($"the action '{action.Id}' is bound already", nameof(action));
        int i = _actions.Count;
        _index[action.Id] = i;
        _actions.Add(action);
        var saved = Saved(action);
        _current.Add(saved);
        foreach (var control in action.Controls) _byControl[control] = action;
        var resolved = WithoutTaken(i, saved);
        if (resolved != saved) Store(i, resolved);
    }

    private Binding WithoutTaken(int i, Binding b)
    {
        var group = _actions[i].Group;
        bool KeyTaken(Key k) => k != Input.Key.None && Enumerable.Range(0, i).Any(j => _actions[j].Group == group && _current[j].HasKey(k));
        bool PadTaken(GamepadButton? p) => p != null && Enumerable.Range(0, i).Any(j => _actions[j].Group == group && _current[j].Pad == p);
        var key = KeyTaken(b.Key) ? Input.Key.None : b.Key;
        var alt = KeyTaken(b.AltKey) || b.AltKey == key ? Input.Key.None : b.AltKey;
        return new Binding(key, alt, PadTaken(b.Pad) ? null : b.Pad);
    }

    public InputAction Action(string id) => _actions[IndexOf(id)];

    public Binding this[string id] => _current[IndexOf(id)];

    public Binding Defaults(string id)
    {
        var a = Action(id);
        return new Binding(a.Key, a.AltKey, a.Pad);
    }

    /// <summary>The action that presses an on-screen control of this name, if one does.</summary>
    public InputAction? ForControl(string controlName) => _byControl.GetValueOrDefault(controlName);

    public bool IsDown(InputState input, string id)
    {
        var b = this[id];
        return (b.Key != Input.Key.None && input.GetKey(b.Key)) || (b.AltKey != Input.Key.None && input.GetKey(b.AltKey))
               || (b.Pad is { } p && input.GamepadConnected && input.GetGamepadButton(p));
    }

    /// <summary>Went down this frame on any of its keys or its button.</summary>
    public bool WentDown(InputState input, string id)
    {
        var b = this[id];
        return KeyWentDown(input, b) || PadWentDown(input, b);
    }

    public static bool KeyWentDown(InputState input, Binding b) =>
        (b.Key != Input.Key.None && input.GetKeyDown(b.Key)) || (b.AltKey != Input.Key.None && input.GetKeyDown(b.AltKey));

    public static bool KeyWentUp(InputState input, Binding b) =>
        (b.Key != Input.Key.None && input.GetKeyUp(b.Key)) || (b.AltKey != Input.Key.None && input.GetKeyUp(b.AltKey));

    public static bool PadWentDown(InputState input, Binding b) => b.Pad is { } p && input.GetGamepadButtonDown(p);

    /// <summary>How far the action is held, 0 to 1: a key counts fully, a trigger by its travel.</summary>
    public float Value(InputState input, string id)
    {
        var b = this[id];
        if ((b.Key != Input.Key.None && input.GetKey(b.Key)) || (b.AltKey != Input.Key.None && input.GetKey(b.AltKey))) return 1f;
        return b.Pad is { } p && input.GamepadConnected ? input.GetGamepadButtonValue(p) : 0f;
    }

    /// <summary>Binds a key slot (0 the key, 1 the second key); the key is taken from any other action of the group.</summary>
    public void SetKey(string id, int slot, Key key)
    {
        if (slot is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(slot));
        int i = IndexOf(id);
        if (key != Input.Key.None)
        {
            var group = _actions[i].Group;
            for (int j = 0; j < _actions.Count; j++)
            {
                if (_actions[j].Group != group) continue;
                var other = _current[j];
                if (j == i && ((slot == 0 && other.AltKey == key) || (slot == 1 && other.Key == key)))
                    Store(j, slot == 0 ? other with { AltKey = Input.Key.None } : other with { Key = Input.Key.None });
                else if (j != i && other.HasKey(key))
                    Store(j, new Binding(other.Key == key ? Input.Key.None : other.Key, other.AltKey == key ? Input.Key.None : other.AltKey, other.Pad));
            }
        }
        var b = _current[i];
        Store(i, slot == 0 ? b with { Key = key } : b with { AltKey = key });
        Version++;
        Changed?.Invoke();
    }

    /// <summary>Binds the gamepad button (null clears it); the button is taken from any other action of the group.</summary>
    public void SetPad(string id, GamepadButton? pad)
    {
        int i = IndexOf(id);
        if (pad != null)
        {
            var group = _actions[i].Group;
            for (int j = 0; j < _actions.Count; j++)
                if (j != i && _actions[j].Group == group && _current[j].Pad == pad) Store(j, _current[j] with { Pad = null });
        }
        Store(i, _current[i] with { Pad = pad });
        Version++;
        Changed?.Invoke();
    }

    /// <summary>Sets an action's keys and button as given, taking nothing from the others (a recording's bindings).</summary>
    public void Use(string id, Binding binding)
    {
        Store(IndexOf(id), binding);
        Version++;
        Changed?.Invoke();
    }

    /// <summary>Puts every action back on its defaults; only the slots that differ are written.</summary>
    public void ResetToDefaults()
    {
        for (int i = 0; i < _actions.Count; i++)
        {
            var a = _actions[i];
            Store(i, new Binding(a.Key, a.AltKey, a.Pad));
        }
        Version++;
        Changed?.Invoke();
    }

    private int IndexOf(string id) =>
        _index.TryGetValue(id, out var i) ? i : throw new KeyNotFoundException($"no action '{id}' is bound");

    public static string StoreKey(string id, int slot) => slot switch
    {
        0 => $"bind.{id}.key",
        1 => $"bind.{id}.alt",
        _ => $"bind.{id}.pad",
    };

    private void Store(int i, Binding b)
    {
        var old = _current[i];
        _current[i] = b;
        if (_store == null) return;
        var id = _actions[i].Id;
        if (old.Key != b.Key) _store.SetInt(StoreKey(id, 0), (int)b.Key);
        if (old.AltKey != b.AltKey) _store.SetInt(StoreKey(id, 1), (int)b.AltKey);
        if (old.Pad != b.Pad) _store.SetInt(StoreKey(id, 2), PadCode(b.Pad));
    }

    /// <summary>A button's saved number: one more than its own, so that 0 is none.</summary>
    public static int PadCode(GamepadButton? pad) => pad is { } p ? (int)p + 1 : Unbound;

    private Binding Saved(InputAction a)
    {
        if (_store == null) return new Binding(a.Key, a.AltKey, a.Pad);
        return new Binding(SavedKey(StoreKey(a.Id, 0), a.Key), SavedKey(StoreKey(a.Id, 1), a.AltKey), SavedPad(StoreKey(a.Id, 2), a.Pad));
    }

    private Key SavedKey(string storeKey, Key fallback)
    {
        if (!_store!.HasKey(storeKey)) return fallback;
        int v = _store.GetInt(storeKey);
        return Enum.IsDefined((Key)v) ? (Key)v : fallback;
    }

    private GamepadButton? SavedPad(string storeKey, GamepadButton? fallback)
    {
        if (!_store!.HasKey(storeKey)) return fallback;
        int v = _store.GetInt(storeKey);
        if (v == Unbound) return null;
        return Enum.IsDefined((GamepadButton)(v - 1)) ? (GamepadButton)(v - 1) : fallback;
    }

    /// <summary>How a key reads on the settings page and in the help lines.</summary>
    public static string KeyName(Key key) => key switch
    {
        Input.Key.None => "-",
        Input.Key.Escape => "Esc",
        Input.Key.LeftShift => "Shift",
        Input.Key.RightShift => "R Shift",
        Input.Key.LeftControl => "Ctrl",
        Input.Key.RightControl => "R Ctrl",
        Input.Key.LeftAlt => "Alt",
        Input.Key.RightAlt => "R Alt",
        Input.Key.Backspace => "Backspace",
        Input.Key.PageUp => "Page Up",
        Input.Key.PageDown => "Page Down",
        Input.Key.LeftBracket => "[",
        Input.Key.RightBracket => "]",
        Input.Key.Comma => ",",
        Input.Key.Period => ".",
        Input.Key.Slash => "/",
        Input.Key.Semicolon => ";",
        Input.Key.Apostrophe => "'",
        Input.Key.Minus => "-",
        Input.Key.Equal => "=",
        Input.Key.Backslash => "\\",
        Input.Key.Grave => "`",
        >= Input.Key.Digit1 and <= Input.Key.Digit9 => ((int)(key - Input.Key.Digit1) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Input.Key.Digit0 => "0",
        _ => key.ToString(),
    };

    /// <summary>How a gamepad button reads: by the letters most pads print on them.</summary>
    public static string PadName(GamepadButton? pad) => pad switch
    {
        null => "-",
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.Start => "Start",
        GamepadButton.Select => "Back",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        GamepadButton.LeftThumb => "L3",
        GamepadButton.RightThumb => "R3",
        _ => pad.ToString()!,
    };

    /// <summary>The keys of an action as a player reads them: "Up / W".</summary>
    public string KeysText(string id)
    {
        var b = this[id];
        if (b.Key == Input.Key.None) return KeyName(b.AltKey);
        return b.AltKey == Input.Key.None ? KeyName(b.Key) : $"{KeyName(b.Key)} / {KeyName(b.AltKey)}";
    }
}
