/*
 * Checks how ClientSocket cuts the received byte stream into packets and how SendPacket lays them
 * out. A packet is a 16-bit size, a 16-bit id and the payload, both numbers little-endian; the
 * size counts the id and the payload but not itself, so one payload byte gives size 3 and five
 * bytes on the wire. LoopbackServer plays the peer, writing raw bytes for the receive tests and
 * reading exact counts for the send tests.
 */
using System.Text;

namespace VemoApp.Tests.Net;

public class ClientSocketFramingTests
{
    private static byte[] Bytes(string s) => Encoding.ASCII.GetBytes(s);

    /// <summary>
    /// The values run 3, 10, 17 and so on, and repeat only after 256 bytes, so a lost, doubled or
    /// swapped byte changes the comparison.
    /// </summary>
    private static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 3)).ToArray();

    /// <summary>
    /// Each case pairs raw wire bytes with the packets they must yield. The closing abc packet of
    /// the first case shows that the reader is still aligned after the short sizes.
    /// </summary>
    public static TheoryData<byte[], (uint Id, string Payload)[]> OneSegmentStreams => new()
    {
        // Sizes 0, 1 and 2 carry no payload and the very next bytes are the next header.
        {
            [.. LoopbackServer.Frame(0, 7, []), .. LoopbackServer.Frame(1, 8, []), .. LoopbackServer.Frame(2, 9, []), .. LoopbackServer.Packet(10, Bytes("abc"))],
            [(7, ""), (8, ""), (9, ""), (10, "abc")]
        },
        {
            [.. LoopbackServer.Packet(1, Bytes("a")), .. LoopbackServer.Packet(2, Bytes("bc"))],
            [(1, "a"), (2, "bc")]
        },
    };

    [Theory]
    [MemberData(nameof(OneSegmentStreams))]
    public void PacketsWrittenInOneSegmentArriveSeparatelyInOrderOnTheReceiveThread(byte[] wire, (uint Id, string Payload)[] expected)
    {
        using var server = new LoopbackServer();
        var (client, events, peer) = server.ConnectClient();
        peer.Send(wire);

        foreach (var (id, payload) in expected)
        {
            var e = events.Next("recv");
            Assert.Equal((id, payload), (e.Id, Encoding.ASCII.GetString(e.Payload!)));
            Assert.Equal(ClientSocket.ReceiveThreadName, e.ThreadName);
        }
        client.Close();
    }

    /// <summary>
    /// A chunk of 1 splits even the four header bytes. TCP may still join neighbouring sends, so
    /// the chunk size is the finest split offered and not a promise of how the bytes arrive.
    /// </summary>
    [Theory]
    [InlineData(3000, 7)]
    [InlineData(1025, 1)]
    [InlineData(ClientSocket.MaxPayloadSize, 4096)]
    public void PayloadSplitAcrossSegmentsArrivesOnceWhole(int length, int chunk)
    {
        using var server = new LoopbackServer();
        var (client, events, peer) = server.ConnectClient();
        var payload = Pattern(length);
        var wire = LoopbackServer.Packet(42, payload);
        // The last chunk is cut to what is left: 3004 wire bytes in chunks of 7 end with a single
        // byte.
        for (var offset = 0; offset < wire.Length; offset += chunk)
            peer.Send(wire, offset, Math.Min(chunk, wire.Length - offset), System.Net.Sockets.SocketFlags.None);
        // This second packet must be the very next event, which proves that the first was raised
        // once and ended at the right byte.
        peer.Send(LoopbackServer.Packet(43, Bytes("end")));

        var whole = events.Next("recv");
        Assert.Equal(42u, whole.Id);
        Assert.Equal(payload, whole.Payload);
        Assert.Equal(43u, events.Next("recv").Id);
        client.Close();
    }

    /// <summary>
    /// Only the low 16 bits of the id travel: 65541 goes out as 5 and 0x12345678 as 0x5678, so ids
    /// that differ only above bit 15 look the same to the peer.
    /// </summary>
    [Theory]
    [InlineData(65536u + 5, 3, 5)]
    [InlineData(0x12345678u, 1, 0x5678)]
    [InlineData(1000001u, 0, 1000001 & 0xFFFF)]
    public void SendFramesSizeIdAndPayloadLittleEndianWithTheIdCutTo16Bits(uint id, int length, int wireId)
    {
        using var server = new LoopbackServer();
        var (client, _, peer) = server.ConnectClient();
        var payload = Pattern(length);

        client.SendPacket(id, payload);

        Assert.Equal(LoopbackServer.Packet((ushort)wireId, payload), LoopbackServer.ReceiveExact(peer, length + 4));
        client.Close();
    }

    [Fact]
    public void LargestPayloadFillsTheSizeFieldAndALongerOneIsRefusedUnsent()
    {
        using var server = new LoopbackServer();
        var (client, events, peer) = server.ConnectClient();

        // With the two id bytes, 65534 payload bytes would need a size of 65536, one more than 16
        // bits can hold.
        var refused = Assert.Throws<ArgumentOutOfRangeException>(() => client.SendPacket(1, new byte[ClientSocket.MaxPayloadSize + 1]));
        Assert.Contains("65534 bytes", refused.Message);
        Assert.Contains("at most 65533", refused.Message);

        var largest = Pattern(ClientSocket.MaxPayloadSize);
        client.SendPacket(2, largest);
        client.SendPacket(3, [9]);

        // The first bytes the peer reads belong to id 2, so nothing of the refused packet was
        // sent. Its size is 65533 + 2 = 65535, or FF FF.
        var first = LoopbackServer.ReceiveExact(peer, largest.Length + 4);
        Assert.Equal([0xFF, 0xFF, 0x02, 0x00], first[..4]);
        Assert.Equal(largest, first[4..]);
        // The reused packet stream must not leak bytes of the longer packet into a shorter one.
        Assert.Equal([0x03, 0x00, 0x03, 0x00, 9], LoopbackServer.ReceiveExact(peer, 5));
        Assert.True(client.IsConnected);
        Assert.Empty(events.Drain());
        client.Close();
    }

    [Fact]
    public void SendWithoutConnectionOrWithNullDataIsDropped()
    {
        var idle = new ClientSocket();
        // Nothing is asserted for the idle client; the call passes by not throwing.
        idle.SendPacket(1, [1, 2]);

        using var server = new LoopbackServer();
        var (client, events, peer) = server.ConnectClient();
        client.SendPacket(4, null);
        client.SendPacket(5, [7]);

        // Packet 5 is the first thing the peer reads, which proves that null data sent nothing,
        // not even an empty packet with id 4.
        Assert.Equal(LoopbackServer.Packet(5, [7]), LoopbackServer.ReceiveExact(peer, 5));
        Assert.Empty(events.Drain());
        client.Close();
    }
}
