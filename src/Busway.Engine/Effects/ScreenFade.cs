using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;

namespace Busway.Engine.Effects;

/// <summary>
/// A full-screen image that clears by itself: switched on it is opaque, and its alpha falls to nothing over
/// <see cref="Duration"/> seconds of frame time (it runs through pauses and frozen game time). When done it
/// switches its object off again, so the next activation fades anew.
/// </summary>
public sealed class ScreenFade : Component, IUpdatable
{
    private float _time;

    public float Duration { get; set; } = 0.6f;
    /// <summary>Seconds fully opaque before the fade begins.</summary>
    public float Hold { get; set; }
    public Color Color { get; set; } = Color.Black;
    public bool DeactivateWhenDone { get; set; } = true;

    /// <summary>0 (clear) to 1 (opaque).</summary>
    public float Alpha { get; private set; }

    /// <summary>Makes the fade's canvas, its full-screen image and this component; the object starts switched off.</summary>
    public static ScreenFade Create(Scene scene, string name = "fade", int sortOrder = 50)
    {
        var go = scene.CreateObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        go.AddComponent<UiRect>().Stretch = true;
        var img = go.AddComponent<UiImage>();
        img.Shape = ImageShape.Rectangle;
        img.BlocksPointer = false;
        var fade = go.AddComponent<ScreenFade>();
        img.Color = fade.Color;
        go.SetActive(false);
        return fade;
    }

    public override void OnEnable()
    {
        _time = 0f;
        Apply(1f);
    }

    public void Update()
    {
        _time += Engine.Clock.UnscaledDeltaTime;
        float t = Duration <= 0f ? 1f : MathUtil.Clamp01((_time - Hold) / Duration);
        Apply(1f - t);
        if (t >= 1f && DeactivateWhenDone) GameObject.SetActive(false);
    }

    private void Apply(float alpha)
    {
        Alpha = alpha;
        if (GetComponent<UiImage>() is { } img) img.Color = Color.WithAlpha((byte)MathF.Round(alpha * Color.A));
    }
}
