using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>
/// Keeps the map camera above the player's bus so the minimap shows the streets around it: north up, or turned
/// with the bus so that its heading is up, as the player has set it.
/// </summary>
public sealed class FollowFromAbove : Component, ILateUpdatable
{
    public float Height { get; set; } = 180f;

    public void LateUpdate()
    {
        var bus = FindWithTag("bus");
        if (bus == null) return;
        var p = bus.Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y + Height, p.Z);
        float yaw = 0f;
        if (Engine.Player.MinimapHeadingUp)
        {
            var f = bus.Transform.Forward;
            yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        }
        Transform.Rotation = MathUtil.FromEuler(90, yaw, 0);
    }
}
