using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Game.Content.World;

/// <summary>A placement on the ground facing a heading (degrees about +Y, 0 = +Z, 90 = +X).</summary>
public readonly record struct Pose(Vector3 Position, float Yaw)
{
    public Quaternion Rotation => MathUtil.FromEuler(0, Yaw, 0);
    public Vector3 Forward => new(MathF.Sin(Yaw * MathUtil.Deg2Rad), 0, MathF.Cos(Yaw * MathUtil.Deg2Rad));
    public Vector3 Right => new(Forward.Z, 0, -Forward.X);

    public static float YawOf(Vector3 direction) => MathUtil.Wrap360(MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg);
}
