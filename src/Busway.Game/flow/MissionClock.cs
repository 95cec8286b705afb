using Busway.Engine.Objects;
using Busway.Game.mission;

namespace Busway.Game.flow;

/// <summary>
/// How long the mission took: game time from the start of the drive, as the countdown counts it, to the moment the
/// last drop-off was done. Armed like the level end, five seconds in, since the counter may still hold the 0 of the
/// drive before until the mission content has set it.
/// </summary>
public sealed class MissionClock : Component, IUpdatable
{
    private double _start;

    /// <summary>Seconds the mission took, once it is done.</summary>
    public double? Seconds { get; private set; }

    public override void Start() => _start = Engine.Time;

    public void Update()
    {
        if (Seconds != null || Engine.Time - _start < 5.0 || levelndscript.totalenemy > 0) return;
        Seconds = Engine.Time - _start;
    }

    /// <summary>"2:05" for 125 seconds.</summary>
    public static string Format(double seconds)
    {
        int whole = (int)Math.Floor(Math.Max(0, seconds));
        return $"{whole / 60}:{whole % 60:00}";
    }
}
