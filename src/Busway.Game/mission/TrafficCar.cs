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
    /// <summary>Seconds it has waited, stopped, on a chain of holds that ends at the standing bus.</summary>
    internal float WaitedOnStandingBus;
    /// <summary>True while it takes another way round a bus that blocks its loop, off the loop until it rejoins it.</summary>
    public bool Detouring { get; internal set; }
    /// <summary>Its own loop's path while it is away, and where on it (metres along the follower's curve) it comes back.</summary>
    internal SplinePath? LoopPath;
    internal float RejoinAt;
    /// <summary>The speed allowed at each metre of the way round, and the crossings on it (slot, from, to).</summary>
    internal float[]? DetourSpeeds;
    internal readonly List<(int Slot, float Start, float End)> DetourWindows = new();
    internal double NextDetourTry;
    /// <summary>True while its detection volume is off, as it gets by or round a standing bus.</summary>
    internal bool Unseeing;
    /// <summary>True while it backs out of the reach of a bus that stands in its detection volume.</summary>
    internal bool GivingWay;
    /// <summary>How far it has backed off along its lane for a standing bus it could find no way round, since it last drove on.</summary>
    internal float BackedOffForBus;
    internal float LastDistance = float.NaN;
    internal float StillFor;
    internal bool Standing;
}
