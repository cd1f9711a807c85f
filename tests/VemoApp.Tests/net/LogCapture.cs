using System.Collections.Concurrent;
using Vemo.Engine.Logging;

namespace VemoApp.Tests.Net;

/// <summary>Collects log lines that contain a marker (other tests log in parallel) until disposed.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly string _marker;
    private readonly ConcurrentQueue<LogMessage> _lines = new();

    public LogCapture(string marker)
    {
        _marker = marker;
        Log.MessageReceived += OnMessage;
    }

    public IReadOnlyList<LogMessage> Lines => _lines.ToArray();

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(LogMessage message)
    {
        if (message.Text.Contains(_marker, StringComparison.Ordinal))
            _lines.Enqueue(message);
    }
}
