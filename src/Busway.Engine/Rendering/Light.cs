using Busway.Engine.Objects;

namespace Busway.Engine.Rendering;

public enum LightKind { Directional, Point, Spot }

/// <summary>
/// A light source; the directional one is the sun or moon, points and spots are lamps and headlights. A lamp lights
/// what lies within its range (and, for a spot, inside its cone along the object's forward axis); a renderer gives
/// each draw only the few lamps nearest it, so a lamp far from everything costs nothing.
/// </summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Metres from the lamp at which its light has faded out.</summary>
    public float Range { get; set; } = 20f;
    /// <summary>A spot's whole cone, edge to edge, in degrees; its light fades over the outer part of the cone.</summary>
    public float SpotAngle { get; set; } = 50f;
    /// <summary>
    /// How much a spot's beam shows in the air, 0 (not at all, the default) to 1: a headlight's cone of light seen in
    /// the dark. Like the lamp's light on the road, it shows fully only in the dark.
    /// </summary>
    public float Haze { get; set; }
}
