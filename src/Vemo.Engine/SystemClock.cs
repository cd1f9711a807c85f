using System.Diagnostics;

namespace Vemo.Engine;

/// <summary>Wall-clock time for windowed runs.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}
