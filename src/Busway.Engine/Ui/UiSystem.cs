using System.Numerics;
using Busway.Engine.Audio;
using Busway.Engine.Hosting;
using Busway.Engine.Input;
using Busway.Engine.Objects;

namespace Busway.Engine.Ui;

/// <summary>
/// Turns the pointer into presses on widgets: the topmost shown widget under the pointer takes the press and
/// keeps it until the pointer comes up. Also the way scripts press buttons by object name.
/// </summary>
public sealed partial class UiSystem
{
    private readonly List<Button> _buttons = new();
    private Scene? _buttonsScene;
    private int _buttonsVersion;
    private readonly List<Canvas> _canvases = new();
    private UiInteractable? _held;
    private readonly EngineContext _context;

    internal UiSystem(EngineContext context) => _context = context;

    /// <summary>The click every button makes; the game sets it.</summary>
    public AudioClip? ClickSound { get; set; }
    public float ClickVolume { get; set; } = 0.6f;

    /// <summary>The widget under the pointer's press, if any (the renderer draws it pressed).</summary>
    public UiInteractable? Held => _held;

    internal void PlayClickSound()
    {
        if (ClickSound != null) _context.Mixer.PlayOnce(ClickSound, ClickVolume, source: null);
    }

    internal void SceneChanged()
    {
        _held = null;
        _buttons.Clear();
        _buttonsScene = null;
        FocusSceneChanged();
    }

    internal void ProcessPointer(Scene scene, InputState input)
    {
        if (_held != null && (_held.IsDestroyed || !IsShown(_held)))
        {
            _held.IsHeld = false;
            _held = null;
        }
        if (input.PointerPressedThisFrame)
        {
            var hit = HitTest(scene, input.PointerPosition, input.ScreenSize);
            if (hit != null)
            {
                _held = hit;
                hit.IsHeld = true;
                scene.Dispatcher.Invoke(hit, "pointer down", (hit, input.PointerPosition), static a => a.hit.PointerDown(a.PointerPosition));
            }
        }
        else if (_held != null && input.PointerDown && input.PointerDelta != Vector2.Zero)
        {
            scene.Dispatcher.Invoke(_held, "drag", (_held, input.PointerPosition, input.PointerDelta), static a => a.Item1.PointerDrag(a.Item2, a.Item3));
        }
        if (input.PointerReleasedThisFrame && _held != null)
        {
            var h = _held;
            _held = null;
            h.IsHeld = false;
            // What the release may reach is decided now, not at the press: a panel that came up over the control
            // while it was held (a drive that ended) takes the click.
            bool inside = HitTest(scene, input.PointerPosition, input.ScreenSize) == h;
            scene.Dispatcher.Invoke(h, "pointer up", (h, input.PointerPosition, inside), static a => a.h.PointerUp(a.PointerPosition, a.inside));
        }
    }

    /// <summary>
    /// Names of the usual ways back (pause, back, leave), in the order Esc tries them: it presses the first one a
    /// pointer could reach, unless a reachable button takes Esc as its own key. The game sets them.
    /// </summary>
    public IReadOnlyList<string> BackNames { get; set; } = [];

    /// <summary>
    /// Keys and pad buttons on the controls they are bound to, then the way back, then the menu focus. A control
    /// named by an action of the bindings takes that action's keys and button; any other keeps its own shortcut.
    /// </summary>
    internal void ProcessShortcuts(Scene scene, InputState input, InputBindings bindings)
    {
        if (ProcessCapture(input)) return;
        // Shortcuts, the way back and menu moves all wait for a key or a pad button to change; most frames have none.
        if (!input.AnyKeyChangeThisFrame)
        {
            ProcessFocus(scene, input, bindings);
            return;
        }
        // The scene's buttons change only with its structure; collecting them is a walk over every component.
        if (_buttonsScene != scene || _buttonsVersion != scene.StructureVersion)
        {
            _buttons.Clear();
            var all = scene.AllComponents;
            for (int i = 0; i < all.Count; i++)
                if (all[i] is Button b && !b.IsDestroyed) _buttons.Add(b);
            _buttonsScene = scene;
            _buttonsVersion = scene.StructureVersion;
        }
        var screen = input.ScreenSize;
        var back = bindings[InputBindings.MenuBack];
        bool backTaken = false;
        // What a key reaches is decided for every button before any is pressed: a press that opens a panel must not
        // hand the same key to a button on that panel in the same frame (pause and resume share theirs).
        // A key presses only what a pointer could reach, so a panel over the drive takes the keys of what it covers.
        _pressing.Clear();
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.IsDestroyed) continue;
            var binding = bindings.ForControl(b.Name) is { } action ? bindings[action.Id] : new Binding(b.Shortcut, Key.None, b.PadShortcut);
            bool keyDown = InputBindings.KeyWentDown(input, binding);
            bool padDown = InputBindings.PadWentDown(input, binding);
            bool keyUp = InputBindings.KeyWentUp(input, binding);
            if (!keyDown && !padDown && !(keyUp && b.IsHeld)) continue;
            if (keyUp && b.IsHeld && !keyDown)
            {
                _pressing.Add((b, KeyPress.Release));
                continue;
            }
            if (!IsShown(b) || !b.Interactable || !IsReachable(scene, b, screen)) continue;
            if (keyDown && (back.HasKey(binding.Key) && input.GetKeyDown(binding.Key) || back.HasKey(binding.AltKey) && input.GetKeyDown(binding.AltKey))) backTaken = true;
            if (padDown && back.Pad == binding.Pad) backTaken = true;
            // Struck and let go between two frames, a key is a click in this frame, as a pad button always is.
            _pressing.Add((b, !keyDown ? KeyPress.Click : keyUp && !IsKeyHeld(input, binding) ? KeyPress.Click : KeyPress.Hold));
        }
        foreach (var (b, kind) in _pressing)
        {
            switch (kind)
            {
                case KeyPress.Release:
                    b.IsHeld = false;
                    // A key held over the moment a panel came up over its button clicks nothing under the panel.
                    b.PointerUp(Vector2.Zero, inside: IsShown(b) && b.Interactable && IsReachable(scene, b, screen));
                    break;
                case KeyPress.Hold:
                    b.IsHeld = true;
                    b.PointerDown(Vector2.Zero);
                    break;
                default:
                    b.PointerDown(Vector2.Zero);
                    b.PointerUp(Vector2.Zero, inside: true);
                    break;
            }
        }
        _pressing.Clear();
        if (!backTaken && (InputBindings.KeyWentDown(input, back) || InputBindings.PadWentDown(input, back))
            && FindBackButton(scene, screen) is { } way)
        {
            way.PointerDown(Vector2.Zero);
            way.PointerUp(Vector2.Zero, inside: true);
        }
        ProcessFocus(scene, input, bindings);
    }

    private enum KeyPress { Hold, Release, Click }

    private readonly List<(Button Button, KeyPress Kind)> _pressing = new();

    private static bool IsKeyHeld(InputState input, Binding b) =>
        (b.Key != Key.None && input.GetKey(b.Key)) || (b.AltKey != Key.None && input.GetKey(b.AltKey));

    /// <summary>The way back Esc would press now: the first of <see cref="BackNames"/> that a pointer could reach.</summary>
    public Button? FindBackButton(Scene scene, Vector2 screen)
    {
        var objects = scene.Objects;
        foreach (var name in BackNames)
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (o.Name == name && o.ActiveInHierarchy && o.GetComponent<Button>() is { } b && IsShown(b) && b.Interactable
                    && IsReachable(scene, b, screen)) return b;
            }
        return null;
    }

    public static bool IsShown(Component c) => c.IsActiveAndEnabled && c.GetComponent<UiRect>() is { IsShown: true };

    /// <summary>Where a pointer presses a widget: the middle of its rectangle.</summary>
    public static Vector2 PressPoint(UiInteractable w, Vector2 screen)
    {
        var r = w.GetComponent<UiRect>()!.ScreenRectFor(screen);
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>True when a pointer pressed on the middle of the widget would reach it, not something over it.</summary>
    public bool IsReachable(Scene scene, UiInteractable w, Vector2 screen) => TopAt(scene, PressPoint(w, screen), screen) == w.GameObject;

    /// <summary>
    /// What a pointer at this point would press: the control, or the panel, cover or other control lying over it.
    /// Null when the point is off the screen or nothing there takes the pointer.
    /// </summary>
    public GameObject? TopAt(Scene scene, Vector2 point, Vector2 screen)
    {
        if (point.X < 0 || point.Y < 0 || point.X >= screen.X || point.Y >= screen.Y) return null;
        _canvases.Clear();
        scene.CollectComponents(_canvases);
        _canvases.Sort(static (a, b) => b.SortOrder.CompareTo(a.SortOrder));
        GameObject? top = null;
        bool tape = _context.Tapes.TapeFrame;
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled || (tape && canvas.PlayerOnly)) continue;
            top = TopInTree(canvas.GameObject, point, screen);
            if (top != null) break;
        }
        _canvases.Clear();
        return top;
    }

    /// <summary>The topmost shown, interactable widget under a point: higher canvases first, later siblings over earlier.</summary>
    public UiInteractable? HitTest(Scene scene, Vector2 point, Vector2 screen) =>
        TopAt(scene, point, screen)?.GetComponent<UiInteractable>() is { } w && w.IsActiveAndEnabled && w.Interactable ? w : null;

    private static GameObject? TopInTree(GameObject node, Vector2 point, Vector2 screen)
    {
        if (!node.ActiveInHierarchy) return null;
        var s = node.Transform.LocalScale;
        if (s.X == 0f || s.Y == 0f) return null;
        for (int i = node.Children.Count - 1; i >= 0; i--)
            if (TopInTree(node.Children[i], point, screen) is { } top) return top;
        if (node.GetComponent<UiInteractable>() is { } w && w.IsActiveAndEnabled && w.Interactable
            && node.GetComponent<UiRect>() is { } rect && rect.ScreenRectFor(screen).Contains(point))
            return node;
        if (node.GetComponent<UiImage>() is { BlocksPointer: true, IsActiveAndEnabled: true }
            && node.GetComponent<UiRect>() is { } r && r.ScreenRectFor(screen).Contains(point))
            return node;
        return null;
    }

    /// <summary>
    /// A click as a pointer makes it: pressed and released on the middle of the control, through the same hit test.
    /// Returns null when the control took the click, else what lay over it (or a reason).
    /// </summary>
    public string? PointerClick(Scene scene, UiInteractable control, Vector2 screen, bool release = true)
    {
        if (Obstruction(scene, control, screen) is { } why) return why;
        // On the tapes as a press at its place: a replay hit-tests the same point.
        var at = PressPoint(control, screen);
        _context.Tapes.Note($"{(release ? "click-at" : "press-at")} {Hosting.InputRecorder.Number(at.X)} {Hosting.InputRecorder.Number(at.Y)}");
        control.IsHeld = true;
        scene.Dispatcher.Invoke(control, "pointer down", control, static c => c.PointerDown(default));
        if (!release) return null;
        control.IsHeld = false;
        scene.Dispatcher.Invoke(control, "pointer up", control, static c => c.PointerUp(default, inside: true));
        return null;
    }

    /// <summary>Why a pointer could not press the control now, or null if it could.</summary>
    public string? Obstruction(Scene scene, UiInteractable control, Vector2 screen)
    {
        var point = PressPoint(control, screen);
        var top = TopAt(scene, point, screen);
        if (top == control.GameObject) return null;
        if (top == null) return $"'{control.Name}' is off the screen or cannot take the pointer";
        var canvas = top.GetComponent<UiRect>()?.FindCanvas() ?? top.GetComponent<Canvas>();
        string where = canvas != null && canvas.GameObject != top ? $" (on '{canvas.Name}')" : "";
        return $"'{control.Name}' is covered by '{top.Name}'{where}";
    }

    /// <summary>Finds the shown button of the active object with this name (what a player could press).</summary>
    public UiInteractable? FindShownControl(Scene scene, string name)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Name != name || !o.ActiveInHierarchy) continue;
            if (o.GetComponent<UiInteractable>() is { } w && IsShown(w) && w.Interactable) return w;
        }
        return null;
    }
}
