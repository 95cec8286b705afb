using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Game.frontend;

/// <summary>
/// The depot shows the weather it is about to get: the one under the pointer while the player hovers over a
/// weather button, else the one chosen last (clear when none has been). Night brings a dark yard under the moon
/// and stars, rain a low grey sky, wet ground and falling rain.
/// </summary>
public sealed class WeatherPreview : Component, IUpdatable
{
    public GameObject? clear, night, rain;
    public Light? sun;
    public Material? daySky, nightSky;
    /// <summary>A rain field, switched on for the rain.</summary>
    public GameObject? rainfall;
    /// <summary>Where the moon hangs, seen from the depot's camera.</summary>
    public Vector3 MoonDirection { get; set; } = Vector3.Normalize(new Vector3(0.35f, 0.4f, -1f));

    private string _shown = "";
    private Color _sunColour, _ambient;
    private float _sunIntensity, _fogStart, _fogEnd;

    public override void Start()
    {
        var env = Scene.Environment;
        _ambient = env.Ambient;
        _fogStart = env.FogStart;
        _fogEnd = env.FogEnd;
        if (sun == null) return;
        _sunColour = sun.Color;
        _sunIntensity = sun.Intensity;
    }

    /// <summary>The weather the yard should show now.</summary>
    public string Previewed()
    {
        var top = Engine.Ui.TopAt(Scene, Engine.Input.PointerPosition, Engine.Input.ScreenSize);
        if (top != null && top == clear) return "clear";
        if (top != null && top == night) return "night";
        if (top != null && top == rain) return "rain";
        return changeweather.weather is "night" or "rain" ? changeweather.weather : "clear";
    }

    public void Update()
    {
        var look = Previewed();
        if (look == _shown) return;
        _shown = look;
        var env = Scene.Environment;
        bool wet = look == "rain", dark = look == "night";
        env.Sky = look == "clear" ? daySky : nightSky;
        env.Stars = dark ? 1f : 0f;
        env.MoonDirection = dark ? MoonDirection : null;
        env.Overcast = wet ? 1f : 0f;
        env.Wetness = wet ? 1f : 0f;
        env.Ambient = dark ? new Color(34, 40, 62) : wet ? new Color(74, 80, 92) : _ambient;
        env.FogColor = wet ? new Color(72, 78, 88) : env.Sky?.Color ?? env.FogColor;
        env.FogStart = wet ? 22f : dark ? 60f : _fogStart;
        env.FogEnd = wet ? 200f : dark ? 300f : _fogEnd;
        if (sun != null)
        {
            sun.Color = dark ? new Color(150, 170, 230) : wet ? new Color(178, 186, 198) : _sunColour;
            sun.Intensity = dark ? 0.4f : wet ? 0.5f : _sunIntensity;
        }
        rainfall?.SetActive(wet);
    }
}
