namespace Vemo.Engine.Logging;

/// <summary>
/// Writes log lines at or above a level to the console with a colour per level; the stack traces of errors only when
/// asked for (a verbose console), since every error line carries one.
/// </summary>
public sealed class ConsoleLogSink : IDisposable
{
    // Console colours are process-wide state; the lock keeps a line and its colour together.
    private static readonly object ConsoleGuard = new();
    private readonly LogType _minimum;
    private readonly TextWriter _writer;
    private readonly bool _colour;
    private readonly bool _stackTraces;

    public ConsoleLogSink(LogType minimum = LogType.Information, TextWriter? writer = null, bool stackTraces = false)
    {
        _minimum = minimum;
        _stackTraces = stackTraces;
        _writer = writer ?? System.Console.Out;
        _colour = writer is null && !System.Console.IsOutputRedirected;
        Log.MessageReceived += OnMessage;
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(LogMessage message)
    {
        if (message.Type < _minimum)
            return;
        var line = $"[{Tag(message.Type)}] {message.Text}";
        lock (ConsoleGuard)
        {
            if (_colour)
                System.Console.ForegroundColor = ColourOf(message.Type);
            _writer.WriteLine(line);
            if (_stackTraces && message.Type >= LogType.Error && message.StackText.Length > 0)
                _writer.WriteLine(message.StackText.TrimEnd());
            if (_colour)
                System.Console.ResetColor();
        }
    }

    private static string Tag(LogType type) => type switch
    {
        LogType.Information => "info",
        LogType.Warning => "warn",
        LogType.Assertion => "assert",
        LogType.Error => "error",
        _ => "exception",
    };

    private static ConsoleColor ColourOf(LogType type) => type switch
    {
        LogType.Information => ConsoleColor.Gray,
        LogType.Warning => ConsoleColor.Yellow,
        _ => ConsoleColor.Red,
    };
}
