namespace Busway.Engine.Rendering;

/// <summary>Scene-wide look: sky, ambient light and fog.</summary>
public sealed class SceneEnvironment
{
    /// <summary>The sky material; its colour is the horizon, <see cref="Material.SkyTop"/> the zenith.</summary>
    public Material? Sky { get; set; }
    public Color Ambient { get; set; } = new(110, 115, 125);
    public Color FogColor { get; set; } = new(190, 205, 220);
    /// <summary>Distance where fog starts and where it is total, in metres; 0 for no fog.</summary>
    public float FogStart { get; set; } = 120f;
    public float FogEnd { get; set; } = 450f;
}
