using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Game.vehicle;

/// <summary>Carries its object round a vertical axis through the centre object at 20° a second of game time.</summary>
public sealed class rotatearound : Component, IUpdatable
{
    public const float DegreesPerSecond = 20f;
    public GameObject? cube1;

    public void Update()
    {
        if (cube1 == null) return;
        float angle = DegreesPerSecond * Engine.DeltaTime * MathF.PI / 180f;
        if (angle == 0f) return;
        // Positive about world up: clockwise seen from above in this left-handed, y-up world.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
        var centre = cube1.Transform.Position;
        Transform.Position = centre + Vector3.Transform(Transform.Position - centre, turn);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Concatenate(Transform.Rotation, turn));
    }
}
