using System.Numerics;

namespace Busway.Engine.Ui;

/// <summary>
/// A value from 0 to 1 in whole steps, set by pressing or dragging along the track, or by left and right while it
/// has the focus. The renderer draws the track, the filled part and the knob.
/// </summary>
public sealed class Slider : UiInteractable
{
    private float _value;

    /// <summary>Number of steps from one end to the other (a value of 0.05 a step for 20).</summary>
    public int Steps { get; set; } = 20;

    public float Value
    {
        get => _value;
        set => _value = Snap(value);
    }

    /// <summary>Called with the new value when the player moves the slider.</summary>
    public Action<float>? OnChanged { get; set; }

    public Rendering.Color TrackColor { get; set; } = Rendering.Color.FromHex(0x2A3442);
    public Rendering.Color FillColor { get; set; } = Rendering.Color.FromHex(0xF2B705);
    public Rendering.Color KnobColor { get; set; } = Rendering.Color.FromHex(0xFFF4DC);

    public override bool Focusable => true;

    private float Snap(float v)
    {
        if (float.IsNaN(v)) v = 0f;
        v = Math.Clamp(v, 0f, 1f);
        int steps = Math.Max(1, Steps);
        return MathF.Round(v * steps) / steps;
    }

    /// <summary>Moves by whole steps, as an arrow key does.</summary>
    public void Nudge(int steps) => Set(_value + steps / (float)Math.Max(1, Steps));

    public override void PointerDown(Vector2 position) => SetFromPointer(position);

    public override void PointerDrag(Vector2 position, Vector2 delta) => SetFromPointer(position);

    private void SetFromPointer(Vector2 position)
    {
        if (GetComponent<UiRect>() is not { } r) return;
        var rect = r.ScreenRectFor(Engine.Input.ScreenSize);
        if (rect.Width <= 0f) return;
        Set((position.X - rect.X) / rect.Width);
    }

    private void Set(float v)
    {
        float snapped = Snap(v);
        if (snapped == _value) return;
        _value = snapped;
        if (OnChanged != null) Scene.Dispatcher.Invoke(this, "slider", (OnChanged, snapped), static a => a.OnChanged(a.snapped));
    }
}
