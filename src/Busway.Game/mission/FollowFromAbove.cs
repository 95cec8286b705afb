using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>Keeps the map camera above the player's bus, north up, so the minimap shows the streets around it.</summary>
public sealed class FollowFromAbove : Component, ILateUpdatable
{
    public float Height { get; set; } = 180f;

    public void LateUpdate()
    {
        var bus = FindWithTag("bus");
        if (bus == null) return;
        var p = bus.Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y + Height, p.Z);
        Transform.Rotation = MathUtil.FromEuler(90, 0, 0);
    }
}
