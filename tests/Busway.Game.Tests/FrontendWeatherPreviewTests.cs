using Busway.Engine.Ui;
using Busway.Game.flow;
using Busway.Game.frontend;

namespace Busway.Game.Tests;

/// <summary>The depot's yard shows the weather the player is about to choose, or chose last.</summary>
public sealed class FrontendWeatherPreviewTests
{
    /// <summary>The weather chosen in an earlier drive, the button the pointer rests on, and what the yard shows.</summary>
    public static TheoryData<string?, string?, string> Cases() => new()
    {
        { null, null, "clear" },
        { "night", null, "night" },
        { "rain", null, "rain" },
        { null, "night", "night" },
        { "night", "rain", "rain" },
        { "rain", "clear", "clear" },
        // A pointer over the tray between the buttons is over none of them.
        { "night", "weather tray", "night" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_yard_shows_the_hovered_weather_else_the_last_chosen(string? chosen, string? hovered, string shown)
    {
        using var host = Frontend.Host();
        changeweather.weather = chosen;
        var scene = Frontend.Load(host, SceneNames.Depot);
        host.RunFor(6.2);
        if (hovered != null)
        {
            var target = Frontend.Object(scene, hovered);
            var rect = target.GetComponent<UiRect>()!.ScreenRectFor(host.Context.Input.ScreenSize);
            // The tray's middle is under the middle button: aim at its top edge instead.
            float y = hovered == "weather tray" ? rect.Y + 8 : rect.Y + rect.Height / 2;
            host.Context.Input.PointerPosition = new(rect.X + rect.Width / 2, y);
        }
        host.Step();

        var env = scene.Environment;
        Assert.Equal(shown, Frontend.Object(scene, "weather preview").GetComponent<WeatherPreview>()!.Previewed());
        Assert.Equal(shown == "clear" ? "day sky" : "night sky", env.Sky?.Name);
        Assert.Equal((shown == "night", shown == "rain", shown == "rain"),
            (env.Stars > 0, env.Overcast > 0, scene.Find("depot rain") != null));
        var sun = scene.Find("sun")!.GetComponent<Engine.Rendering.Light>()!;
        Assert.True(shown == "clear" ? sun.Intensity > 1f : sun.Intensity < 0.6f, $"sun at {sun.Intensity}");
    }
}
