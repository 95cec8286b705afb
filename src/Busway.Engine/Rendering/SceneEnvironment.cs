using System.Numerics;

namespace Busway.Engine.Rendering;

/// <summary>Scene-wide look: sky, ambient light, fog, and what the weather adds to them.</summary>
public sealed class SceneEnvironment
{
    /// <summary>The sky material; its colour is the horizon, <see cref="Material.SkyTop"/> the zenith.</summary>
    public Material? Sky { get; set; }
    public Color Ambient { get; set; } = new(110, 115, 125);
    public Color FogColor { get; set; } = new(190, 205, 220);
    /// <summary>Distance where fog starts and where it is total, in metres; 0 for no fog.</summary>
    public float FogStart { get; set; } = 120f;
    public float FogEnd { get; set; } = 450f;

    /// <summary>0 to 1: a low cloud deck of the fog colour hides the sky's gradient (rain).</summary>
    public float Overcast { get; set; }
    /// <summary>0 to 1: upward-facing surfaces are darker and glossy, as after rain.</summary>
    public float Wetness { get; set; }
    /// <summary>0 to 1: how bright the stars show in the sky.</summary>
    public float Stars { get; set; }
    /// <summary>
    /// The colour of a line of low hills far off round the horizon, before the haze pales it toward the sky's own;
    /// none for a sky that meets the ground.
    /// </summary>
    public Color? Hills { get; set; }
    /// <summary>Direction from the viewer to the moon, when one is in the sky.</summary>
    public Vector3? MoonDirection { get; set; }
}
