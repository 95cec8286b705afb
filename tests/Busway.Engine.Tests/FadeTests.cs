/*
 * Checks that activating a ScreenFade makes it opaque, and that it then clears and deactivates its
 * own object.
 */
using Busway.Engine.Effects;
using Busway.Engine.Ui;

namespace Busway.Engine.Tests;

public class FadeTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Switched_on_the_fade_is_opaque_then_clears_by_itself_in_frame_time(float timeScale)
    {
        ScreenFade fade = null!;
        using var h = new PhysicsHarness(s => fade = ScreenFade.Create(s));
        // With a scale of 0 the same times must hold; a fade run on scaled time would stay opaque
        // and fail.
        h.Context.TimeScale = timeScale;
        Assert.False(fade.GameObject.ActiveSelf);
        fade.GameObject.SetActive(true);
        Assert.Equal(255, fade.GetComponent<UiImage>()!.Color.A);
        h.RunFor(0.3);
        Assert.InRange(fade.Alpha, 0.4f, 0.6f);
        h.RunFor(0.35);
        Assert.Equal(0f, fade.Alpha);
        Assert.False(fade.GameObject.ActiveSelf);
        // A second activation fades anew.
        fade.GameObject.SetActive(true);
        Assert.Equal(1f, fade.Alpha);
    }
}
