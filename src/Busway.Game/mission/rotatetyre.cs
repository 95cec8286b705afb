using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>
/// A traffic vehicle's wheel: a fixed step about its axle every frame while the vehicle is meant to move, held
/// while it waits. The step does not follow the speed; at a glance nobody counts spokes.
/// </summary>
public sealed class rotatetyre : Component, IUpdatable
{
    private static readonly Quaternion Step = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 10f * MathF.PI / 180f);

    public GameObject? mycar;

    public void Update()
    {
        if (!mycar!.GetComponent<avoidtrafic>()!.walk) return;
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Step);
    }
}
