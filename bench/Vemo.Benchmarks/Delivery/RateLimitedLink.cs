using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vemo.Benchmarks.Delivery;

/// <summary>
/// A loopback link of a fixed capacity in front of a server, as a phone's network is in front of the update server:
/// each connection made to <see cref="BaseAddress"/> is relayed to the server, and what the server sends reaches the
/// clients no faster than the capacity, shared by all connections. Requests go through unpaced.
/// </summary>
internal sealed class RateLimitedLink : IAsyncDisposable
{
    private const int ChunkSize = 16 * 1024;

    // Lateness the link may make up at full speed: a timer wakes a millisecond or so late, which would otherwise
    // be lost capacity.
    private static readonly TimeSpan CatchUp = TimeSpan.FromMilliseconds(2);

    private readonly TcpListener _listener;
    private readonly IPEndPoint _server;
    private readonly double _bytesPerSecond;
    private readonly CancellationTokenSource _stop = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Task _accepting;

    // When the bytes already granted have all gone out at the capacity. Taken by every relay under _gate.
    private readonly Lock _gate = new();
    private TimeSpan _sentUntil;

    private RateLimitedLink(IPEndPoint server, double bytesPerSecond)
    {
        _server = server;
        _bytesPerSecond = bytesPerSecond;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        BaseAddress = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _accepting = AcceptAsync();
    }

    /// <summary>The server's address as the clients reach it through the link.</summary>
    public string BaseAddress { get; }

    /// <param name="server">The server's base address, e.g. http://127.0.0.1:5000/.</param>
    public static RateLimitedLink Start(Uri server, double bytesPerSecond) =>
        new(new IPEndPoint(IPAddress.Parse(server.Host), server.Port), bytesPerSecond);

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
                _ = RelayAsync(await _listener.AcceptTcpClientAsync(_stop.Token));
        }
        catch (OperationCanceledException)
        {
            // Disposed.
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using var _ = client;
        using var server = new TcpClient { NoDelay = true };
        client.NoDelay = true;
        try
        {
            await server.ConnectAsync(_server, _stop.Token);
            using var either = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            var requests = client.GetStream().CopyToAsync(server.GetStream(), either.Token);
            var responses = PacedCopyAsync(server.GetStream(), client.GetStream(), either.Token);
            await Task.WhenAny(requests, responses);
            either.Cancel();
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // A closed connection on either side ends the relay; the client sees the close.
        }
    }

    private async Task PacedCopyAsync(Stream from, Stream to, CancellationToken cancel)
    {
        var chunk = new byte[ChunkSize];
        int read;
        while ((read = await from.ReadAsync(chunk, cancel)) > 0)
        {
            var wait = Grant(read);
            if (wait > TimeSpan.Zero)
                await Task.Delay(wait, cancel);
            await to.WriteAsync(chunk.AsMemory(0, read), cancel);
        }
    }

    /// <summary>Books <paramref name="bytes"/> on the link; returns how long to wait before sending them.</summary>
    private TimeSpan Grant(int bytes)
    {
        lock (_gate)
        {
            var now = _clock.Elapsed;
            if (_sentUntil < now - CatchUp)
                _sentUntil = now - CatchUp;
            var start = _sentUntil;
            _sentUntil += TimeSpan.FromSeconds(bytes / _bytesPerSecond);
            return start - now;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        await _accepting;
        _stop.Dispose();
    }
}
