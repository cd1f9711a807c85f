using System.Net.Sockets;
using System.Threading.Channels;
using Vemo.GameServer.Grains;
using Vemo.GameServer.Hosting;
using Vemo.GameServer.Protocol;

namespace Vemo.GameServer.Gateway;

/// <summary>
/// One client's TCP connection: a read loop that hands each packet, in order, to the player's requests, and a write
/// loop that sends what replies and grains push. Grains reach it as an <see cref="IClientObserver"/>.
/// </summary>
public sealed class ClientConnection : IClientObserver
{
    /// <summary>Client packets are small; anything bigger is refused unread by the game.</summary>
    public const int MaxClientPayload = 4096;
    private const int MaxQueuedPackets = 4096;

    private readonly TcpClient _client;
    private readonly GameServerOptions _options;
    private readonly CancellationToken _stopping;
    private readonly TokenBucket _rate;
    private readonly Action<string> _log;

    // Outgoing packets: written by the read loop and by grain pushes (any thread), read by the write loop alone.
    private readonly Channel<Packet> _outgoing = Channel.CreateBounded<Packet>(new BoundedChannelOptions(MaxQueuedPackets)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.DropWrite,
    });

    public ClientConnection(int id, TcpClient client, GameServerOptions options, Action<string> log, CancellationToken stopping)
    {
        Id = id;
        _client = client;
        _options = options;
        _log = log;
        _stopping = stopping;
        _rate = new TokenBucket(options.RatePerSecond, options.RateBurst);
    }

    public int Id { get; }

    public Task Push(ushort messageId, byte[] payload)
    {
        Send(new Packet(messageId, payload));
        return Task.CompletedTask;
    }

    /// <summary>Queues a packet; a client too slow to take its packets is dropped rather than let them pile up.</summary>
    public void Send(Packet packet)
    {
        if (!_outgoing.Writer.TryWrite(packet) && _outgoing.Writer.TryComplete())
            _log($"client {Id} dropped: it does not read its packets");
    }

    /// <summary>Sends the packet last and closes the connection once it is written.</summary>
    public void SendAndClose(Packet packet)
    {
        Send(packet);
        _outgoing.Writer.TryComplete();
    }

    public async Task RunAsync(PlayerRequests requests)
    {
        _client.NoDelay = true;
        var stream = _client.GetStream();
        var writing = WriteLoopAsync(stream);
        try
        {
            await requests.OnConnectedAsync();
            await ReadLoopAsync(stream, requests);
        }
        catch (Exception e) when (e is IOException or SocketException or EndOfStreamException or ObjectDisposedException)
        {
            _log($"client {Id} dropped: {e.Message}");
        }
        catch (OperationCanceledException) when (_stopping.IsCancellationRequested)
        {
            // The server is stopping.
        }
        finally
        {
            _outgoing.Writer.TryComplete();
            await writing;
            _client.Dispose();
            await requests.OnClosedAsync();
        }
    }

    private async Task ReadLoopAsync(NetworkStream stream, PlayerRequests requests)
    {
        while (!_outgoing.Reader.Completion.IsCompleted)
        {
            Packet? packet;
            using (var idle = CancellationTokenSource.CreateLinkedTokenSource(_stopping))
            {
                idle.CancelAfter(_options.IdleTimeout);
                try
                {
                    packet = await PacketFraming.ReadAsync(stream, idle.Token);
                }
                catch (OperationCanceledException) when (!_stopping.IsCancellationRequested)
                {
                    _log($"client {Id} idle for {_options.IdleTimeout.TotalSeconds:0.#} s: closed");
                    SendAndClose(Wire.Error(ErrorCode.IdleTimeout, $"nothing was received for {_options.IdleTimeout.TotalSeconds:0.#} seconds; the connection is closed"));
                    return;
                }
            }
            if (packet is not { } p)
            {
                _log($"client {Id} disconnected");
                return;
            }
            if (!_rate.TryTake())
                Send(Wire.Error(ErrorCode.RateLimited, $"more than {_options.RatePerSecond} packets a second: packet {p.MessageId} is dropped", p.MessageId));
            else if (p.Payload.Length > MaxClientPayload)
                Send(Wire.Error(ErrorCode.BadMessage, $"a packet of {p.Payload.Length} bytes exceeds the {MaxClientPayload}-byte limit", p.MessageId));
            else
                await requests.HandleAsync(p);
        }
    }

    private async Task WriteLoopAsync(NetworkStream stream)
    {
        try
        {
            await foreach (var packet in _outgoing.Reader.ReadAllAsync(_stopping))
                await stream.WriteAsync(PacketFraming.Frame(packet), _stopping);
            _client.Client.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The connection is gone; the read loop ends too.
        }
        finally
        {
            _client.Close();
        }
    }
}
