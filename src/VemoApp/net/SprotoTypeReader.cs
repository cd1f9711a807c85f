using System.Buffers.Binary;

namespace VemoApp;

/// <summary>
/// A read window over a byte array. Every read stays inside the window (begin ≤ pos ≤ size ≤ array length);
/// anything that would leave it raises "invalid pos.".
/// </summary>
public sealed class SprotoTypeReader
{
    private byte[] buffer;
    private int begin;
    private int pos;
    private int size;

    public SprotoTypeReader()
    {
        buffer = [];
    }

    public SprotoTypeReader(byte[] buffer, int offset, int size)
    {
        this.buffer = [];
        Init(buffer, offset, size);
    }

    public byte[] Buffer => buffer;

    /// <summary>Read position relative to the window start.</summary>
    public int Position => pos - begin;

    /// <summary>Absolute read index in <see cref="Buffer"/>.</summary>
    public int Offset => pos;

    public int Length => size - begin;

    /// <summary>Sets the window to <paramref name="size"/> bytes of <paramref name="buffer"/> from <paramref name="offset"/>.</summary>
    public void Init(byte[] buffer, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (offset < 0 || size < 0 || (long)offset + size > buffer.Length)
            SprotoTypeSize.error("invalid pos.");
        this.buffer = buffer;
        begin = offset;
        pos = offset;
        this.size = offset + size;
    }

    public byte ReadByte()
    {
        if (pos >= size)
            SprotoTypeSize.error("invalid pos.");
        return buffer[pos++];
    }

    public void Read(byte[] data, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, data.Length - offset);
        ReadSpan(size).CopyTo(data.AsSpan(offset, size));
    }

    /// <summary>Moves to <paramref name="offset"/> bytes from the window start.</summary>
    public void Seek(int offset)
    {
        if (offset < 0 || (long)begin + offset > size)
            SprotoTypeSize.error("invalid pos.");
        pos = begin + offset;
    }

    /// <summary>The next <paramref name="count"/> bytes, read in place; the position moves past them.</summary>
    internal ReadOnlySpan<byte> ReadSpan(long count)
    {
        if (count < 0 || pos + count > size)
            SprotoTypeSize.error("invalid pos.");
        var span = new ReadOnlySpan<byte>(buffer, pos, (int)count);
        pos += (int)count;
        return span;
    }

    internal uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(ReadSpan(4));

    /// <summary>A little-endian 16-bit number at a window-relative index, without moving the position.</summary>
    internal ushort PeekUInt16(int windowIndex)
    {
        if (windowIndex < 0 || (long)begin + windowIndex + 2 > size)
            SprotoTypeSize.error("invalid pos.");
        return BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(begin + windowIndex, 2));
    }

    internal void CopyWindowOf(SprotoTypeReader other) => Init(other.buffer, other.begin, other.size - other.begin);
}
