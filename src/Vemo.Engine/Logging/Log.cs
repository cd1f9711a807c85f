using System.Diagnostics;

namespace Vemo.Engine.Logging;

/// <summary>
/// The process-wide log facility. Every line raises <see cref="MessageReceived"/> on the thread that logged it;
/// <see cref="Enabled"/> silences everything, listeners included.
/// </summary>
public static class Log
{
    private static volatile bool _enabled = true;

    /// <summary>Raised for every line, on the logging thread. A throwing listener is detached from that line only.</summary>
    public static event Action<LogMessage>? MessageReceived;

    /// <summary>The global switch; false drops every line before any listener sees it.</summary>
    public static bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public static void Info(string text) => Write(text, LogType.Information);

    public static void Warning(string text) => Write(text, LogType.Warning);

    public static void Error(string text) => Write(text, LogType.Error);

    /// <summary>Logs an assertion failure when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, string text)
    {
        if (!condition)
            Write(text, LogType.Assertion);
    }

    public static void Exception(Exception exception) =>
        Raise(new LogMessage($"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? string.Empty, LogType.Exception));

    public static void Write(string text, LogType type)
    {
        if (!_enabled)
            return;
        var stack = type >= LogType.Assertion ? CallerStack() : string.Empty;
        Raise(new LogMessage(text, stack, type));
    }

    private static void Raise(LogMessage message)
    {
        if (!_enabled)
            return;
        var handlers = MessageReceived;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<LogMessage>)handler)(message);
            }
            catch (Exception e)
            {
                // A broken listener must never break the caller's work; tell the console, nobody else.
                System.Console.Error.WriteLine($"log listener {handler.Method.Name} failed: {e.Message}");
            }
        }
    }

    private static string CallerStack()
    {
        // Skip the frames of this class so the first line names the caller.
        var trace = new StackTrace(2, true);
        return trace.ToString();
    }
}
