namespace Vemo.Desktop;

/// <summary>What the soak's script side has done so far, and the size of the scripts' heap.</summary>
internal readonly record struct SoakScriptState(long TimerRuns, long PingsSent, long PingsAnswered, long LuaHeapBytes);
