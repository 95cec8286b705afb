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

/// <summary>
/// A stop beside a kerb lane. <see cref="Pose"/> is the centre of the stop volume on the lane, facing the way
/// the bus drives in; the shelter and the waiting passengers stand at <see cref="Kerb"/> on the sidewalk or verge.
/// </summary>
public sealed record StopPose(Pose Pose, Vector3 Kerb, RoadPosition OnRoad)
{
    /// <summary>Size of the volume the bus must stop in: across the lane (X), height (Y), along the lane (Z).</summary>
    public static readonly Vector3 VolumeSize = new(5f, 4f, 14f);

    public Vector3 Position => Pose.Position;
    public float Yaw => Pose.Yaw;

    /// <summary>The world-axis box the volume takes once turned to the stop's heading, as the physics sees it.</summary>
    public Footprint VolumeFootprint()
    {
        var f = Pose.Forward;
        var r = Pose.Right;
        float hx = MathF.Abs(f.X) * VolumeSize.Z / 2 + MathF.Abs(r.X) * VolumeSize.X / 2;
        float hz = MathF.Abs(f.Z) * VolumeSize.Z / 2 + MathF.Abs(r.Z) * VolumeSize.X / 2;
        return new Footprint(Position.X - hx, Position.Z - hz, Position.X + hx, Position.Z + hz);
    }
}
