/*
 * Subscribes to the static log event on construction and keeps messages in arrival order until
 * disposal.
 */
using Vemo.Engine.Logging;

namespace VemoApp.Tests.Support;

/// <summary>Collects the engine's log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogMessage> _lines = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<LogMessage> Lines
    {
        get
        {
            // Copies under the lock, so a caller can enumerate while other threads log.
            lock (_lines)
                return _lines.ToArray();
        }
    }

    public IEnumerable<string> Texts(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Text);

    /// <summary>
    /// Without this the static event would keep the capture alive and filling.
    /// </summary>
    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(LogMessage message)
    {
        lock (_lines)
            _lines.Add(message);
    }
}
