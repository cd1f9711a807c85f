namespace Vemo.Engine;

/// <summary>
/// The time of one loop. Written by <see cref="EngineLoop"/> at the start of each frame and for each fixed step;
/// read by components on the main thread.
/// </summary>
public sealed class Time
{
    /// <summary>Scaled seconds of the current frame (the fixed step while fixed steps run).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame, ignoring <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Seconds of one fixed step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame the loop accounts for, which caps fixed-step catch-up after a stall.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Multiplier of game time; 0 pauses game time and fixed steps.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds since the loop started, at the start of this frame.</summary>
    public double GameTime { get; internal set; }

    /// <summary>Scaled seconds of fixed steps run so far.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Real seconds since the loop started, at the start of this frame.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Real seconds since start-up, read from the clock at the moment of the call.</summary>
    public double RealtimeSinceStartup => _clock.Now - _start;

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>True while the loop runs fixed steps.</summary>
    public bool InFixedStep { get; internal set; }

    private readonly IClock _clock;
    private readonly double _start;
    private float _timeScale = 1f;

    internal Time(IClock clock)
    {
        _clock = clock;
        _start = clock.Now;
    }

    internal IClock Clock => _clock;
}
