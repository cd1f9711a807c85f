/*
 * Puts volume and repetition on the client over loopback. The burst test has a writer thread send
 * 100,000 packets of varied size while the test thread polls the manager and checks each packet
 * against the contents computed by Expected. The cycle test opens and ends 1,000 connections and
 * compares the thread and handle counts of the process before and after.
 */
using System.Diagnostics;
using System.Net.Sockets;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Net;

/// <summary>
/// Bounded load and fault runs on loopback. The host-statics collection runs its tests one at a time and apart from
/// every other collection, so thread and handle counts mean something.
/// </summary>
public class NetworkLoadTests : HostStaticsTest
{
    private static readonly TimeSpan RunBound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The content depends on packet and offset and wraps at 256: packet 10 at offset 5 gives 315,
    /// stored as 59. Neighbouring packets therefore differ at the same offset.
    /// </summary>
    private static byte Expected(int packet, int offset) => (byte)(packet * 31 + offset);

    [Fact]
    public void ABurstOfOneHundredThousandPacketsArrivesCompleteAndInOrder()
    {
        const int count = 100_000;
        // The fixed seed repeats the same sizes on each run. They range from 0 to 1499, so empty
        // payloads are covered too.
        var random = new Random(20240601);
        var sizes = Enumerable.Range(0, count).Select(_ => random.Next(0, 1500)).ToArray();
        using var server = new LoopbackServer();
        using var rig = new ManagerRig();
        var nm = rig.Manager;
        var next = 0;
        string? fault = null;
        nm.OnReceiveMsgCallBack = (id, data) =>
        {
            if (id == nm.MsgID_Connected)
                return;
            // Only the first fault is kept, because after a lost packet the later ones would
            // mismatch as well.
            if (fault is null && !Matches(next, id, data))
                fault = $"packet {next}: id {id}, {data?.Length} bytes, expected {sizes[next]} bytes";
            next++;
        };
        nm.Connect(server.Address);
        var peer = server.Accept();
        var writer = new Thread(() => WriteBurst(peer, sizes)) { IsBackground = true, Name = "burst writer" };
        writer.Start();

        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (next < count && fault is null && clock.Elapsed < RunBound)
        {
            if (nm.QueuedMessageCount == 0)
            {
                spin.SpinOnce();
                continue;
            }
            nm.Polling();
        }

        Assert.Null(fault);
        Assert.Equal(count, next);
        Assert.True(writer.Join(LoopbackServer.Bound));
        nm.Stop();

        bool Matches(int index, uint id, byte[]? data)
        {
            // Ids are 16 bits wide, so packet 65536 travels as id 0 and the index must be cut the
            // same way.
            if (id != (ushort)index || data is null || data.Length != sizes[index])
                return false;
            for (var j = 0; j < data.Length; j++)
            {
                if (data[j] != Expected(index, j))
                    return false;
            }
            return true;
        }
    }

    private static void WriteBurst(Socket peer, int[] sizes)
    {
        var chunk = new MemoryStream();
        for (var i = 0; i < sizes.Length; i++)
        {
            var payload = new byte[sizes[i]];
            for (var j = 0; j < payload.Length; j++)
                payload[j] = Expected(i, j);
            chunk.Write(LoopbackServer.Packet((ushort)i, payload));
            // Packets are gathered into sends of about 64 KiB, so the reader has to split them
            // apart; the second condition flushes the shorter rest.
            if (chunk.Length >= 64 * 1024 || i == sizes.Length - 1)
            {
                // GetBuffer returns the whole backing array, which can be longer than what was
                // written, so Length limits the send.
                peer.Send(chunk.GetBuffer(), 0, (int)chunk.Length, SocketFlags.None);
                chunk.SetLength(0);
            }
        }
    }

    [Fact]
    public void AThousandConnectDisconnectCyclesLeakNoThreadOrSocket()
    {
        using var server = new LoopbackServer();
        // Warm up once so lazily made runtime threads and handles are counted in the baseline.
        Cycle(server, localClose: true);
        var (threadsBefore, handlesBefore) = Census();

        // Alternates which side ends the connection, since both ways must release the thread and
        // the socket.
        for (var i = 0; i < 1000; i++)
            Cycle(server, localClose: i % 2 == 0);

        var (threadsAfter, handlesAfter) = Census();
        // The thread pool may add a few workers of its own; a leak would add one thread per cycle.
        Assert.True(threadsAfter <= threadsBefore + 16, $"threads {threadsBefore} -> {threadsAfter}");
        // One leaked handle per cycle would add about 1,000, far beyond the margin of 8.
        Assert.True(handlesAfter <= handlesBefore + 8, $"handles {handlesBefore} -> {handlesAfter}");
    }

    private static void Cycle(LoopbackServer server, bool localClose)
    {
        var client = new ClientSocket();
        var events = new ClientEvents(client);
        client.Connect(server.Address);
        using var peer = server.Accept();
        events.Next("connected");
        if (localClose)
        {
            client.Close();
        }
        else
        {
            // The client's Close is not called on this path, so it has to end its thread and
            // release its socket by itself.
            peer.Shutdown(SocketShutdown.Both);
        }
        events.Next("disconnected");
        // Waiting for the thread here keeps one that is still ending out of the next census.
        Assert.True(LoopbackServer.ReceiveThreadEnds(client), "the receive thread did not end");
        Assert.False(client.IsConnected);
    }

    private static (int Threads, int Handles) Census()
    {
        using var process = Process.GetCurrentProcess();
        return (process.Threads.Count, process.HandleCount);
    }
}
