using System.Buffers.Binary;

namespace Vemo.GameServer.Protocol;

/// <summary>
/// The wire form: a 2-byte little-endian size (2 + payload length), a 2-byte little-endian message id, the payload.
/// A size below 3 carries no payload.
/// </summary>
public static class PacketFraming
{
    public const int HeaderSize = 4;
    public const int MaxPayload = ushort.MaxValue - 2;

    public static byte[] Frame(Packet packet)
    {
        if (packet.Payload.Length > MaxPayload)
            throw new ArgumentOutOfRangeException(nameof(packet), $"a payload of {packet.Payload.Length} bytes exceeds the {MaxPayload}-byte limit of the size field");
        var bytes = new byte[HeaderSize + packet.Payload.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)(packet.Payload.Length + 2));
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2), packet.MessageId);
        packet.Payload.CopyTo(bytes, HeaderSize);
        return bytes;
    }

    /// <summary>Reads one packet; null when the peer closed the stream cleanly between packets.</summary>
    /// <exception cref="EndOfStreamException">The stream ended inside a packet.</exception>
    public static async Task<Packet?> ReadAsync(Stream stream, CancellationToken cancel)
    {
        var header = new byte[HeaderSize];
        var first = await stream.ReadAsync(header.AsMemory(0, HeaderSize), cancel).ConfigureAwait(false);
        if (first == 0)
            return null;
        await ReadExactAsync(stream, header.AsMemory(first), cancel).ConfigureAwait(false);
        var size = BinaryPrimitives.ReadUInt16LittleEndian(header);
        var id = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(2));
        var payload = new byte[Math.Max(0, size - 2)];
        await ReadExactAsync(stream, payload, cancel).ConfigureAwait(false);
        return new Packet(id, payload);
    }

    private static async Task ReadExactAsync(Stream stream, Memory<byte> buffer, CancellationToken cancel)
    {
        while (buffer.Length > 0)
        {
            var read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (read == 0)
                throw new EndOfStreamException("the peer closed the connection inside a packet");
            buffer = buffer[read..];
        }
    }
}
