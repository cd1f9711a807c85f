using Vemo.Engine;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// A clock that follows the game server's time: the server time reported once is kept as an offset from the engine's
/// monotonic real time, so moving the device clock changes nothing. Main thread only.
/// </summary>
public static class TimeEx
{
    /// <summary>The server time in milliseconds at real time 0 (start-up); 0 until the first update.</summary>
    public static double ServerTimeMSOnStart { get; internal set; }

    /// <summary>Server time now, in milliseconds.</summary>
    [LuaExposed]
    public static long ServerTime => (long)Nearest(ServerTimeMSOnStart + RealTimeMilliseconds());

    /// <summary>Server time now, in whole seconds.</summary>
    [LuaExposed]
    public static long ServerTimeSec => (long)Nearest((ServerTimeMSOnStart + RealTimeMilliseconds()) / 1000.0);

    /// <summary>Takes <paramref name="value"/>, the server's current time in milliseconds, as the new offset.</summary>
    [LuaExposed]
    public static void UpdateServerTime(double value) => ServerTimeMSOnStart = Nearest(value - RealTimeMilliseconds());

    // Real time is the engine's 32-bit seconds, scaled in 32-bit arithmetic and only then widened.
    private static double RealTimeMilliseconds()
    {
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("server time needs an engine loop on this thread");
        var seconds = (float)loop.Time.RealtimeSinceStartup;
        return (double)(seconds * 1000f);
    }

    private static double Nearest(double x) => Math.Floor(x + 0.5);
}
