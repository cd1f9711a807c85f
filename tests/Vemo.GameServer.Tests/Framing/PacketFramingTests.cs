/*
 * Tests the packet framing on in-memory streams, without a server. A packet is a 16-bit size, a
 * 16-bit id and the payload, low byte first, and the size counts the id's two bytes. The cases
 * cover packets back to back, sizes too small for a payload, a stream that breaks off and the
 * largest payload.
 */
using Vemo.GameServer.Protocol;

namespace Vemo.GameServer.Tests.Framing;

public sealed class PacketFramingTests
{
    private static async Task<Packet?> ReadAsync(Stream stream) => await PacketFraming.ReadAsync(stream, CancellationToken.None);

    [Fact]
    public async Task Two_packets_in_one_buffer_read_as_two_in_order()
    {
        var both = PacketFraming.Frame(new Packet(2, "ada"u8.ToArray())).Concat(PacketFraming.Frame(new Packet(700, [0, 1, 2, 255]))).ToArray();
        using var stream = new MemoryStream(both);
        var first = (await ReadAsync(stream))!.Value;
        var second = (await ReadAsync(stream))!.Value;
        Assert.Equal((2, "ada"), (first.MessageId, System.Text.Encoding.UTF8.GetString(first.Payload)));
        Assert.Equal(700, second.MessageId);
        Assert.Equal([0, 1, 2, 255], second.Payload);
        // An end between two packets is a normal end and gives null, unlike an end inside one.
        Assert.Null(await ReadAsync(stream));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public async Task Sizes_below_three_carry_no_payload(int size)
    {
        // After the small size and id 9 comes a packet of size 3 with id 8 and payload 42. It
        // reads correctly only if the first packet took exactly four bytes, whatever its size
        // field said.
        using var stream = new MemoryStream([(byte)size, 0, 9, 0, 3, 0, 8, 0, 42]);
        var empty = (await ReadAsync(stream))!.Value;
        Assert.Equal((9, 0), (empty.MessageId, empty.Payload.Length));
        var next = (await ReadAsync(stream))!.Value;
        Assert.Equal(8, next.MessageId);
        Assert.Equal([42], next.Payload);
    }

    [Fact]
    public async Task A_stream_ending_inside_a_packet_is_reported()
    {
        // Size 10 announces 8 payload bytes, but only two follow.
        using var stream = new MemoryStream([10, 0, 5, 0, 1, 2]);
        Assert.Contains("inside a packet", (await Assert.ThrowsAsync<EndOfStreamException>(() => ReadAsync(stream))).Message);
    }

    [Fact]
    public void Oversized_payloads_are_refused()
    {
        // The first two bytes are the size, here the largest 16-bit value. One more payload byte
        // would not fit, so Frame must throw.
        Assert.Equal(65535, BitConverter.ToUInt16(PacketFraming.Frame(new Packet(1, new byte[PacketFraming.MaxPayload])), 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => PacketFraming.Frame(new Packet(1, new byte[PacketFraming.MaxPayload + 1])));
    }
}
