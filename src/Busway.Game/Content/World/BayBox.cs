using System.Numerics;

namespace Busway.Game.Content.World;

/// <summary>
/// The box painted on the road where a bus must stand at a stop or a loading point: centred on the point, along
/// its lane, as long as the mission's bus with room before and behind it. The paint's outer edge is the box's edge,
/// and the stop takes a bus whose whole footprint lies within it: what the driver sees is what counts.
/// </summary>
public readonly record struct BayBox(float Width, float Length, float Lift = 0.06f)
{
    /// <summary>
    /// Height of the paint over the stop's place on the lane: over the road's surface, which the country lays
    /// higher over its ground (and its lay-bys higher still) than the city does.
    /// </summary>
    public static float LiftIn(string environment) => environment == MissionRoutes.City ? 0.06f : 0.18f;

    /// <summary>Room left before and behind the bus.</summary>
    public const float EndRoom = 1.8f;
    /// <summary>A stop's box across its lane or bay.</summary>
    public const float StopWidth = 4.4f;
    /// <summary>A loading point's box, on the lane itself.</summary>
    public const float LoadingWidth = 3.6f;
    /// <summary>Width of the painted lines, inside the box's edge.</summary>
    public const float Line = 0.35f;

    public float HalfWidth => Width / 2f;
    public float HalfLength => Length / 2f;

    /// <summary>The box for a bus of this footprint (X across, Y along), <paramref name="width"/> wide.</summary>
    public static BayBox For(Vector2 bus, float width, float lift = 0.06f) => new(MathF.Max(width, bus.X + 1f), bus.Y + 2f * EndRoom, lift);
}
