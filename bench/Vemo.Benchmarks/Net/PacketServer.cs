using System.Net;
using System.Net.Sockets;
using VemoApp;

namespace Vemo.Benchmarks.Net;

/// <summary>
/// A loopback peer for the socket benchmarks. Each accepted connection gets its own thread: in "burst" mode every
/// 4-byte request packet is answered with the prepared burst of packets; in "drain" mode everything is read and dropped.
/// Every socket here has a send and receive timeout of <see cref="IterationLimit"/>, so a stalled iteration fails.
/// </summary>
internal sealed class PacketServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly byte[] _burst;
    private readonly bool _drain;
    private readonly List<Socket> _peers = new();

    public PacketServer(byte[] burst, bool drain)
    {
        _burst = burst;
        _drain = drain;
        _listener.Start();
        new Thread(AcceptLoop) { IsBackground = true, Name = "bench server accept" }.Start();
    }

    /// <summary>The longest a benchmark iteration may wait on the wire before it fails instead of hanging.</summary>
    public static readonly TimeSpan IterationLimit = TimeSpan.FromSeconds(10);

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Address => $"127.0.0.1:{Port}";

    /// <summary>Connects <paramref name="client"/> here and waits until it reports the connection.</summary>
    public void Connect(ClientSocket client)
    {
        using var connected = new SemaphoreSlim(0);
        client.OnConnected += () => connected.Release();
        client.Connect(Address);
        if (!connected.Wait(IterationLimit))
            throw new TimeoutException("the benchmark client did not connect");
    }

    /// <summary>A plain blocking socket connected here: the peer the benchmarks measure against.</summary>
    public Socket ConnectPlain()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
        {
            ReceiveTimeout = (int)IterationLimit.TotalMilliseconds,
            SendTimeout = (int)IterationLimit.TotalMilliseconds,
        };
        socket.Connect(IPAddress.Loopback, Port);
        return socket;
    }

    /// <summary>The wire form of <paramref name="count"/> packets of <paramref name="payload"/> bytes each.</summary>
    public static byte[] Burst(int count, int payload)
    {
        var packet = 4 + payload;
        var bytes = new byte[count * packet];
        for (var i = 0; i < count; i++)
        {
            var at = i * packet;
            bytes[at] = (byte)(payload + 2);
            bytes[at + 1] = (byte)((payload + 2) >> 8);
            bytes[at + 2] = (byte)i;
            bytes[at + 3] = (byte)(i >> 8);
        }
        return bytes;
    }

    /// <summary>
    /// Sends every byte: a blocking send may still take only part of the buffer, and the rest left unsent would leave
    /// the reader waiting for packets that never come.
    /// </summary>
    public static void SendAll(Socket socket, ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty)
            bytes = bytes[socket.Send(bytes)..];
    }

    public void Dispose()
    {
        _listener.Stop();
        lock (_peers)
        {
            foreach (var peer in _peers)
                peer.Dispose();
        }
    }

    private void AcceptLoop()
    {
        try
        {
            while (true)
            {
                var peer = _listener.AcceptSocket();
                peer.NoDelay = true;
                peer.SendTimeout = (int)IterationLimit.TotalMilliseconds;
                lock (_peers)
                    _peers.Add(peer);
                new Thread(() => Serve(peer)) { IsBackground = true, Name = "bench server peer" }.Start();
            }
        }
        catch (SocketException)
        {
            // The listener was stopped.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void Serve(Socket peer)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                if (_drain)
                {
                    if (peer.Receive(buffer) == 0)
                        return;
                    continue;
                }
                var read = 0;
                while (read < 4)
                {
                    var n = peer.Receive(buffer, read, 4 - read, SocketFlags.None);
                    if (n == 0)
                        return;
                    read += n;
                }
                SendAll(peer, _burst);
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
