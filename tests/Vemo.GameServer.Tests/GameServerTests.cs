/*
 * Runs the server with the lobby handler on a loopback port and talks to it through plain sockets.
 * xUnit makes a new instance for each test, so each has its own server, started in the constructor
 * and stopped in DisposeAsync. ConnectAsync and ReadAsync put a time limit on network waits. The
 * log callback completes _dropped, which lets a test wait for a line the server writes in its own
 * time.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vemo.GameServer.Tests;

public sealed class GameServerTests : IAsyncDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    private readonly List<string> _log = new();
    /// <summary>
    /// The callback completes this from the server's code; the option keeps the waiting test from
    /// running on inside that call.
    /// </summary>
    private readonly TaskCompletionSource<string> _dropped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly GameServer _server;

    public GameServerTests()
    {
        _server = new GameServer(new IPEndPoint(IPAddress.Loopback, 0), new LobbyHandler(), line =>
        {
            // Connections may log from several threads at once, and List does not allow that
            // without a lock.
            lock (_log)
                _log.Add(line);
            // Only the first such line counts; TrySetResult ignores later ones instead of
            // throwing.
            if (line.Contains("dropped"))
                _dropped.TrySetResult(line);
        });
        _server.Start();
    }

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    private async Task<(TcpClient Client, NetworkStream Stream)> ConnectAsync()
    {
        var client = new TcpClient();
        await client.ConnectAsync(_server.EndPoint).WaitAsync(Bound);
        return (client, client.GetStream());
    }

    private static async Task<Packet> ReadAsync(Stream stream)
    {
        using var cancel = new CancellationTokenSource(Bound);
        // A closed connection gives null, which becomes an exception here, so tests can use the
        // packet without a check.
        return await PacketFraming.ReadAsync(stream, cancel.Token) ?? throw new EndOfStreamException("server closed");
    }

    [Fact]
    public async Task GreetsAnswersSignInAndEchoesWhatItDoesNotKnow()
    {
        var (client, stream) = await ConnectAsync();
        using (client)
        {
            var greeting = await ReadAsync(stream);
            Assert.Equal((LobbyHandler.Greeting, "vemo lobby"), (greeting.MessageId, Encoding.UTF8.GetString(greeting.Payload)));

            // Two packets in one write, the second split from its header by the framing only.
            var both = PacketFraming.Frame(new Packet(LobbyHandler.SignIn, "ada"u8.ToArray()))
                .Concat(PacketFraming.Frame(new Packet(700, [0, 1, 2, 255]))).ToArray();
            // Both packets go out in one write, so the server has to find the border itself and
            // answer in the same order.
            await stream.WriteAsync(both);
            var welcome = await ReadAsync(stream);
            var echo = await ReadAsync(stream);
            Assert.Equal("Welcome, ada", Encoding.UTF8.GetString(welcome.Payload));
            Assert.Equal((ushort)700, echo.MessageId);
            Assert.Equal([0, 1, 2, 255], echo.Payload);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public async Task SizesBelowThreeCarryNoPayload(int size)
    {
        var (client, stream) = await ConnectAsync();
        using (client)
        {
            // Takes the greeting off the stream; otherwise it would be read as the echo.
            await ReadAsync(stream);
            // The handler does not know id 9, so it echoes the packet, which shows the id and
            // payload the server read.
            await stream.WriteAsync(new byte[] { (byte)size, 0, 9, 0 });
            var echo = await ReadAsync(stream);
            Assert.Equal((ushort)9, echo.MessageId);
            Assert.Empty(echo.Payload);
        }
    }

    [Fact]
    public async Task APeerThatClosesInsideAPacketIsDroppedAndLogged()
    {
        var (client, stream) = await ConnectAsync();
        await ReadAsync(stream);
        // Size 10 promises 8 payload bytes; the connection closes after two.
        await stream.WriteAsync(new byte[] { 10, 0, 5, 0, 1, 2 });
        client.Close();
        // Works whether the line was logged before or after this point, since the task keeps its
        // result.
        var line = await _dropped.Task.WaitAsync(Bound);
        Assert.Contains("inside a packet", line);
    }

    [Fact]
    public async Task ABusyPortIsReportedNamingTheAddress()
    {
        // EndPoint holds the port the first server really got, so the second one asks for a port
        // in use.
        var second = new GameServer(_server.EndPoint, new LobbyHandler());
        var error = Assert.Throws<SocketException>(second.Start);
        Assert.Contains(_server.EndPoint.Port.ToString(), error.Message);
        // Also shows that a server whose start failed can be disposed.
        await second.DisposeAsync();
    }

    [Fact]
    public void OversizedPayloadsAreRefused()
    {
        // The size field reaches its 16-bit limit with the largest payload. This test needs no
        // connection, only the framing.
        Assert.Equal(65535, BitConverter.ToUInt16(PacketFraming.Frame(new Packet(1, new byte[PacketFraming.MaxPayload])), 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => PacketFraming.Frame(new Packet(1, new byte[PacketFraming.MaxPayload + 1])));
    }
}
