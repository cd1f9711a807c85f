using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using VemoApp;

namespace Vemo.Benchmarks.Net;

/// <summary>
/// Packets per second through <see cref="ClientSocket"/>'s receive thread against a plain blocking socket loop doing
/// the same reads (exact header, then exact body through a 1024-byte buffer) in the same run.
/// </summary>
[MemoryDiagnoser]
public class ClientSocketReceiveBenchmark
{
    private const int Packets = 10_000;
    private static readonly byte[] Request = [2, 0, 1, 0];

    private PacketServer _server = null!;
    private ClientSocket _client = null!;
    private Socket _plain = null!;
    private readonly SemaphoreSlim _burstDone = new(0);
    private readonly byte[] _buffer = new byte[1024];
    private int _received;

    [Params(16, 256)]
    public int Payload { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _server = new PacketServer(PacketServer.Burst(Packets, Payload), drain: false);
        _client = new ClientSocket();
        _client.OnRecv += (_, _) =>
        {
            if (++_received == Packets)
                _burstDone.Release();
        };
        _server.Connect(_client);
        _plain = _server.ConnectPlain();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Close();
        _plain.Dispose();
        _server.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Packets)]
    public int PlainSocketLoop()
    {
        PacketServer.SendAll(_plain, Request);
        var total = 0;
        for (var i = 0; i < Packets; i++)
        {
            ReadExact(_plain, _buffer, 4, null);
            var size = _buffer[0] | (_buffer[1] << 8);
            if (size < 3)
                continue;
            var body = new byte[size - 2];
            ReadExact(_plain, _buffer, body.Length, body);
            total += body.Length;
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Packets)]
    public int ClientSocketReceive()
    {
        _received = 0;
        _client.SendPacket(1, []);
        if (!_burstDone.Wait(PacketServer.IterationLimit))
            throw new TimeoutException($"the burst did not arrive within {PacketServer.IterationLimit.TotalSeconds} s ({_received} of {Packets} packets)");
        return _received;
    }

    /// <summary>
    /// Reads <paramref name="count"/> bytes: into <paramref name="into"/> through the buffer, or, without it, into the
    /// buffer itself, each part after the one before (a header may arrive in pieces).
    /// </summary>
    private static void ReadExact(Socket socket, byte[] buffer, int count, byte[]? into)
    {
        var done = 0;
        while (done < count)
        {
            var at = into is null ? done : 0;
            var n = socket.Receive(buffer, at, Math.Min(buffer.Length - at, count - done), SocketFlags.None);
            if (n <= 0)
                throw new EndOfStreamException("the benchmark server closed");
            if (into is not null)
                Buffer.BlockCopy(buffer, 0, into, done, n);
            done += n;
        }
    }
}
