/*
 * Drives ClientSocket against a loopback server and pins down which events each connect, failure
 * and close raises, on which thread, and what stage the client is left in. Every test that looks
 * at events attaches ClientEvents before it calls Connect, because some events are raised before
 * Connect returns. Next then takes the oldest queued event, waiting up to a bound, and the variant
 * with a kind fails if another event came first, so consecutive calls also check order. Drain does
 * not wait; an empty result means only that nothing more has been queued by that moment.
 */
namespace VemoApp.Tests.Net;

public class ClientSocketConnectionTests
{
    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("localhost", true)]
    public void NumericAndNamedAddressesConnectOnACompletionThread(string host, bool resolves)
    {
        using var server = new LoopbackServer();
        var client = new ClientSocket();
        var events = new ClientEvents(client);
        var address = $"{host}:{server.Port}";

        client.Connect(address);
        Assert.Equal(resolves, client.ResolveHost);
        // The stage has to leave None before Connect returns, although the connection itself
        // completes later on a pool thread.
        Assert.NotEqual(Stage.None, client.GetStage());
        server.Accept();

        var connected = events.Next("connected");
        Assert.True(connected.OnPoolThread);
        Assert.True(client.IsConnected);
        Assert.Equal(Stage.Ready, client.GetStage());
        Assert.Equal(address, client.Address);
        client.Close();
    }

    [Theory]
    [InlineData("1234", false)]
    [InlineData("1.2.3.4", false)]
    [InlineData("-12", false)]
    [InlineData("abc", true)]
    [InlineData("1.2.3.4a", true)]
    public void AnAddressWithoutPortIsClassifiedThenReportedAsConnectErrorOnTheCallersThread(string address, bool resolves)
    {
        var client = new ClientSocket();
        var events = new ClientEvents(client);

        client.Connect(address);

        Assert.Equal(resolves, client.ResolveHost);
        var error = events.Next("error");
        Assert.Equal(NetworkReason.ConnectError, error.Reason);
        // Equal thread ids show that the error was raised inside Connect, so a handler runs before
        // the caller gets control back.
        Assert.Equal(Environment.CurrentManagedThreadId, error.ThreadId);
        Assert.Equal(Stage.None, client.GetStage());
        Assert.Empty(events.Drain());
    }

    [Theory]
    [InlineData("game.example:9100", true, "game.example", 9100)]
    [InlineData("10.0.0.1:80:extra", true, "10.0.0.1", 80)]
    [InlineData(":7", true, "", 7)]
    [InlineData("noport", false, "", 0)]
    public void SpliteAddressCutsAtColons(string address, bool ok, string host, int port)
    {
        Assert.Equal(ok, ClientSocket.SpliteAddress(address, out var h, out var p));
        Assert.Equal((host, port), (h, p));
    }

    /// <summary>
    /// A port that is present but unreadable throws, unlike a missing port, which is reported
    /// through OnError. The host 1..2 has only digits and dots, so it is parsed as a numeric
    /// address and fails instead of going to name lookup.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:x", "port 'x'")]
    [InlineData("1..2:80", "host '1..2'")]
    public void AnUnparsablePortOrNumericHostIsRaisedToTheCallerAndNothingStarts(string address, string named)
    {
        var client = new ClientSocket();
        var events = new ClientEvents(client);

        var e = Assert.Throws<FormatException>(() => client.Connect(address));

        Assert.Contains(named, e.Message);
        Assert.Equal(Stage.None, client.GetStage());
        Assert.Empty(events.Drain());
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("localhost")]
    public void ConnectWhileConnectingOrConnectedDoesNothing(string host)
    {
        using var server = new LoopbackServer();
        var client = new ClientSocket();
        var events = new ClientEvents(client);
        var address = $"{host}:{server.Port}";

        client.Connect(address);
        // On loopback the first attempt may be pending or already complete here, and the call must
        // be ignored in both states. The third call, after the connected event, covers the settled
        // state for certain.
        client.Connect(address);
        var peer = server.Accept();
        events.Next("connected");
        client.Connect(address);

        // A packet from the one accepted peer proves that the repeated calls did not replace the
        // first connection; Pending then shows that no second one is waiting at the server.
        peer.Send(LoopbackServer.Packet(1, [1]));
        Assert.Equal(1u, events.Next("recv").Id);
        Assert.False(server.Pending);
        Assert.Empty(events.Drain());
        client.Close();
    }

    [Fact]
    public void AGreetingSentAtAcceptArrivesAfterTheConnectedEvent()
    {
        using var server = new LoopbackServer();
        var client = new ClientSocket();
        var events = new ClientEvents(client);

        client.Connect(server.Address);
        // The greeting can reach the client before its connect completion has run, so this checks
        // that receiving starts only after OnConnected has been raised.
        server.Accept().Send(LoopbackServer.Packet(9, [1, 2]));

        events.Next("connected");
        Assert.Equal(9u, events.Next("recv").Id);
        client.Close();
    }

    [Fact]
    public void ARefusedConnectReportsConnectErrorAndNoDisconnect()
    {
        var client = new ClientSocket();
        var events = new ClientEvents(client);

        client.Connect($"127.0.0.1:{LoopbackServer.ClosedPort()}");

        var error = events.Next("error");
        Assert.Equal(NetworkReason.ConnectError, error.Reason);
        // A refusal is known only once the attempt has been made, so it comes from a pool thread
        // and not from inside Connect as a missing port does.
        Assert.True(error.OnPoolThread);
        Assert.Equal(Stage.None, client.GetStage());
        Assert.False(client.IsConnected);
        // Closing after a failed attempt must not add a disconnected event, since no connected
        // event came before it.
        client.Close();
        Assert.Empty(events.Drain());
    }

    [Fact]
    public void CloseOnANeverConnectedClientRaisesNothing()
    {
        var client = new ClientSocket();
        var events = new ClientEvents(client);

        client.Close();
        client.Stop();

        Assert.Empty(events.Drain());
        Assert.Equal(Stage.None, client.GetStage());
    }

    [Fact]
    public void PeerCloseRaisesOneDisconnectOnTheReceiveThreadWhichThenEnds()
    {
        using var server = new LoopbackServer();
        var (client, events, peer) = server.ConnectClient();

        // Shutting down before closing ends the stream in an orderly way, so the client sees an
        // end of data and not a reset.
        peer.Shutdown(System.Net.Sockets.SocketShutdown.Both);
        peer.Close();

        var disconnected = events.Next("disconnected");
        Assert.Equal(ClientSocket.ReceiveThreadName, disconnected.ThreadName);
        // Waiting for the receive thread to finish first gives the empty check below its weight,
        // because that thread can no longer add an event.
        Assert.True(LoopbackServer.ReceiveThreadEnds(client));
        Assert.Empty(events.Drain());
        Assert.False(client.IsConnected);
        Assert.Equal(Stage.None, client.GetStage());
    }

    [Fact]
    public void AResetRaisesRecvErrorAndNoDisconnect()
    {
        using var server = new LoopbackServer();
        var (client, events, peer) = server.ConnectClient();

        LoopbackServer.Reset(peer);

        // After a reset the error stands in place of the disconnected event, so code that cleans
        // up on a lost connection has to handle both.
        Assert.Equal(NetworkReason.RecvError, events.Next("error").Reason);
        Assert.True(LoopbackServer.ReceiveThreadEnds(client));
        Assert.Empty(events.Drain());
        Assert.False(client.IsConnected);
    }

    [Fact]
    public void LocalCloseRaisesDisconnectOnTheCallersThreadAndEndsTheReceiveThread()
    {
        using var server = new LoopbackServer();
        var (client, events, peer) = server.ConnectClient();

        client.Close();

        // Drain is used instead of Next because the event must already be queued when Close
        // returns.
        var disconnected = Assert.Single(events.Drain());
        Assert.Equal(("disconnected", Environment.CurrentManagedThreadId), (disconnected.Kind, disconnected.ThreadId));
        Assert.True(LoopbackServer.ReceiveThreadEnds(client));
        Assert.True(LoopbackServer.SeesEnd(peer));
        Assert.Equal(Stage.None, client.GetStage());
    }

    [Fact]
    public void AClosedClientConnectsAgain()
    {
        using var server = new LoopbackServer();
        var (client, events, _) = server.ConnectClient();
        client.Close();
        // Taking the first connection's event off the queue lets the next one be matched as
        // connected. The same recorder serves both connections, so handlers stay attached across a
        // reconnect.
        events.Next("disconnected");

        client.Connect(server.Address);
        var peer = server.Accept();
        events.Next("connected");
        peer.Send(LoopbackServer.Packet(3, []));

        Assert.Equal(3u, events.Next("recv").Id);
        client.Close();
    }
}
