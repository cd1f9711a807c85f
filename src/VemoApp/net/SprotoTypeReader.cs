using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ReadOnlySpan<byte> ReadSpan(int count)
    {
        int at = pos;
        if ((uint)count > (uint)(size - at))
            SprotoTypeSize.error("invalid pos.");
        pos = at + count;
        return new ReadOnlySpan<byte>(buffer, at, count);
    }

    /// <summary>Moves past the next <paramref name="count"/> bytes; returns the absolute index they start at.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int Skip(int count)
    {
        int at = pos;
        if ((uint)count > (uint)(size - at))
            SprotoTypeSize.error("invalid pos.");
        pos = at + count;
        return at;
    }

    /// <summary>Sets the window to <paramref name="size"/> bytes from absolute index <paramref name="offset"/> of <paramref name="outer"/>'s array, a part of its window it has already checked.</summary>
    internal void InitWithin(SprotoTypeReader outer, int offset, int size)
    {
        Debug.Assert(offset >= outer.begin && offset + size <= outer.size);
        buffer = outer.buffer;
        begin = offset;
        pos = offset;
        this.size = offset + size;
    }

    /// <summary>The next <paramref name="count"/> bytes, without moving the position.</summary>
    internal ReadOnlySpan<byte> Peek(int count)
    {
        if ((uint)count > (uint)(size - pos))
            SprotoTypeSize.error("invalid pos.");
        return new ReadOnlySpan<byte>(buffer, pos, count);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal uint ReadUInt32()
    {
        int at = pos;
        if (size - at < sizeof(uint))
            SprotoTypeSize.error("invalid pos.");
        pos = at + sizeof(uint);
        return UInt32At(at);
    }

    /// <summary>
    /// A 32-bit length followed by as many bytes as it says, both inside the window; returns the length and
    /// leaves the position on the bytes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int ReadLength()
    {
        uint length = ReadUInt32();
        if (length > (uint)(size - pos))
            SprotoTypeSize.error("invalid pos.");
        return (int)length;
    }

    /// <summary>A little-endian 16-bit number at a window-relative index, without moving the position.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ushort PeekUInt16(int windowIndex)
    {
        if (windowIndex < 0 || size - begin - windowIndex < sizeof(ushort))
            SprotoTypeSize.error("invalid pos.");
        return UInt16At(begin + windowIndex);
    }

    // Only for indices checked against the window, which never extends past the array.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint UInt32At(int index)
    {
        uint value = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), index));
        return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ushort UInt16At(int index)
    {
        ushort value = Unsafe.ReadUnaligned<ushort>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), index));
        return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    }

    internal void CopyWindowOf(SprotoTypeReader other) => Init(other.buffer, other.begin, other.size - other.begin);
}
