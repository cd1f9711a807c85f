using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VemoApp.Tests.Delivery;

/// <summary>
/// A bare HTTP/1.1 file server on 127.0.0.1 for the answers the development server never gives: a body without a
/// length, or a connection that dies part-way through a file.
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _root;
    private readonly Thread _acceptor;

    public RawHttpServer(string root)
    {
        _root = root;
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _acceptor = new Thread(AcceptLoop) { IsBackground = true, Name = "raw http server" };
        _acceptor.Start();
    }

    public string BaseUrl { get; }

    /// <summary>Send no Content-Length; the body ends with the connection.</summary>
    public bool OmitLength { get; init; }

    /// <summary>For a path ending with this text, announce the whole length but close after <see cref="CutAfterBytes"/> bytes.</summary>
    public string? CutPathSuffix { get; init; }

    public long CutAfterBytes { get; init; }

    /// <summary>For a path ending with this text, answer without a length and send bytes until the client goes away.</summary>
    public string? EndlessPathSuffix { get; init; }

    public void Dispose()
    {
        _listener.Stop();
        _acceptor.Join(TimeSpan.FromSeconds(5));
    }

    private void AcceptLoop()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (SocketException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            ThreadPool.QueueUserWorkItem(_ => Serve(client));
        }
    }

    private void Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = ReadRequestPath(stream);
                if (EndlessPathSuffix is not null && path.Split('?')[0].EndsWith(EndlessPathSuffix, StringComparison.Ordinal))
                {
                    SendEndlessly(stream);
                    return;
                }
                var file = Path.Combine(_root, Uri.UnescapeDataString(path.Split('?')[0]).TrimStart('/'));
                if (!File.Exists(file))
                {
                    stream.Write(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                    return;
                }
                var body = File.ReadAllBytes(file);
                var cut = CutPathSuffix is not null && path.Split('?')[0].EndsWith(CutPathSuffix, StringComparison.Ordinal);
                var head = OmitLength ? "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n" : $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                stream.Write(Encoding.ASCII.GetBytes(head));
                stream.Write(body, 0, cut ? (int)Math.Min(CutAfterBytes, body.Length) : body.Length);
                // A cut answer ends with a reset, as a server that goes away does.
                if (cut)
                    client.Client.LingerState = new LingerOption(true, 0);
            }
            catch (IOException)
            {
                // The client went away first.
            }
        }
    }

    private static void SendEndlessly(NetworkStream stream)
    {
        stream.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"));
        var line = Encoding.ASCII.GetBytes("/lua/main.lua|d41d8cd98f00b204e9800998ecf8427e|0\r\n");
        var chunk = Enumerable.Repeat(line, 1024).SelectMany(l => l).ToArray();
        // Bounded only so a client that never stops reading cannot keep the test alive for ever.
        for (var sent = 0L; sent < 1L << 31; sent += chunk.Length)
            stream.Write(chunk);
    }

    private static string ReadRequestPath(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && stream.Read(one, 0, 1) == 1)
            head.Append((char)one[0]);
        var requestLine = head.ToString().Split("\r\n")[0].Split(' ');
        return requestLine.Length > 1 ? requestLine[1] : "/";
    }
}
