/*
 * Serves files from a root folder over a loopback socket. The constructor starts a background
 * thread that accepts clients and passes each to the thread pool, where its single request is
 * answered with a 404, a whole file or a held half. HalfSent tells a test that the half is out,
 * and Dispose cancels the shared token that held connections wait on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vemo.EndToEnd.Tests;

/// <summary>
/// A bare HTTP/1.1 file server on 127.0.0.1 that serves one file only half-way: it announces the whole length, sends
/// the first half, says so, and then holds the connection until it is disposed, as a link that stalls mid-file.
/// </summary>
internal sealed class StallingUpdateServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _root;
    private readonly string _stallingSuffix;
    private readonly Thread _acceptor;
    private readonly CancellationTokenSource _stop = new();

    public StallingUpdateServer(string root, string stallingSuffix)
    {
        _root = root;
        _stallingSuffix = stallingSuffix;
        _listener.Start();
        // Port 0 lets the system pick a free port, which is known only after Start.
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _acceptor = new Thread(AcceptLoop) { IsBackground = true, Name = "stalling update server" };
        _acceptor.Start();
    }

    public string BaseUrl { get; }

    /// <summary>Set once the first half of the stalling file has been sent.</summary>
    public ManualResetEventSlim HalfSent { get; } = new();

    public void Dispose()
    {
        // Cancelling releases stalled connections; stopping the listener then makes the blocked
        // accept throw, which ends the loop that Join waits for.
        _stop.Cancel();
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
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            // Serving on the pool keeps the loop accepting while one connection stalls.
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
                var path = ReadRequestPath(stream).Split('?')[0];
                // The leading slash must go, because Path.Combine drops the root when its second
                // part is rooted.
                var file = Path.Combine(_root, Uri.UnescapeDataString(path).TrimStart('/'));
                if (!File.Exists(file))
                {
                    stream.Write(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                    return;
                }
                var body = File.ReadAllBytes(file);
                stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                if (!path.EndsWith(_stallingSuffix, StringComparison.Ordinal))
                {
                    stream.Write(body);
                    return;
                }
                // A 5-byte body is announced as 5 but only 2 bytes go out, so the client keeps
                // waiting for the rest.
                stream.Write(body, 0, body.Length / 2);
                stream.Flush();
                HalfSent.Set();
                _stop.Token.WaitHandle.WaitOne();
            }
            catch (IOException)
            {
                // The client went away (or was killed) first.
            }
        }
    }

    private static string ReadRequestPath(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        // Reads byte by byte up to the blank line, or until the client closes. "GET /a.txt
        // HTTP/1.1" yields "/a.txt"; an empty request yields "/", which ends as a 404.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && stream.Read(one, 0, 1) == 1)
            head.Append((char)one[0]);
        var requestLine = head.ToString().Split("\r\n")[0].Split(' ');
        return requestLine.Length > 1 ? requestLine[1] : "/";
    }
}
