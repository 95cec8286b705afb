using System.Numerics;
using Busway.Engine.Input;
using Busway.Engine.Objects;

namespace Busway.Engine.Ui;

/// <summary>
/// The keyboard and gamepad side of the menus: one control has the focus, the menu moves carry it to the nearest
/// control in their direction, the press action presses it. Only what a pointer could reach on a navigable canvas
/// can have the focus, so a panel over a menu takes the focus while it is up, and the focus goes back to where it
/// was when the panel goes. The ring is shown from the first menu key until the pointer is used again.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>Held menu keys repeat after this long, then at this interval (seconds of frame time).</summary>
    public const double RepeatDelay = 0.45, RepeatInterval = 0.12;
    private const float StickThreshold = 0.5f;

    private readonly List<UiInteractable> _focusables = new();
    private Scene? _focusScene;
    private int _focusVersion = -1;
    private UiInteractable? _focused;
    // Controls that had the focus when a panel came over them, most recent last.
    private readonly List<UiInteractable> _returnTo = new();
    private string? _held1;
    private double _repeatAt;
    private Vector2 _stickPrev;

    private Action<Key>? _captureKey;
    private Action<GamepadButton>? _capturePad;
    private Action? _captureCancel;

    /// <summary>The player's interface scale (1 is the fitted size); every canvas multiplies its scale by it.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>The control the menu keys act on, if any.</summary>
    public UiInteractable? Focused => _focused;

    /// <summary>The focus ring is on screen: the menu keys or the pad were used since the pointer last was.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Waiting for a key or a pad button to bind (the settings page); nothing else takes them meanwhile.</summary>
    public bool Capturing => _captureKey != null || _capturePad != null;

    /// <summary>The next key that goes down is handed over; Esc or a pointer press gives up instead.</summary>
    public void CaptureKey(Action<Key> bound, Action cancelled)
    {
        CancelCapture();
        _captureKey = bound;
        _captureCancel = cancelled;
    }

    /// <summary>The next gamepad button that goes down is handed over; Esc or a pointer press gives up instead.</summary>
    public void CapturePad(Action<GamepadButton> bound, Action cancelled)
    {
        CancelCapture();
        _capturePad = bound;
        _captureCancel = cancelled;
    }

    public void CancelCapture()
    {
        var cancel = _captureCancel;
        _captureKey = null;
        _capturePad = null;
        _captureCancel = null;
        cancel?.Invoke();
    }

    /// <summary>Puts the focus on a control (a scene that knows where its menu starts), showing the ring.</summary>
    public void SetFocus(UiInteractable? control, bool show = true)
    {
        _focused = control;
        if (show && control != null) FocusVisible = true;
    }

    private void FocusSceneChanged()
    {
        _focused = null;
        _returnTo.Clear();
        _focusables.Clear();
        _focusScene = null;
        _captureKey = null;
        _capturePad = null;
        _captureCancel = null;
    }

    /// <summary>While a key or button is being bound, it takes every key and button; true when it took this frame's.</summary>
    private bool ProcessCapture(InputState input)
    {
        if (!Capturing) return false;
        if (input.PointerPressedThisFrame)
        {
            CancelCapture();
            return false;
        }
        var key = input.FirstKeyDown();
        if (key == Key.Escape)
        {
            CancelCapture();
            return true;
        }
        if (_captureKey is { } onKey && key != Key.None)
        {
            _captureKey = null;
            _captureCancel = null;
            onKey(key);
            return true;
        }
        if (_capturePad is { } onPad && input.FirstGamepadButtonDown() is { } pad)
        {
            _capturePad = null;
            _captureCancel = null;
            onPad(pad);
        }
        return true;
    }

    /// <summary>The menu moves and the press, after the pointer and the bound controls have had their turn.</summary>
    internal void ProcessFocus(Scene scene, InputState input, InputBindings bindings)
    {
        if (input.PointerPressedThisFrame || input.PointerMoved) FocusVisible = false;
        var screen = input.ScreenSize;
        var move = MenuMove(input, bindings);
        bool press = bindings.WentDown(input, InputBindings.MenuPress);
        if (move == Vector2.Zero && !press && !FocusVisible) return;

        RefreshFocusables(scene);
        if (_focused != null && !IsCandidate(scene, _focused, screen))
        {
            if (!_focused.IsDestroyed && !_returnTo.Contains(_focused)) _returnTo.Add(_focused);
            _focused = null;
        }
        if (_focused == null)
        {
            _focused = DefaultCandidate(scene, screen);
            if (_focused == null) return;
            // Coming back to a menu key after the pointer only shows where the focus is.
            if (!FocusVisible && (move != Vector2.Zero || press))
            {
                FocusVisible = true;
                return;
            }
        }
        if (!FocusVisible)
        {
            if (move == Vector2.Zero && !press) return;
            FocusVisible = true;
            return;
        }

        if (move != Vector2.Zero)
        {
            if (_focused is Slider slider && move.Y == 0f) slider.Nudge(move.X > 0 ? 1 : -1);
            else if (Nearest(scene, _focused, move, screen) is { } next) _focused = next;
        }
        else if (press && _focused is Button b)
        {
            b.PointerDown(Vector2.Zero);
            b.PointerUp(Vector2.Zero, inside: true);
        }
    }

    /// <summary>This frame's menu move as a unit step (y down), with held keys repeating and the left stick counting too.</summary>
    private Vector2 MenuMove(InputState input, InputBindings bindings)
    {
        Span<(string Id, Vector2 Dir)> moves =
        [
            (InputBindings.MenuUp, new Vector2(0, -1)), (InputBindings.MenuDown, new Vector2(0, 1)),
            (InputBindings.MenuLeft, new Vector2(-1, 0)), (InputBindings.MenuRight, new Vector2(1, 0)),
        ];
        double now = _context.Clock.RealTime;
        foreach (var (id, dir) in moves)
        {
            if (bindings.WentDown(input, id))
            {
                _held1 = id;
                _repeatAt = now + RepeatDelay;
                return dir;
            }
        }
        if (_held1 != null)
        {
            if (!bindings.IsDown(input, _held1)) _held1 = null;
            else if (now >= _repeatAt - 1e-9)
            {
                _repeatAt = now + RepeatInterval;
                foreach (var (id, dir) in moves) if (id == _held1) return dir;
            }
        }
        // The stick acts as four buttons: a push past half way is one step.
        var stick = input.GamepadConnected
            ? new Vector2(input.GetGamepadAxis(GamepadAxis.LeftX), input.GetGamepadAxis(GamepadAxis.LeftY))
            : Vector2.Zero;
        var step = StickStep(stick);
        var prev = StickStep(_stickPrev);
        _stickPrev = stick;
        return step != prev ? step : Vector2.Zero;
    }

    private static Vector2 StickStep(Vector2 s)
    {
        if (MathF.Abs(s.X) < StickThreshold && MathF.Abs(s.Y) < StickThreshold) return Vector2.Zero;
        return MathF.Abs(s.X) >= MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0) : new Vector2(0, MathF.Sign(s.Y));
    }

    private void RefreshFocusables(Scene scene)
    {
        if (_focusScene == scene && _focusVersion == scene.StructureVersion) return;
        _focusables.Clear();
        var all = scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is UiInteractable { Focusable: true, IsDestroyed: false } w) _focusables.Add(w);
        _focusScene = scene;
        _focusVersion = scene.StructureVersion;
    }

    /// <summary>What can have the focus: shown, pressable, reachable by a pointer, on a canvas menus are walked on.</summary>
    public bool IsCandidate(Scene scene, UiInteractable w, Vector2 screen) =>
        !w.IsDestroyed && w.Focusable && w.Interactable && IsShown(w)
        && w.GetComponent<UiRect>()?.FindCanvas() is { Navigable: true } && IsReachable(scene, w, screen);

    private UiInteractable? DefaultCandidate(Scene scene, Vector2 screen)
    {
        for (int i = _returnTo.Count - 1; i >= 0; i--)
        {
            var w = _returnTo[i];
            if (w.IsDestroyed) { _returnTo.RemoveAt(i); continue; }
            if (!IsCandidate(scene, w, screen)) continue;
            _returnTo.RemoveAt(i);
            return w;
        }
        UiInteractable? first = null;
        foreach (var w in _focusables)
        {
            if (!IsCandidate(scene, w, screen)) continue;
            if (w.DefaultFocus) return w;
            first ??= w;
        }
        return first;
    }

    private const float OutOfLine = 100_000f;

    /// <summary>
    /// The candidate nearest in the direction, favouring those straight ahead over those off to the side. A control
    /// counts as ahead once its middle lies past the leading edge of the one that has the focus (a button beside and
    /// a little below is not "left" of it); off to the side is the gap between the two across the move, none when
    /// they overlap (a wide slider under a button is straight below it), and those in line come first; a tie goes
    /// to the nearer middle.
    /// </summary>
    private UiInteractable? Nearest(Scene scene, UiInteractable from, Vector2 dir, Vector2 screen)
    {
        var fromRect = from.GetComponent<UiRect>()!.ScreenRectFor(screen);
        var c0 = PressPoint(from, screen);
        float edge = Vector2.Dot(c0, dir) + MathF.Abs(dir.X) * fromRect.Width / 2f + MathF.Abs(dir.Y) * fromRect.Height / 2f;
        UiInteractable? best = null;
        float bestScore = float.MaxValue, bestOff = float.MaxValue;
        foreach (var w in _focusables)
        {
            if (w == from || !IsCandidate(scene, w, screen)) continue;
            var c = PressPoint(w, screen);
            var v = c - c0;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f || Vector2.Dot(c, dir) <= edge) continue;
            var r = w.GetComponent<UiRect>()!.ScreenRectFor(screen);
            float gap = dir.X != 0f
                ? MathF.Max(0f, MathF.Max(r.Y - (fromRect.Y + fromRect.Height), fromRect.Y - (r.Y + r.Height)))
                : MathF.Max(0f, MathF.Max(r.X - (fromRect.X + fromRect.Width), fromRect.X - (r.X + r.Width)));
            float off = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            // One in line with the focus (the same row for a move sideways) comes before any that is not.
            float score = (gap > 0f ? OutOfLine : 0f) + along + 2f * gap;
            if (score < bestScore - 0.01f || (score < bestScore + 0.01f && off < bestOff))
            {
                bestScore = score;
                bestOff = off;
                best = w;
            }
        }
        return best;
    }
}
