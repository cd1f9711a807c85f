using Vemo.Engine.Logging;

namespace VemoApp.Tests.Assets;

/// <summary>Collects the log lines raised on this test's thread while it is alive.</summary>
internal sealed class LogLines : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<LogMessage> _lines = new();

    public LogLines() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<LogMessage> Lines => _lines;

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(LogMessage message)
    {
        if (Environment.CurrentManagedThreadId == _thread)
            _lines.Add(message);
    }
}
