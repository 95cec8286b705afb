using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Game.frontend;

namespace Busway.Game.environment;

/// <summary>
/// The moon: a dim blue light from high up, the moon and the stars in the sky, and a dark street that only the
/// lamps light. It stays only at night, so clear weather keeps its sun and rain its cloud.
/// </summary>
public sealed class NightLook : Component, ILateUpdatable
{
    public Light? moon;
    public Color Ambient { get; set; } = new(30, 36, 58);
    public float FogStart { get; set; } = 55f;
    public float FogEnd { get; set; } = 280f;

    public override void Start()
    {
        if (changeweather.weather != "night") GameObject.SetActive(false);
    }

    /// <summary>After the sky has set fog and ambient light for itself: the night's own values win.</summary>
    public void LateUpdate()
    {
        var env = Scene.Environment;
        env.Ambient = Ambient;
        env.FogStart = FogStart;
        env.FogEnd = FogEnd;
        env.Stars = 1f;
        env.Overcast = 0f;
        env.Wetness = 0f;
        env.MoonDirection = moon != null ? -moon.Transform.Forward : null;
    }
}
