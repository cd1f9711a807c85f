using EngineLog = Vemo.Engine.Logging.Log;
using Vemo.Scripting;

namespace VemoApp;

public static partial class Util
{
    [LuaExposed]
    public static void Log(string str) => EngineLog.Info(str);

    [LuaExposed]
    public static void LogWarning(string str) => EngineLog.Warning(str);

    [LuaExposed]
    public static void LogError(string str) => EngineLog.Error(str);

    /// <summary>Raises nothing: logs the text, as a warning on phones and as an error elsewhere.</summary>
    [LuaExposed]
    public static void ThrowLuaException(string error, Exception? exception = null, int skip = 4)
    {
        if (AppConfig.IsMobile)
            EngineLog.Warning(error);
        else
            EngineLog.Error(error);
    }
}
