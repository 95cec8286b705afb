using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Game.Content.World;

/// <summary>
/// Where the clear day's sun stands: the play scene turns its light this way, and every shadow on the ground, the
/// scenery's laid down as the world is built and the moving things' cast as they go, falls away from it.
/// </summary>
public static class Sunlight
{
    /// <summary>The sun's light as an object's turn: 50° down from the horizon, from the south-west.</summary>
    public static readonly Vector3 Angles = new(50f, 35f, 0f);

    /// <summary>The way the sunlight travels, a unit vector pointing down.</summary>
    public static readonly Vector3 Direction = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(Angles));

    /// <summary>How far along the ground (X, Z) the shadow of a point one metre up lands from its foot.</summary>
    public static readonly Vector2 Reach = new(Direction.X / -Direction.Y, Direction.Z / -Direction.Y);

    /// <summary>Where the shadow of a point falls on level ground at height <paramref name="groundY"/>.</summary>
    public static Vector3 Cast(Vector3 p, float groundY)
    {
        float up = MathF.Max(0f, p.Y - groundY);
        return new Vector3(p.X + Reach.X * up, groundY, p.Z + Reach.Y * up);
    }
}
