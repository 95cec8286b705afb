using System.Numerics;

namespace Busway.Game.Content.World;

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
