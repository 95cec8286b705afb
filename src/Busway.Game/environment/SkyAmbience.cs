using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using MathUtil = Busway.Engine.Objects.MathUtil;

namespace Busway.Game.environment;

/// <summary>
/// Lets fog and ambient light follow whatever sky the scene shows, so the night sky brings a dark street and the
/// day sky a bright one without every sky change having to know about lighting.
/// </summary>
public sealed class SkyAmbience : Component, ILateUpdatable
{
    public Color DayAmbient { get; set; } = new(118, 122, 132);
    public Color NightAmbient { get; set; } = new(52, 58, 80);

    /// <summary>The sun, dimmed to moonlight under a dark sky; its daytime colour and strength are taken at start.</summary>
    public Light? sun;

    private Color _sunColor;
    private float _sunIntensity;

    public override void Start()
    {
        if (sun == null) return;
        _sunColor = sun.Color;
        _sunIntensity = sun.Intensity;
    }

    private static readonly Color Moonlight = new(150, 170, 230);

    private Material? _applied;

    public void LateUpdate()
    {
        var env = Scene.Environment;
        var sky = env.Sky;
        if (sky == null || sky == _applied) return;
        _applied = sky;
        var c = sky.Color;
        float brightness = (c.R + c.G + c.B) / (3f * 255f);
        float day = Math.Clamp((brightness - 0.15f) / 0.55f, 0f, 1f);
        env.FogColor = c;
        env.Ambient = Color.Lerp(NightAmbient, DayAmbient, day);
        env.FogStart = 60f + 80f * day;
        if (sun != null)
        {
            sun.Intensity = MathUtil.Lerp(0.22f, _sunIntensity, day);
            sun.Color = Color.Lerp(Moonlight, _sunColor, day);
        }
        env.FogEnd = 200f + 90f * day;
    }
}
