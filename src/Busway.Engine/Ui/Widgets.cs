using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Engine.Ui;

public enum ImageShape { Rectangle, Rounded, Circle, Icon }

/// <summary>A filled shape: panel backgrounds, button faces, lock images, gauges. Icons are drawn by name.</summary>
public sealed class UiImage : Component
{
    public Color Color { get; set; } = Color.White;
    public ImageShape Shape { get; set; } = ImageShape.Rounded;
    /// <summary>Corner radius in reference units for rounded shapes.</summary>
    public float CornerRadius { get; set; } = 16f;
    /// <summary>Name of a procedural icon ("lock", "arrow-left", "gear" …) when the shape is an icon.</summary>
    public string? Icon { get; set; }
    /// <summary>Outline width in reference units; 0 draws none.</summary>
    public float Outline { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Optional texture drawn into the rectangle (a camera's render target: the minimap).</summary>
    public RenderTarget? Texture { get; set; }
    /// <summary>Stops presses from reaching widgets underneath (full-screen overlays).</summary>
    public bool BlocksPointer { get; set; }
    /// <summary>Optional vertical gradient: the colour at the bottom edge.</summary>
    public Color? GradientBottom { get; set; }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line or block of on-screen text. A change of text is an observable event of the run.</summary>
public sealed class UiText : Component
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            if (IsAttached) GameObject.Scene.Context?.Trace.Text(GameObject, value);
        }
    }

    public float FontSize { get; set; } = 40f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    public bool Shadow { get; set; } = true;
    /// <summary>Seven-segment style digits for gauges and timers.</summary>
    public bool Digital { get; set; }
}

/// <summary>
/// A line through points inside its widget's rectangle (each 0 to 1 across and down it), drawn with round joints:
/// the route on the minimap. The owner rewrites the points as the line changes.
/// </summary>
public sealed class UiLine : Component
{
    public List<Vector2> Points { get; } = new();
    /// <summary>Thickness in the canvas's reference units.</summary>
    public float Width { get; set; } = 8f;
    public Color Color { get; set; } = Color.White;
}

/// <summary>
/// Anything that reacts to the pointer: buttons, pedals, the steering wheel. The UI system calls these when the
/// pointer goes down on the widget, moves while held and comes up again.
/// </summary>
public abstract class UiInteractable : Component
{
    public bool Interactable { get; set; } = true;
    public bool IsHeld { get; internal set; }
    /// <summary>Takes the keyboard and gamepad focus in a menu (buttons and sliders do; pedals and the wheel do not).</summary>
    public virtual bool Focusable => false;
    /// <summary>Where the focus goes first when the screen it is on comes up.</summary>
    public bool DefaultFocus { get; set; }

    public virtual void PointerDown(Vector2 position) { }
    public virtual void PointerDrag(Vector2 position, Vector2 delta) { }
    /// <summary><paramref name="inside"/> is whether the pointer came up over the widget.</summary>
    public virtual void PointerUp(Vector2 position, bool inside) { }
}

/// <summary>
/// A button: a click when pressed and released over it. <see cref="OnPress"/> and <see cref="OnRelease"/> serve
/// controls that act while held (pedals, horn).
/// </summary>
public sealed class Button : UiInteractable
{
    public Action? OnClick { get; set; }
    public Action? OnPress { get; set; }
    public Action? OnRelease { get; set; }
    /// <summary>Colour the face takes while held.</summary>
    public Color? PressedColor { get; set; }
    /// <summary>Keys that press this button too (keyboard route to the same operation).</summary>
    public Input.Key Shortcut { get; set; }
    /// <summary>A gamepad button that clicks this button too.</summary>
    public Input.GamepadButton? PadShortcut { get; set; }

    public override bool Focusable => true;

    public override void PointerDown(Vector2 position)
    {
        if (OnPress != null) Scene.Dispatcher.Invoke(this, "press", OnPress);
    }

    public override void PointerUp(Vector2 position, bool inside)
    {
        if (OnRelease != null) Scene.Dispatcher.Invoke(this, "release", OnRelease);
        if (inside) Click();
    }

    /// <summary>The click itself: traced, then the bound operation under the empty-reference policy.</summary>
    public void Click()
    {
        Engine.Trace.Click(GameObject);
        Engine.Ui.PlayClickSound();
        if (OnClick != null) Scene.Dispatcher.Invoke(this, "click", OnClick);
    }
}
