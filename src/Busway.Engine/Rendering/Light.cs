using Busway.Engine.Objects;

namespace Busway.Engine.Rendering;

public enum LightKind { Directional, Point, Spot }

/// <summary>A light source; the directional one is the sun or moon, points and spots are lamps and headlights.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 20f;
    public float SpotAngle { get; set; } = 50f;
}
