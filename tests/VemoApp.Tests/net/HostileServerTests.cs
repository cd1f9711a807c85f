/*
 * Runs ClientSocket and NetworkManager against a LoopbackServer that sends faster than the client
 * drains, ends connections while the client closes them too, or lets host lookups finish out of
 * order. In the manager tests a background task writes to the accepted socket, the client's
 * receive thread fills the queue, and the test thread empties it through Polling or rig frames.
 * The tests on a bare ClientSocket read its events through ClientEvents, where a missing, extra or
 * misplaced event fails the test. Flood supplies numbered packets, so loss and reordering show up
 * as a wrong sequence number.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Net;

/// <summary>A game server that floods, bursts and races the client: memory stays bounded and nothing is lost or reordered.</summary>
public class HostileServerTests : HostStaticsTest
{
    private const ushort BigId = 1;
    private const ushort SmallId = 2;
    private const ushort MarkerId = 3;

    [Fact]
    public async Task AFloodAndABurstAreHeldBackByTheBoundAndTheMessageAfterThemArrives()
    {
        const int bigPackets = 300;
        const int smallPackets = 100_000;
        using var server = new LoopbackServer();
        using var rig = new ManagerRig();
        var nm = rig.Manager;
        // Both bounds matter: the big packets press on the byte bound, while 100,000 small
        // payloads of 4 bytes come to only 400,000 bytes, below 1,048,576, so for them the message
        // count is the tighter limit.
        nm.MaxQueuedBytes = 1 << 20;
        nm.MaxQueuedMessages = 1000;
        var big = 0;
        var small = 0;
        var marker = false;
        var misfits = new List<string>();
        nm.OnReceiveMsgCallBack = (id, data) =>
        {
            // Missing or short data gives -1, which matches neither counter, so such a packet
            // falls through to the misfits.
            var seq = data is { Length: >= 4 } ? BinaryPrimitives.ReadInt32LittleEndian(data) : -1;
            switch (id)
            {
                // Each guard accepts just the next expected number. A big packet after the first
                // small one, or a small one before all 300 big ones, is a misfit, so the counters
                // prove order as well as completeness.
                case BigId when seq == big && data!.Length == ClientSocket.MaxPayloadSize && small == 0:
                    big++;
                    break;
                case SmallId when seq == small && big == bigPackets:
                    small++;
                    break;
                case MarkerId when small == smallPackets:
                    marker = true;
                    break;
                // The manager's own connected message comes through the same callback and is no
                // part of the flood.
                case 1000001:
                    break;
                default:
                    misfits.Add($"{id} #{seq} after {big} big and {small} small");
                    break;
            }
        };
        // The server address in the marker keeps out lines from tests that log in parallel. The
        // capture must exist before Connect, since lines logged earlier are not collected.
        using var log = new LogCapture($"reading from {server.Address} waits");
        nm.Connect(server.Address);
        var peer = server.Accept();
        // Sending blocks once the socket buffers are full, so it needs its own thread; on the test
        // thread it would stop the draining that frees it.
        var sender = Task.Run(() => Flood(peer, bigPackets, smallPackets));
        // Nobody drains yet: the queue fills to its bound, and the server is held back instead of the queue growing.
        Assert.True(SpinWait.SpinUntil(() => log.Lines.Count > 0, LoopbackServer.Bound), "the bound was never reached");
        // An unfinished sender shows that the pressure reached the server and was not absorbed by
        // a growing queue.
        Assert.False(sender.IsCompleted);

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // Stops at the first misfit, so the failure names the packet that broke the order and not
        // its after-effects.
        while (!marker && misfits.Count == 0 && DateTime.UtcNow < deadline)
        {
            if (nm.QueuedMessageCount == 0)
                Thread.Yield();
            nm.Polling();
        }

        Assert.Empty(misfits);
        Assert.True(marker, $"the message after the burst did not arrive ({big} big, {small} small delivered)");
        await sender.WaitAsync(LoopbackServer.Bound);
        // The peak must reach one full payload, which shows that the counter works, and must not
        // pass the bound even by part of a packet.
        Assert.InRange(nm.PeakQueuedBytes, ClientSocket.MaxPayloadSize, nm.MaxQueuedBytes);
        // The reader may wait many times during the run, but the wait is logged once.
        Assert.Single(log.Lines);
        nm.Stop();
    }

    [Fact]
    public void AClientStoppedWhileItsReceiveThreadWaitsForRoomLetsTheThreadEnd()
    {
        using var server = new LoopbackServer();
        using var rig = new ManagerRig();
        var nm = rig.Manager;
        // Connected and the first small packet fill this bound, so the second small packet is read
        // but has to wait for room.
        nm.MaxQueuedMessages = 2;
        nm.Connect(server.Address);
        var peer = server.Accept();
        rig.WaitQueued(1);
        _ = Task.Run(() => Flood(peer, 0, 100));
        rig.WaitQueued(2);

        nm.Stop();

        // The waiting packet is queued after all, then the dropped connection ends: nothing that was read is lost.
        Assert.True(SpinWait.SpinUntil(() => nm.QueuedMessageCount == 4, LoopbackServer.Bound), $"have {nm.QueuedMessageCount}");
        // A frame delivers one message, hence four frames. The rest of the 100 small packets and
        // the marker do not appear, because the connection was dropped first.
        Assert.Equal([1000001u, SmallId, SmallId, 1000002u], Enumerable.Range(0, 4).SelectMany(_ => rig.Frame()).Select(m => m.Id));
    }

    [Fact]
    public async Task AThousandCloseConnectCyclesEachEndInOneConnectedOrOneErrorInOrder()
    {
        const int cycles = 1000;
        using var server = new LoopbackServer();
        var closedPort = LoopbackServer.ClosedPort();
        var serving = Task.Run(() =>
        {
            for (var i = 0; i < cycles; i++)
            {
                // Both loops must skip the same cycles. For 9, 19, 29 and so on the client goes to
                // the closed port, and an Accept here would wait for a connection that never
                // comes.
                if (i % 10 == 9)
                    continue;
                var peer = server.Accept();
                // The cycle number is the packet id, so a packet left over from an earlier
                // connection would fail the id check.
                peer.Send(LoopbackServer.Packet((ushort)i, []));
                // Every other peer ends the connection itself, racing the client's own Close.
                if (i % 2 == 0)
                    peer.Shutdown(SocketShutdown.Both);
            }
        });
        var client = new ClientSocket();
        var events = new ClientEvents(client);

        for (var i = 0; i < cycles; i++)
        {
            if (i % 10 == 9)
            {
                client.Connect($"127.0.0.1:{closedPort}");
                Assert.Equal(NetworkReason.ConnectError, events.Next("error").Reason);
                client.Close();
                continue;
            }
            client.Connect(server.Address);
            events.Next("connected");
            Assert.Equal((uint)i, events.Next("recv").Id);
            client.Close();
            // One disconnected is expected whichever side ended first. A second one would surface
            // in a later Next or in the final drain.
            events.Next("disconnected");
        }

        await serving.WaitAsync(LoopbackServer.Bound);
        Assert.Empty(events.Drain());
    }

    [Fact]
    public async Task ACloseRightAfterConnectNeverDeliversDisconnectedBeforeConnected()
    {
        using var server = new LoopbackServer();
        using var accepting = new CancellationTokenSource();
        var acceptor = Task.Run(() =>
        {
            while (!accepting.IsCancellationRequested)
            {
                // Accept would block and then time out with no client there; checking Pending
                // first lets the loop notice the cancellation.
                if (server.Pending)
                    server.Accept();
                else
                    Thread.Yield();
            }
        });
        var client = new ClientSocket();
        var events = new ClientEvents(client);

        for (var i = 0; i < 300; i++)
        {
            client.Connect(server.Address);
            // The condition is never true, so this is a pause of 0, 1 or 2 ms that lets Close hit
            // the attempt at different stages.
            SpinWait.SpinUntil(() => false, i % 3);
            client.Close();
            // Once Close returns, nothing of that attempt can still arrive: what it raised is all here.
            var seen = string.Join(",", events.Drain().Select(e => e.Kind));
            Assert.True(seen is "" or "connected,disconnected", $"cycle {i}: {seen}");
        }

        accepting.Cancel();
        await acceptor.WaitAsync(LoopbackServer.Bound);
    }

    [Fact]
    public void ALookupThatEndsAfterItsAttemptWasClosedCarriesNoLaterAttemptToItsHost()
    {
        using var newHost = new LoopbackServer();
        var lookups = new Dictionary<string, TaskCompletionSource<IPAddress[]>>
        {
            ["old.example"] = new(), ["new.example"] = new(),
        };
        // The test completes each lookup by hand and so decides the order in which they end.
        var client = new ClientSocket { ResolveAsync = name => lookups[name].Task };
        var events = new ClientEvents(client);

        client.Connect("old.example:1");
        client.Close();
        client.Connect($"new.example:{newHost.Port}");
        // The old host's address has nobody on the new port: taking it would end the new attempt in a refusal.
        lookups["old.example"].SetResult([IPAddress.Parse("127.0.0.2")]);
        lookups["new.example"].SetResult([IPAddress.Loopback]);

        events.Next("connected");
        newHost.Accept();
        Assert.Empty(events.Drain());
        client.Close();
    }

    [Fact]
    public void AFailingReceiveHandlerIsLoggedAndReadingGoesOn()
    {
        using var server = new LoopbackServer();
        var client = new ClientSocket();
        var events = new ClientEvents(client);
        // A multicast call stops at the first exception, so the throwing handler is added after
        // ClientEvents has been attached.
        client.OnRecv += (id, _) => throw new InvalidOperationException("handler broke on " + id);
        using var log = new LogCapture("a receive handler failed on message");
        client.Connect(server.Address);
        var peer = server.Accept();
        events.Next("connected");

        // One send carries both packets, so the second may already be buffered when the handler
        // fails on the first.
        peer.Send([.. LoopbackServer.Packet(5, [1]), .. LoopbackServer.Packet(6, [2])]);

        Assert.Equal(5u, events.Next("recv").Id);
        Assert.Equal(6u, events.Next("recv").Id);
        Assert.True(SpinWait.SpinUntil(() => log.Lines.Count == 2, LoopbackServer.Bound));
        Assert.Contains("handler broke on 5", log.Lines[0].Text, StringComparison.Ordinal);
        Assert.True(client.IsConnected);
        client.Close();
    }

    /// <summary>Full-size packets numbered from 0, then small ones numbered from 0, then the marker.</summary>
    private static void Flood(Socket peer, int bigPackets, int smallPackets)
    {
        var payload = new byte[ClientSocket.MaxPayloadSize];
        for (var i = 0; i < bigPackets; i++)
        {
            // The buffer can be reused for each number because Packet copies the payload into a
            // new array.
            BinaryPrimitives.WriteInt32LittleEndian(payload, i);
            peer.Send(LoopbackServer.Packet(BigId, payload));
        }
        const int batch = 1000;
        // A small packet takes 8 bytes: 4 of header and 4 of sequence number.
        var chunk = new byte[batch * 8];
        for (var start = 0; start < smallPackets; start += batch)
        {
            // The last batch may be short: with 100 small packets there is one batch of 100, and
            // 800 of the 8,000 bytes are sent.
            var count = Math.Min(batch, smallPackets - start);
            for (var k = 0; k < count; k++)
            {
                var seq = new byte[4];
                BinaryPrimitives.WriteInt32LittleEndian(seq, start + k);
                LoopbackServer.Packet(SmallId, seq).CopyTo(chunk, k * 8);
            }
            peer.Send(chunk, 0, count * 8, SocketFlags.None);
        }
        peer.Send(LoopbackServer.Packet(MarkerId, []));
    }
}
