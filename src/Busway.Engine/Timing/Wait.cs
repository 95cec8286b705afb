namespace Busway.Engine.Timing;

public enum WaitKind : byte { Seconds, EndOfFrame, NextFrame }

/// <summary>What a timed sequence yields: a game-time delay, the end of this frame, or the next frame.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double seconds) { Kind = kind; Duration = seconds; }

    public WaitKind Kind { get; }
    public double Duration { get; }

    /// <summary>Waits this many seconds of game time; a time scale of 0 stretches it without end.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds);
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0);
    public static Wait NextFrame => new(WaitKind.NextFrame, 0);
}

/// <summary>Identifies one running sequence so that its owner can stop it.</summary>
public readonly record struct SequenceHandle(long Id);
