namespace Busway.Engine.Timing;

/// <summary>
/// Frame time and game time for one run. Game time advances by frame time × time scale; the scale and the
/// listener volume are global to the run and outlive scene changes.
/// </summary>
public sealed class Clock
{
    /// <summary>A stall (a dragged window, a debugger) must not turn into one giant step.</summary>
    public const double MaxFrameDelta = 0.25;

    private float _timeScale = 1f;

    public long Frame { get; private set; }
    /// <summary>Frame-time seconds since the run started, whatever the time scale.</summary>
    public double RealTime { get; private set; }
    /// <summary>Game-time seconds since the run started.</summary>
    public double GameTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>This frame's length in seconds, exactly as it was counted.</summary>
    public double FrameLength { get; private set; }
    public float DeltaTime { get; private set; }

    internal Action<float>? TimeScaleChanged;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            if (_timeScale == value) return;
            _timeScale = value;
            TimeScaleChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// Takes up game time where it stood in an earlier frame, as that frame counted it: a replayed drive runs on its
    /// own clock, so every wait and step falls on the frame it fell on the first time.
    /// </summary>
    internal void Resume(double gameTime, float deltaTime, float timeScale)
    {
        GameTime = gameTime;
        DeltaTime = deltaTime;
        TimeScale = timeScale;
    }

    /// <summary>A frame shown with the game stood still (a replay paused): real time passes, no frame of the game.</summary>
    internal void Hold(double frameDelta)
    {
        if (frameDelta < 0 || double.IsNaN(frameDelta)) frameDelta = 0;
        RealTime += Math.Min(frameDelta, MaxFrameDelta);
        UnscaledDeltaTime = 0f;
    }

    internal void Advance(double frameDelta)
    {
        if (frameDelta < 0 || double.IsNaN(frameDelta)) frameDelta = 0;
        if (frameDelta > MaxFrameDelta) frameDelta = MaxFrameDelta;
        Frame++;
        FrameLength = frameDelta;
        UnscaledDeltaTime = (float)frameDelta;
        RealTime += frameDelta;
        double scaled = frameDelta * _timeScale;
        DeltaTime = (float)scaled;
        GameTime += scaled;
    }
}
