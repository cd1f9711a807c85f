using System.Net;
using System.Net.Sockets;

namespace VemoApp.Tests.Net;

/// <summary>A TCP server on 127.0.0.1 that the test drives byte by byte. Every wait is bounded; calls block the test thread.</summary>
internal sealed class LoopbackServer : IDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> _accepted = new();

    public LoopbackServer()
    {
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Address => $"127.0.0.1:{Port}";

    /// <summary>True when a connection waits to be accepted.</summary>
    public bool Pending => _listener.Pending();

    /// <summary>A port on which nobody listens, so a connect there is refused.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public Socket Accept()
    {
        if (!_listener.Server.Poll(Bound, SelectMode.SelectRead))
            throw new TimeoutException($"no connection to port {Port} within {Bound}");
        var socket = _listener.AcceptSocket();
        socket.NoDelay = true;
        socket.ReceiveTimeout = (int)Bound.TotalMilliseconds;
        _accepted.Add(socket);
        return socket;
    }

    /// <summary>Exactly <paramref name="count"/> bytes from the client; fails on an early end or after the bound.</summary>
    public static byte[] ReceiveExact(Socket socket, int count)
    {
        var buffer = new byte[count];
        var read = 0;
        while (read < count)
        {
            var n = socket.Receive(buffer, read, count - read, SocketFlags.None);
            if (n == 0)
                throw new EndOfStreamException($"the client closed after {read} of {count} bytes");
            read += n;
        }
        return buffer;
    }

    /// <summary>True when the client ended the connection (an orderly end) within the bound.</summary>
    public static bool SeesEnd(Socket socket) => socket.Receive(new byte[1]) == 0;

    /// <summary>Closes with a reset instead of an orderly end.</summary>
    public static void Reset(Socket socket)
    {
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
    }

    /// <summary>A packet as the wire carries it: size (id + payload), id, payload; all little-endian.</summary>
    public static byte[] Packet(ushort id, byte[] payload) => Frame((ushort)(payload.Length + 2), id, payload);

    public static byte[] Frame(ushort size, ushort id, byte[] payload)
    {
        var bytes = new byte[4 + payload.Length];
        bytes[0] = (byte)size;
        bytes[1] = (byte)(size >> 8);
        bytes[2] = (byte)id;
        bytes[3] = (byte)(id >> 8);
        payload.CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>Connects a fresh client and waits for its connected event.</summary>
    public (ClientSocket Client, ClientEvents Events, Socket Peer) ConnectClient()
    {
        var client = new ClientSocket();
        var events = new ClientEvents(client);
        client.Connect(Address);
        var peer = Accept();
        events.Next("connected");
        return (client, events, peer);
    }

    /// <summary>
    /// True when the client's receive thread ended within the bound. The thread starts just after the connected
    /// event, so a test that closes at once may find it not yet started.
    /// </summary>
    public static bool ReceiveThreadEnds(ClientSocket client)
    {
        var thread = client.ReceiveThread ?? throw new InvalidOperationException("the client never made a receive thread");
        return SpinWait.SpinUntil(() => (thread.ThreadState & ThreadState.Unstarted) == 0, Bound) && thread.Join(Bound);
    }

    public void Dispose()
    {
        foreach (var socket in _accepted)
            socket.Dispose();
        _listener.Stop();
    }
}
