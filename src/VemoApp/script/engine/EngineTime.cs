using Vemo.Engine;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>The running loop's clock as scripts read it (<c>Engine.Time</c>); main thread only.</summary>
public static class EngineTime
{
    /// <summary>Seconds of game time this frame (scaled).</summary>
    [LuaExposed]
    public static float DeltaTime => Clock.DeltaTime;

    [LuaExposed]
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    [LuaExposed]
    public static float FixedDeltaTime => Clock.FixedDeltaTime;

    /// <summary>How fast game time runs; 0 pauses it.</summary>
    [LuaExposed]
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    /// <summary>Seconds of game time since the loop started.</summary>
    [LuaExposed]
    public static double GameTime => Clock.GameTime;

    [LuaExposed]
    public static double UnscaledTime => Clock.UnscaledTime;

    [LuaExposed]
    public static double RealtimeSinceStartup => Clock.RealtimeSinceStartup;

    [LuaExposed]
    public static long FrameCount => Clock.FrameCount;

    private static Time Clock => (EngineLoop.Current ?? throw new InvalidOperationException("Engine.Time: no engine loop is running on this thread")).Time;
}
