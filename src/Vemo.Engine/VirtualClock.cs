namespace Vemo.Engine;

/// <summary>A clock that moves only when told to, so tests state seconds instead of sleeping.</summary>
public sealed class VirtualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}
