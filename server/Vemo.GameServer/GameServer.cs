using System.Net;
using System.Net.Sockets;

namespace Vemo.GameServer;

/// <summary>
/// A TCP game server on one address: an accept loop and one session task per client, each reading packets, asking
/// the handler and writing its replies in order. Lines for people go to the log callback, one per event.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly IPacketHandler _handler;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    // Session tasks by client id; added by the accept loop, removed by each session as it ends.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, Task> _sessions = new();
    private Task? _acceptLoop;
    private int _nextId;

    public GameServer(IPEndPoint endPoint, IPacketHandler handler, Action<string>? log = null)
    {
        _listener = new TcpListener(endPoint);
        _handler = handler;
        _log = log ?? (_ => { });
    }

    /// <summary>The bound address; with port 0 the system's choice, known after <see cref="Start"/>.</summary>
    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndpoint;

    public int ConnectedClients => _sessions.Count;

    /// <summary>Binds and starts accepting. A busy port throws <see cref="SocketException"/> naming the address.</summary>
    public void Start()
    {
        try
        {
            _listener.Start();
        }
        catch (SocketException e)
        {
            throw new SocketException((int)e.SocketErrorCode, $"cannot listen on {_listener.LocalEndpoint}: {e.Message}");
        }
        _log($"game server listening on {EndPoint}");
        _acceptLoop = AcceptLoopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        if (_acceptLoop is not null)
            await _acceptLoop.ConfigureAwait(false);
        await Task.WhenAll(_sessions.Values).ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            var session = new ClientSession(Interlocked.Increment(ref _nextId), client.Client.RemoteEndPoint);
            _sessions[session.Id] = RunSessionAsync(client, session);
        }
    }

    private async Task RunSessionAsync(TcpClient client, ClientSession session)
    {
        await Task.Yield();
        _log($"{session} connected");
        try
        {
            using (client)
            {
                client.NoDelay = true;
                var stream = client.GetStream();
                await SendAsync(stream, _handler.OnConnected(session)).ConfigureAwait(false);
                while (await PacketFraming.ReadAsync(stream, _stop.Token).ConfigureAwait(false) is { } packet)
                    await SendAsync(stream, _handler.OnPacket(session, packet)).ConfigureAwait(false);
            }
            _log($"{session} disconnected");
        }
        catch (Exception e) when (e is IOException or SocketException or EndOfStreamException or ObjectDisposedException)
        {
            _log($"{session} dropped: {e.Message}");
        }
        catch (OperationCanceledException)
        {
            // The server is stopping.
        }
        catch (Exception e)
        {
            _log($"{session} closed after a handler error: {e.Message}");
        }
        finally
        {
            _sessions.TryRemove(session.Id, out _);
        }
    }

    private async Task SendAsync(Stream stream, IEnumerable<Packet> packets)
    {
        foreach (var packet in packets)
            await stream.WriteAsync(PacketFraming.Frame(packet), _stop.Token).ConfigureAwait(false);
    }
}
