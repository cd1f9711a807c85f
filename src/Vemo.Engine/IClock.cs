namespace Vemo.Engine;

/// <summary>The source of real time for a loop, in seconds since an arbitrary start.</summary>
public interface IClock
{
    double Now { get; }
}
