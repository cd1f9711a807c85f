using Vemo.Engine.Logging;

namespace VemoApp;

/// <summary>One line waiting in the log writer's queue: the formatted text and its log type.</summary>
public sealed class LogInfo(string message, LogType type)
{
    public string message = message;
    public LogType type = type;
}
