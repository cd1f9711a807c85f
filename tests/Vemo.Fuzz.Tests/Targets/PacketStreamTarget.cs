/*
 * Sends each input over a real loopback connection and compares the client's events with a list
 * worked out separately from the same bytes. The listener starts in the constructor and serves run
 * after run, while a run makes its own client and event queue. Packets computes what must arrive,
 * and Expect takes the events off the queue one at a time, so order counts as well as content.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using CsCheck;
using VemoApp;

namespace Vemo.Fuzz.Tests.Targets;

/// <summary>
/// The packet stream, through a loopback socket: a server sends the input and closes; the client delivers exactly the
/// whole packets the bytes hold, in order, then one Disconnected.
/// </summary>
internal sealed class PacketStreamTarget : IFuzzTarget, IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public PacketStreamTarget() => _listener.Start();

    public string Name => "packet stream";

    /// <summary>
    /// The first seed holds id 1 without payload, then size 5, id 7 and payload 1, 2, 3. The second
    /// has sizes 0 and 1, then a header announcing 1026 payload bytes (0x0404 - 2) of which two
    /// follow, so that packet must not be delivered.
    /// </summary>
    public Gen<byte[]> Inputs { get; } = Mutations.Of(
        [2, 0, 1, 0, 5, 0, 7, 0, 1, 2, 3],
        [0, 0, 9, 0, 1, 0, 9, 0, 4, 4, 0xFF, 0xFF, 1, 2],
        [.. Packet(1000, new byte[1500]), .. Packet(3, [])]);

    public bool Run(byte[] input)
    {
        var client = new ClientSocket();
        var events = new BlockingCollection<(string Kind, uint Id, byte[] Payload)>();
        client.OnRecv += (id, stream) => events.Add(("recv", id, stream.ToArray()));
        client.OnConnected += () => events.Add(("connected", 0, []));
        client.OnDisconnected += () => events.Add(("disconnected", 0, []));
        client.OnError += reason => events.Add(("error " + reason, 0, []));
        client.Connect(((IPEndPoint)_listener.LocalEndpoint).ToString());
        using (var peer = _listener.AcceptSocket())
        {
            peer.Send(input);
            // Ends only the sending side: the client reads all the bytes and then the end of the
            // stream, while this socket stays open until the events are checked.
            peer.Shutdown(SocketShutdown.Send);
            var expected = Packets(input);
            Expect(events, "connected");
            foreach (var (id, payload) in expected)
            {
                var e = Expect(events, "recv");
                if (e.Id != id || !e.Payload.AsSpan().SequenceEqual(payload))
                    throw new InvalidOperationException($"packet {id} of {payload.Length} bytes arrived as {e.Id} of {e.Payload.Length}");
            }
            Expect(events, "disconnected");
        }
        client.Close();
        // Does not wait, so it sees only what is queued by now.
        if (events.TryTake(out var extra, TimeSpan.Zero))
            throw new InvalidOperationException($"an event after the end: {extra.Kind}");
        return true;
    }

    public void Dispose() => _listener.Stop();

    private static (string Kind, uint Id, byte[] Payload) Expect(BlockingCollection<(string Kind, uint Id, byte[] Payload)> events, string kind)
    {
        if (!events.TryTake(out var e, Bound))
            throw new TimeoutException($"no {kind} event within {Bound}");
        // An error event carries its reason in Kind, so it matches no expected kind and the reason
        // shows in this message.
        if (e.Kind != kind)
            throw new InvalidOperationException($"expected {kind}, got {e.Kind}");
        return e;
    }

    /// <summary>The whole packets in a byte stream, by the framing: size (id + payload, below 3 means none), id, payload.</summary>
    private static List<(uint Id, byte[] Payload)> Packets(byte[] bytes)
    {
        var packets = new List<(uint, byte[])>();
        var at = 0;
        // Four bytes are the smallest whole packet: a size and an id. A shorter rest, or a payload
        // that is cut off, ends the list without an entry.
        while (bytes.Length - at >= 4)
        {
            int size = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
            uint id = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 2));
            // The size counts the two id bytes, so size 5 means 3 payload bytes; 0, 1 and 2 all
            // mean none.
            var payload = size < 3 ? 0 : size - 2;
            if (bytes.Length - at - 4 < payload)
                break;
            packets.Add((id, bytes[(at + 4)..(at + 4 + payload)]));
            at += 4 + payload;
        }
        return packets;
    }

    private static byte[] Packet(ushort id, byte[] payload)
    {
        var bytes = new byte[4 + payload.Length];
        // A payload of 1500 bytes is written as size 1502. The sum has to fit 16 bits, so a
        // payload may have at most 65533 bytes.
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)(payload.Length + 2));
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2), id);
        payload.CopyTo(bytes, 4);
        return bytes;
    }
}
