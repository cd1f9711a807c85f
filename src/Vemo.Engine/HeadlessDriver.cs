namespace Vemo.Engine;

/// <summary>
/// Steps a loop on a virtual clock: tests say "advance 0.5 s in frames of 1/60 s" and never sleep.
/// </summary>
public sealed class HeadlessDriver : IDisposable
{
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    private readonly VirtualClock _clock = new();

    /// <summary>A driver with the null backend: nothing drawn, silent audio, <see cref="Input.VirtualInput"/> input.</summary>
    public HeadlessDriver()
        : this(EngineBackend.CreateNull())
    {
    }

    public HeadlessDriver(EngineBackend backend)
    {
        Loop = new EngineLoop(_clock);
        Backend = backend;
        backend.Install(Loop);
    }

    public EngineLoop Loop { get; }

    public EngineBackend Backend { get; }

    public VirtualClock Clock => _clock;

    public Time Time => Loop.Time;

    /// <summary>Runs <paramref name="count"/> frames, each <paramref name="frameSeconds"/> after the previous one.</summary>
    public void Frames(int count, double frameSeconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < count; i++)
            Frame(frameSeconds);
    }

    /// <summary>Advances the clock and runs one frame.</summary>
    public void Frame(double frameSeconds = DefaultFrameSeconds)
    {
        if (Loop.Time.FrameCount > 0)
            _clock.Advance(frameSeconds);
        Loop.RunFrame();
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> have passed on the clock.</summary>
    public void Advance(double seconds, double frameSeconds = DefaultFrameSeconds)
    {
        var frames = (int)Math.Ceiling(seconds / frameSeconds - 1e-9);
        Frames(frames, frameSeconds);
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/> so a test never hangs.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 10_000, double frameSeconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return i;
            Frame(frameSeconds);
        }
        if (condition())
            return maxFrames;
        throw new TimeoutException($"condition not met within {maxFrames} frames");
    }

    public void Dispose() => Loop.Dispose();
}
