using System.Collections.Concurrent;

namespace VemoApp.Tests.Net;

/// <summary>One event raised by a <see cref="ClientSocket"/>, with the thread it ran on.</summary>
internal sealed record SocketEvent(string Kind, uint Id, byte[]? Payload, NetworkReason Reason, string? ThreadName, bool OnPoolThread, int ThreadId);

/// <summary>Records a client's events as they happen, on whatever thread, and lets the test wait for them with a bound.</summary>
internal sealed class ClientEvents
{
    private readonly BlockingCollection<SocketEvent> _events = new();

    public ClientEvents(ClientSocket client)
    {
        client.OnRecv += (id, stream) => Add("recv", id, stream.ToArray());
        client.OnError += reason => Add("error", reason: reason);
        client.OnConnected += () => Add("connected");
        client.OnDisconnected += () => Add("disconnected");
    }

    public SocketEvent Next()
    {
        if (_events.TryTake(out var e, LoopbackServer.Bound))
            return e;
        throw new TimeoutException($"no client event within {LoopbackServer.Bound}");
    }

    public SocketEvent Next(string kind)
    {
        var e = Next();
        Assert.True(e.Kind == kind, $"expected {kind}, got {e.Kind} {e.Id} {e.Reason}");
        return e;
    }

    /// <summary>What has arrived so far, without waiting.</summary>
    public List<SocketEvent> Drain()
    {
        var list = new List<SocketEvent>();
        while (_events.TryTake(out var e))
            list.Add(e);
        return list;
    }

    private void Add(string kind, uint id = 0, byte[]? payload = null, NetworkReason reason = NetworkReason.None) =>
        _events.Add(new SocketEvent(kind, id, payload, reason, Thread.CurrentThread.Name, Thread.CurrentThread.IsThreadPoolThread, Environment.CurrentManagedThreadId));
}
