using System.Diagnostics;

namespace Vemo.GameServer.Gateway;

/// <summary>A connection's packet allowance: <c>burst</c> packets at once, refilled at <c>perSecond</c>. One reader uses it.</summary>
public sealed class TokenBucket(int perSecond, int burst, Func<long>? clock = null)
{
    private readonly Func<long> _clock = clock ?? Stopwatch.GetTimestamp;
    private double _tokens = burst;
    private long _last = (clock ?? Stopwatch.GetTimestamp)();

    public bool TryTake()
    {
        var now = _clock();
        _tokens = Math.Min(burst, _tokens + (now - _last) * perSecond / (double)Stopwatch.Frequency);
        _last = now;
        if (_tokens < 1)
            return false;
        _tokens--;
        return true;
    }
}
