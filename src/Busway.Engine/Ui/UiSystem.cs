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
public sealed class UiSystem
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
        if (ClickSound != null) _context.Mixer.Play(ClickSound, ClickVolume, loop: false, source: null);
    }

    internal void SceneChanged()
    {
        _held = null;
        _buttons.Clear();
        _buttonsScene = null;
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
            bool inside = h.GetComponent<UiRect>() is { } r && r.ScreenRectFor(input.ScreenSize).Contains(input.PointerPosition);
            scene.Dispatcher.Invoke(h, "pointer up", (h, input.PointerPosition, inside), static a => a.h.PointerUp(a.PointerPosition, a.inside));
        }
    }

    internal void ProcessShortcuts(Scene scene, InputState input)
    {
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
        // Handlers never change the list: a button they add or remove changes the structure, seen next frame.
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.IsDestroyed || b.Shortcut == Key.None || !IsShown(b) || !b.Interactable) continue;
            if (input.GetKeyDown(b.Shortcut)) { b.IsHeld = true; b.PointerDown(Vector2.Zero); }
            else if (input.GetKeyUp(b.Shortcut)) { b.IsHeld = false; b.PointerUp(Vector2.Zero, inside: true); }
        }
    }

    public static bool IsShown(Component c) => c.IsActiveAndEnabled && c.GetComponent<UiRect>() is { IsShown: true };

    /// <summary>The topmost shown, interactable widget under a point: higher canvases first, later siblings over earlier.</summary>
    public UiInteractable? HitTest(Scene scene, Vector2 point, Vector2 screen)
    {
        _canvases.Clear();
        scene.CollectComponents(_canvases);
        _canvases.Sort(static (a, b) => b.SortOrder.CompareTo(a.SortOrder));
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            var hit = HitTree(canvas.GameObject, point, screen, out bool blocked);
            if (hit != null || blocked) return hit;
        }
        return null;
    }

    private static UiInteractable? HitTree(GameObject node, Vector2 point, Vector2 screen, out bool blocked)
    {
        blocked = false;
        if (!node.ActiveInHierarchy) return null;
        var s = node.Transform.LocalScale;
        if (s.X == 0f || s.Y == 0f) return null;
        for (int i = node.Children.Count - 1; i >= 0; i--)
        {
            var hit = HitTree(node.Children[i], point, screen, out blocked);
            if (hit != null || blocked) return hit;
        }
        if (node.GetComponent<UiInteractable>() is { } w && w.IsActiveAndEnabled && w.Interactable
            && node.GetComponent<UiRect>() is { } rect && rect.ScreenRectFor(screen).Contains(point))
            return w;
        if (node.GetComponent<UiImage>() is { BlocksPointer: true, IsActiveAndEnabled: true }
            && node.GetComponent<UiRect>() is { } r && r.ScreenRectFor(screen).Contains(point))
            blocked = true;
        return null;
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
