/*
 * Binds the port in StartAsync, before the base class launches ExecuteAsync, so an address that
 * cannot be bound fails the start itself and not a background task. The accept loop then numbers
 * each socket and starts RunAsync without awaiting it, and the task stays in the dictionary until
 * its own finally block removes it. The stopping token ends the loop and is handed to each
 * connection. ExecuteAsync finishes only when the connections still listed have ended.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;
using Vemo.GameServer.Auth;
using Vemo.GameServer.Hosting;
using Vemo.GameServer.Protocol;

namespace Vemo.GameServer.Gateway;

/// <summary>
/// The TCP gateway beside the silo: accepts game clients, refuses those over the connection cap, and runs one
/// <see cref="ClientConnection"/> each. It starts once the silo is up, so its first client finds the grains ready.
/// </summary>
public sealed class GatewayService(IGrainFactory grains, ITokenVerifier tokens, IOptions<GameServerOptions> options, GatewayLog log) : BackgroundService
{
    /// <summary>
    /// Completed by StartAsync, with the address or with the bind error. Continuations run
    /// asynchronously so that code awaiting EndPoint does not run inside StartAsync.
    /// </summary>
    private readonly TaskCompletionSource<IPEndPoint> _bound = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Running connections by id; added by the accept loop, removed by each connection as it ends.
    private readonly ConcurrentDictionary<int, Task> _connections = new();
    private TcpListener? _listener;
    private int _nextId;

    /// <summary>The bound address, known once listening; with port 0 the system's choice.</summary>
    public Task<IPEndPoint> EndPoint => _bound.Task;

    /// <summary>
    /// Counts clients being refused too, until their task ends.
    /// </summary>
    public int Connections => _connections.Count;

    public override Task StartAsync(CancellationToken cancellationToken)
    {
        var o = options.Value;
        _listener = new TcpListener(IPAddress.Parse(o.ListenAddress), o.Port);
        try
        {
            _listener.Start();
        }
        catch (SocketException e)
        {
            // Keeps the socket error code but names the address; waiters on EndPoint and the
            // caller get the same exception.
            var error = new SocketException((int)e.SocketErrorCode, $"cannot listen on {o.ListenAddress}:{o.Port}: {e.Message}");
            _bound.TrySetException(error);
            throw error;
        }
        var endPoint = (IPEndPoint)_listener.LocalEndpoint;
        log.Write($"game server listening on {endPoint}");
        _bound.TrySetResult(endPoint);
        // ExecuteAsync reads _listener, so the listener must be set and started before this call.
        return base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var listener = _listener!;
        using (stoppingToken.Register(listener.Stop))
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(stoppingToken);
                }
                catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
                {
                    break;
                }
                var id = Interlocked.Increment(ref _nextId);
                _connections[id] = RunAsync(id, client, stoppingToken);
            }
        }
        await Task.WhenAll(_connections.Values);
    }

    private async Task RunAsync(int id, TcpClient client, CancellationToken stopping)
    {
        // Hands the task back to the accept loop at once, so this client's setup does not hold up
        // the next one.
        await Task.Yield();
        var connection = new ClientConnection(id, client, options.Value, log.Write, stopping);
        try
        {
            // This client's own entry counts towards the total, hence the strict comparison: with
            // a cap of 100, a count of 100 is let in and 101 is refused.
            if (_connections.Count > options.Value.MaxConnections)
            {
                log.Write($"client {id} refused: {options.Value.MaxConnections} connections are open");
                connection.SendAndClose(Wire.Error(ErrorCode.ServerFull, $"the server is full ({options.Value.MaxConnections} connections); try again later"));
                await connection.RunAsync(new PlayerRequests(connection, grains, tokens, options.Value, log.Write));
                return;
            }
            log.Write($"client {id} connected from {client.Client.RemoteEndPoint}");
            await connection.RunAsync(new PlayerRequests(connection, grains, tokens, options.Value, log.Write));
        }
        catch (Exception e)
        {
            // Swallowing the exception here keeps one broken connection from failing the WhenAll
            // in ExecuteAsync.
            log.Write($"client {id} closed after an error: {e.Message}");
        }
        finally
        {
            _connections.TryRemove(id, out _);
        }
    }
}
