using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>
/// A traffic vehicle's wheel: a fixed step about its axle every frame while the vehicle is meant to move, held
/// while it waits. The step does not follow the speed; at a glance nobody counts spokes. A vehicle the traffic
/// flow has brought to a standstill (at a junction, behind another) is still meant to move, but its wheels
/// stand with it: turning on the spot they would look like skidding. A frozen game (paused, or a mission ended)
/// holds them too.
/// </summary>
public sealed class rotatetyre : Component, IUpdatable
{
    private static readonly Quaternion Step = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 10f * MathF.PI / 180f);

    public GameObject? mycar;

    private avoidtrafic? _stop;
    private TrafficCar? _flow;

    public void Update()
    {
        if (_stop == null)
        {
            _stop = mycar!.GetComponent<avoidtrafic>()!;
            _flow = _stop.car?.GetComponent<TrafficCar>();
        }
        if (!_stop.walk || Engine.DeltaTime <= 0f) return;
        if (_flow is { Speed: <= 0f }) return;
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Step);
    }
}
