/*
 * Times one packet sent through ClientSocket against the same frame built by hand and sent on a
 * plain blocking socket. Setup connects both to one draining PacketServer, and Cleanup closes the
 * two clients before that server.
 */
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using VemoApp;

namespace Vemo.Benchmarks.Net;

/// <summary>The cost of <see cref="ClientSocket.SendPacket"/> against framing into a reused array and one blocking send.</summary>
[MemoryDiagnoser]
public class ClientSocketSendBenchmark
{
    private PacketServer _server = null!;
    private ClientSocket _client = null!;
    private Socket _plain = null!;
    private byte[] _payload = null!;
    private byte[] _frame = null!;

    [Params(16, 256)]
    public int Payload { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _server = new PacketServer([], drain: true);
        _payload = new byte[Payload];
        _frame = new byte[Payload + 4];
        _client = new ClientSocket();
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

    [Benchmark(Baseline = true)]
    public int PlainSocketSend()
    {
        // The length field counts the two id bytes and the payload but not itself, low byte first.
        // A 256-byte payload gives 258, written as 2 then 1, in a frame of 260 bytes.
        var size = _payload.Length + 2;
        _frame[0] = (byte)size;
        _frame[1] = (byte)(size >> 8);
        _frame[2] = 7;
        _frame[3] = 0;
        _payload.CopyTo(_frame, 4);
        PacketServer.SendAll(_plain, _frame.AsSpan(0, _payload.Length + 4));
        return _payload.Length + 4;
    }

    [Benchmark]
    public void ClientSocketSendPacket() => _client.SendPacket(7, _payload);
}
