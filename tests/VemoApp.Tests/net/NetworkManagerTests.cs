/*
 * Checks NetworkManager from connect to destroy, mostly against a LoopbackServer and through a
 * ManagerRig. Socket events and packets are queued by other threads, and a frame or a direct
 * Polling call hands one of them to the callback. The tests therefore wait with WaitQueued before
 * they run frames, and the expected ids then show the order of arrival. Log captures cover the
 * failures that are logged rather than thrown.
 */
using Vemo.Engine.Logging;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Net;

public class NetworkManagerTests : HostStaticsTest
{
    private static MemoryStream Stream(params byte[] bytes) => new(bytes);

    [Fact]
    public void ConnectDeliversTheConnectedTextThenOnePacketPerFrameInArrivalOrder()
    {
        using var server = new LoopbackServer();
        using var rig = new ManagerRig();
        var nm = rig.Manager;

        nm.Connect(server.Address);
        var peer = server.Accept();
        rig.WaitQueued(1);
        var connected = Assert.Single(rig.Frame());
        Assert.Equal(1000001u, connected.Id);
        Assert.Equal("MsgID_Connected"u8.ToArray(), connected.Data!);
        Assert.True(nm.Valid);
        Assert.Equal(server.Address, nm.Address);

        // The three packets may arrive in a single read, but they must still be handed out one per
        // frame.
        peer.Send([.. LoopbackServer.Packet(1, [1]), .. LoopbackServer.Packet(2, []), .. LoopbackServer.Packet(3, [3, 3])]);
        rig.WaitQueued(3);
        var frames = new[] { rig.Frame(), rig.Frame(), rig.Frame() };

        Assert.All(frames, f => Assert.Single(f));
        Assert.Equal([1u, 2u, 3u], frames.Select(f => f[0].Id));
        Assert.Equal([frames[0][0].Frame, frames[0][0].Frame + 1, frames[0][0].Frame + 2], frames.Select(f => f[0].Frame));
        // An empty payload arrives as an empty array, never as null.
        Assert.NotNull(frames[1][0].Data);
        Assert.Empty(frames[1][0].Data!);
        Assert.Empty(rig.Frame());
        nm.Stop();
    }

    [Fact]
    public void ARefusedConnectionDeliversConnectErrorWithoutPayload()
    {
        using var rig = new ManagerRig();

        // The port was opened and closed again, so the connect is refused and the error is the
        // only message.
        rig.Manager.Connect($"127.0.0.1:{LoopbackServer.ClosedPort()}");
        rig.WaitQueued(1);

        var error = Assert.Single(rig.Frame());
        Assert.Equal(1000003u, error.Id);
        Assert.Null(error.Data);
        Assert.False(rig.Manager.Valid);
    }

    [Fact]
    public void PeerCloseAndResetDeliverDisconnectedAndRecvError()
    {
        using var server = new LoopbackServer();
        using var rig = new ManagerRig();

        rig.Manager.Connect(server.Address);
        var peer = server.Accept();
        peer.Close();
        // Two messages are awaited because the close may follow the connect so fast that both are
        // queued before the first frame.
        rig.WaitQueued(2);
        Assert.Equal([1000001u, 1000002u], rig.Frame().Concat(rig.Frame()).Select(m => m.Id));
        // The ended client stays; a plain Connect does nothing until the scripts start over.
        rig.Manager.Connect(server.Address);
        Assert.False(server.Pending);

        // SendConnect starts over even though an ended client is present, which a plain Connect
        // does not.
        rig.Manager.SendConnect("127.0.0.1", server.Port, NetPackageType.BaseLine);
        var second = server.Accept();
        // Connected has to be queued before the reset, so that the reset hits an established
        // connection and ends in 1000005, not in 1000002.
        rig.WaitQueued(1);
        LoopbackServer.Reset(second);
        rig.WaitQueued(2);
        Assert.Equal([1000001u, 1000005u], rig.Frame().Concat(rig.Frame()).Select(m => m.Id));
    }

    [Fact]
    public void StopOnAConnectedClientDeliversDisconnectedOnALaterFrame()
    {
        using var server = new LoopbackServer();
        using var rig = new ManagerRig();
        rig.Manager.Connect(server.Address);
        var peer = server.Accept();
        rig.WaitQueued(1);
        // Takes Connected out of the queue, so that the one message of the next frame can be
        // Disconnected.
        rig.Frame();

        rig.Manager.Stop();

        Assert.False(rig.Manager.Valid);
        // Stop itself only queues the message. Frame returns what was delivered during that frame,
        // so a delivery from inside Stop would be missing here.
        Assert.Equal(1000002u, Assert.Single(rig.Frame()).Id);
        Assert.True(LoopbackServer.SeesEnd(peer));
    }

    [Fact]
    public void ConnectTwiceMakesOneClientAndLogsBothCalls()
    {
        using var server = new LoopbackServer();
        using var rig = new ManagerRig();
        using var log = new LogCapture($"newsocket..6....{server.Address}");

        rig.Manager.Connect(server.Address);
        rig.Manager.Connect(server.Address);
        server.Accept();
        rig.WaitQueued(1);

        // The line is logged per call, not per client, so two lines go with a single connection.
        Assert.Equal(2, log.Lines.Count);
        Assert.False(server.Pending);
        Assert.Equal(1000001u, Assert.Single(rig.Frame()).Id);
        Assert.Empty(rig.Frame());
        rig.Manager.Stop();
    }

    [Fact]
    public void SendConnectLogsStartsOverAndDropsOnlyTheDelayedMessages()
    {
        using var server = new LoopbackServer();
        using var rig = new ManagerRig();
        var clock = new ManualClock();
        var nm = rig.Manager;
        nm.Clock = clock;
        nm.Connect(server.Address);
        var first = server.Accept();
        rig.WaitQueued(1);
        nm.EmulateDelayMS = 200;
        // With the delay on, this call parks Connected instead of delivering it, which gives
        // SendConnect a delayed message to drop.
        nm.Polling();
        using var log = new LogCapture($"port:{server.Port}");

        nm.SendConnect("127.0.0.1", server.Port, NetPackageType.BaseHead);
        server.Accept();
        // Waits for the first client's Disconnected and the second client's Connected, which go
        // through the normal queue.
        rig.WaitQueued(2);
        nm.EmulateDelayMS = 0;

        Assert.Equal($"host : 127.0.0.1 port:{server.Port} type:BaseHead", Assert.Single(log.Lines).Text);
        Assert.True(LoopbackServer.SeesEnd(first));
        // The parked Connected of the first client is gone; the old Disconnected and the new Connected remain.
        Assert.Equal([1000002u, 1000001u], rig.Frame().Concat(rig.Frame()).Select(m => m.Id));
        Assert.True(nm.Valid);
        nm.Stop();
    }

    [Fact]
    public void SendBytesFramesThePayloadAndLogsFailuresInsteadOfRaising()
    {
        using var server = new LoopbackServer();
        using var rig = new ManagerRig();
        var nm = rig.Manager;
        using var log = new LogCapture("NetworkManager.SendBytes");
        using var oversize = new LogCapture("ClientSocket.SendPacket");

        // Id 0 is the failure that is thrown to the caller; sending without a client and sending
        // too much are only logged.
        var zero = Assert.Throws<InvalidCastException>(() => nm.SendBytes(0, [1]));
        Assert.Equal("Error when getting msgID:0", zero.Message);
        nm.SendBytes(7, [1]);
        Assert.Equal(LogType.Error, Assert.Single(log.Lines).Type);

        nm.Connect(server.Address);
        var peer = server.Accept();
        rig.WaitQueued(1);
        // 70,000 bytes do not fit the 16-bit size field. Nothing of this packet may reach the
        // wire, since the next 6 bytes the peer reads must be the valid packet.
        nm.SendBytes(70000, new byte[70000]);
        // The id is cut to 16 bits, so 65545 is sent as 9.
        nm.SendBytes(65536 + 9, "hi"u8.ToArray());

        Assert.Equal(LogType.Error, Assert.Single(oversize.Lines).Type);
        Assert.Equal(LoopbackServer.Packet(9, "hi"u8.ToArray()), LoopbackServer.ReceiveExact(peer, 6));
        nm.Stop();
    }

    [Fact]
    public void ACallbackErrorEndsTheFrameStepAndTheMessageIsNotDeliveredAgain()
    {
        using var rig = new ManagerRig();
        var nm = rig.Manager;
        var seen = new List<uint>();
        nm.OnReceiveMsgCallBack = (id, _) =>
        {
            seen.Add(id);
            if (id == 1)
                throw new InvalidOperationException("script failed");
        };
        nm.PostStream(1, null);
        nm.PostStream(2, Stream(2));

        // The exception reaches the caller of Polling, but message 1 has already left the queue,
        // so the next call goes on with message 2.
        Assert.Throws<InvalidOperationException>(nm.Polling);
        nm.Polling();
        // An extra call on the empty queue, to show that message 1 does not come back.
        nm.Polling();

        Assert.Equal([1u, 2u], seen);
    }

    [Fact]
    public void WithoutCallbackAMessageIsDroppedAndEveryCallbackGetsTheWholeStreamInOrder()
    {
        using var rig = new ManagerRig();
        var nm = rig.Manager;
        var seen = new List<string>();
        nm.OnReceiveMsgCallBack = null;
        nm.PostStream(5, Stream(5));
        // With no callback set, message 5 is taken and lost; it is not kept for callbacks added
        // later.
        nm.Polling();
        nm.OnReceiveMsgCallBack += (id, _) => seen.Add($"a{id}");
        nm.OnReceiveMsgCallBack += (id, data) => seen.Add($"b{id}:{data![0]}");
        var positioned = Stream(6, 7);
        // The position stands at the end of the two bytes, yet the callback must get the data from
        // the start, so its first byte is 6.
        positioned.Position = 2;
        nm.PostStream(6, positioned);
        nm.Polling();

        Assert.Equal(["a6", "b6:6"], seen);
    }

    [Fact]
    public void DisablingStopsTheClientAndDestroyingAlsoClearsTheCallback()
    {
        using var server = new LoopbackServer();
        using var rig = new ManagerRig();
        var nm = rig.Manager;
        Assert.Same(nm, NetworkManager.GetInstance());
        Assert.Equal((1000001u, 1000005u), (nm.MsgID_Connected, nm.MsgID_RecvError));
        nm.Connect(server.Address);
        var peer = server.Accept();
        rig.WaitQueued(1);

        // Disabling the component closes the connection as Stop does, which the peer sees as an
        // orderly end.
        nm.Enabled = false;
        Assert.False(nm.Valid);
        Assert.True(LoopbackServer.SeesEnd(peer));

        using var log = new LogCapture("~NetworkManager was destroy");
        nm.Destroy();
        // A frame runs after Destroy before the cleared callback and the single log line are
        // checked.
        rig.Frame();
        Assert.Null(nm.OnReceiveMsgCallBack);
        Assert.Single(log.Lines);
    }
}
