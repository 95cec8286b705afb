using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Game.environment;

/// <summary>
/// On the rain effect: a low grey cloud deck over everything, fog that closes in, and wet, darker roads. The sky
/// material stays the one the level set-up chose; the cloud covers it. It lives and goes with the rain.
/// </summary>
public sealed class RainLook : Component, ILateUpdatable
{
    public Color Cloud { get; set; } = new(72, 78, 88);
    public Color Ambient { get; set; } = new(74, 80, 92);
    public float FogStart { get; set; } = 22f;
    public float FogEnd { get; set; } = 200f;

    public void LateUpdate()
    {
        var env = Scene.Environment;
        env.FogColor = Cloud;
        env.Ambient = Ambient;
        env.FogStart = FogStart;
        env.FogEnd = FogEnd;
        env.Overcast = 1f;
        env.Wetness = 1f;
        env.Stars = 0f;
        env.MoonDirection = null;
    }
}
