using Busway.Engine.Objects;
using Busway.Engine.Paths;
using Busway.Engine.Physics;

namespace Busway.Game.mission;

/// <summary>One traffic vehicle as the flow sees it: where it is on its loop, how fast it is going and what holds it.</summary>
public sealed class TrafficCar : Component
{
    public PathFollower? Follower;
    public avoidtrafic? Detector;
    public int Loop;
    public float HalfLength;
    public float HalfWidth;
    public float Cruise;
    public BoxCollider? Solid;
    /// <summary>How far it has backed off for the bus during this wait.</summary>
    internal float BackedOff;
    /// <summary>Metres per second it is driving at now.</summary>
    public float Speed { get; internal set; }
    internal int Claim = -1;

    /// <summary>True while its detection volume holds it for the bus (its wheels stand then too).</summary>
    public bool WaitsForBus => Detector is { walk: false } || Follower is { Paused: true };

    /// <summary>
    /// True while it stands for the bus: stopped by the bus in its lane or in its detection volume, or stopped
    /// behind or at a junction by a vehicle that waits for the bus in turn.
    /// </summary>
    public bool WaitsOnBus { get; internal set; }

    /// <summary>True while it drives round a bus that has stood in its way, out in the next lane.</summary>
    public bool GoingRound { get; internal set; }

    /// <summary>What brought it to a stop this frame: <see cref="TrafficFlow.HeldByBus"/>, another vehicle's index, or none.</summary>
    internal int HeldBy = TrafficFlow.HeldByNothing;
    /// <summary>Seconds the bus, standing itself, has held it.</summary>
    internal float HeldByStandingBus;
    /// <summary>Metres still to drive out in the next lane before it swings back in.</summary>
    internal float PassLeft;
    internal float LastDistance = float.NaN;
    internal float StillFor;
    internal bool Standing;
}
