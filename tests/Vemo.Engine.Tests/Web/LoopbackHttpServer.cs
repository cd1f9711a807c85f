using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vemo.Engine.Tests.Web;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 for tests: one response per connection, routes fixed up front.
/// A route can leave out Content-Length, so the client sees an unknown length and reads until the close.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Route> _routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Serve(string path, byte[] body, bool announceLength = true) => _routes[path] = new Route(body, announceLength ? body.Length : null);

    /// <summary>Sends <paramref name="gzipped"/> as it is, labelled <c>Content-Encoding: gzip</c>.</summary>
    public void ServeGzipEncoded(string path, byte[] gzipped) => _routes[path] = new Route(gzipped, gzipped.Length, "gzip");

    /// <summary>Announces <paramref name="announcedLength"/> bytes, sends <paramref name="body"/> and closes: a body cut short.</summary>
    public void ServeCutShort(string path, byte[] body, long announcedLength) => _routes[path] = new Route(body, announcedLength);

    /// <summary>A free port with nothing listening on it.</summary>
    public static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
            var requestLine = await reader.ReadLineAsync() ?? string.Empty;
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync()))
            {
            }
            var path = requestLine.Split(' ') is [_, var target, ..] ? target.Split('?')[0] : "/";
            var found = _routes.TryGetValue(path, out var route);
            var body = found ? route!.Body : Encoding.ASCII.GetBytes("not here");
            var head = new StringBuilder(found ? "HTTP/1.1 200 OK\r\n" : "HTTP/1.1 404 Not Found\r\n");
            var length = found ? route!.AnnouncedLength : body.Length;
            if (length is not null)
                head.Append($"Content-Length: {length}\r\n");
            if (found && route!.Encoding is { } encoding)
                head.Append($"Content-Encoding: {encoding}\r\n");
            head.Append("Connection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
            // Several writes so the client reads the body in more than one piece.
            const int piece = 16 * 1024;
            for (var offset = 0; offset < body.Length; offset += piece)
            {
                await stream.WriteAsync(body.AsMemory(offset, Math.Min(piece, body.Length - offset)));
                await stream.FlushAsync();
            }
        }
    }

    private sealed record Route(byte[] Body, long? AnnouncedLength, string? Encoding = null);
}
