using System.Diagnostics;
using System.Globalization;
using Vemo.Engine;
using Vemo.Engine.Logging;

namespace Vemo.Desktop;

/// <summary>
/// The measuring mode (<c>--measure</c>): wall time from the process start to the first drawn frame and to the
/// sign-in screen and the board, the time between frames while a match is on the board, and the process's memory.
/// Runs on the main thread as the last system of each frame; one line of figures is logged at the end.
/// </summary>
internal sealed class FrameMeter : IFrameSystem
{
    private readonly Stopwatch _sinceStart = Stopwatch.StartNew();
    private readonly double _startOffset = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    private readonly List<double> _matchFrames = new();
    private double? _firstFrame;
    private double? _signIn;
    private double? _board;
    private double _last;
    private long _peakWorkingSet;

    public void Run(EngineLoop loop)
    {
        var now = _startOffset + _sinceStart.Elapsed.TotalMilliseconds;
        _firstFrame ??= now;
        if (_signIn is null && loop.Find("SignInView") is not null)
            _signIn = now;
        if (loop.Find("BoardView") is not null)
        {
            _board ??= now;
            if (_last > 0)
                _matchFrames.Add(now - _last);
            if (_matchFrames.Count % 60 == 0)
                _peakWorkingSet = Math.Max(_peakWorkingSet, Environment.WorkingSet);
        }
        _last = now;
    }

    public void Report()
    {
        var sorted = _matchFrames.Order().ToArray();
        string Ms(double? value) => value is { } v ? v.ToString("0.0", CultureInfo.InvariantCulture) + " ms" : "-";
        double? At(double q) => sorted.Length == 0 ? null : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        Log.Info($"vemo measure: first frame {Ms(_firstFrame)}, sign-in screen {Ms(_signIn)}, board {Ms(_board)} after the process start; " +
                 $"match frames {sorted.Length}, median {Ms(At(0.5))}, p99 {Ms(At(0.99))}; peak working set during the match {_peakWorkingSet / (1024 * 1024)} MB, " +
                 $"managed heap {GC.GetTotalMemory(false) / (1024 * 1024)} MB");
    }
}
