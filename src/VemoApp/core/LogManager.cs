using EngineLog = Vemo.Engine.Logging.Log;
using LogType = Vemo.Engine.Logging.LogType;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// The scripts' logging switch and entry point. Their lines go only to the registered sink (the file writer), never to
/// the engine console. Main thread only.
/// </summary>
public static class LogManager
{
    // The sink of the scripts' lines; written by RegisterLogCallback, read by Log/LogWarning/LogError, main thread.
    private static Action<string, LogType>? log_callback;
    private static bool _EnableLog;

    /// <summary>Off at first. Writing it also switches the engine's logger, so false silences every line of host and engine.</summary>
    [LuaExposed]
    public static bool EnableLog
    {
        get => _EnableLog;
        set
        {
            _EnableLog = value;
            EngineLog.Enabled = value;
        }
    }

    /// <summary>Replaces the sink (null removes it).</summary>
    [LuaExposed]
    public static void RegisterLogCallback(Action<string, LogType>? func) => log_callback = func;

    [LuaExposed]
    public static void Log(string message) => Forward(message, LogType.Information);

    [LuaExposed]
    public static void LogWarning(string message) => Forward(message, LogType.Warning);

    [LuaExposed]
    public static void LogError(string message) => Forward(message, LogType.Error);

    /// <summary>The switch and the sink as a new process has them; the running host never calls it.</summary>
    internal static void Reset()
    {
        log_callback = null;
        _EnableLog = false;
    }

    internal static bool IsSink(Action<string, LogType> func) => log_callback == func;

    private static void Forward(string message, LogType type)
    {
        if (_EnableLog)
            log_callback?.Invoke(message, type);
    }
}
