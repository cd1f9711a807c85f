using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VemoApp;

/// <summary>
/// The state of a read window (begin ≤ pos ≤ size ≤ array length) as a value: held in place by the decoder, so a
/// read touches the decoder's own fields, not a second object. Anything that would leave the window raises "invalid pos.".
/// </summary>
internal struct SprotoReadWindow
{
    private byte[] buffer;
    private int begin;
    private int pos;
    private int size;

    public SprotoReadWindow()
    {
        buffer = [];
    }

    public readonly byte[] Buffer => buffer;

    public readonly int Position => pos - begin;

    public readonly int Offset => pos;

    public readonly int Length => size - begin;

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

    /// <summary>Sets the window to <paramref name="size"/> bytes of <paramref name="buffer"/> from <paramref name="offset"/>, a part of a window already checked.</summary>
    public void InitWithin(byte[] buffer, int offset, int size)
    {
        Debug.Assert(offset >= 0 && offset + size <= buffer.Length);
        // Records of one list share an array: storing it once spares a write barrier per record.
        if (!ReferenceEquals(this.buffer, buffer))
            this.buffer = buffer;
        begin = offset;
        pos = offset;
        this.size = offset + size;
    }

    public readonly void CopyTo(ref SprotoReadWindow other) => other.Init(buffer, begin, size - begin);

    public byte ReadByte()
    {
        if (pos >= size)
            SprotoTypeSize.error("invalid pos.");
        return buffer[pos++];
    }

    public void Seek(int offset)
    {
        if (offset < 0 || (long)begin + offset > size)
            SprotoTypeSize.error("invalid pos.");
        pos = begin + offset;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<byte> ReadSpan(int count)
    {
        int at = pos;
        if ((uint)count > (uint)(size - at))
            SprotoTypeSize.error("invalid pos.");
        pos = at + count;
        return new ReadOnlySpan<byte>(buffer, at, count);
    }

    /// <summary>Moves past the next <paramref name="count"/> bytes; returns the absolute index they start at.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Skip(int count)
    {
        int at = pos;
        if ((uint)count > (uint)(size - at))
            SprotoTypeSize.error("invalid pos.");
        pos = at + count;
        return at;
    }

    public readonly ReadOnlySpan<byte> Peek(int count)
    {
        if ((uint)count > (uint)(size - pos))
            SprotoTypeSize.error("invalid pos.");
        return new ReadOnlySpan<byte>(buffer, pos, count);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadUInt32()
    {
        int at = pos;
        if (size - at < sizeof(uint))
            SprotoTypeSize.error("invalid pos.");
        pos = at + sizeof(uint);
        return UInt32At(at);
    }

    /// <summary>A 32-bit length followed by as many bytes as it says, both inside the window; leaves the position on the bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadLength()
    {
        uint length = ReadUInt32();
        if (length > (uint)(size - pos))
            SprotoTypeSize.error("invalid pos.");
        return (int)length;
    }

    /// <summary>A little-endian 16-bit number at a window-relative index, without moving the position.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly ushort PeekUInt16(int windowIndex)
    {
        if (windowIndex < 0 || size - begin - windowIndex < sizeof(ushort))
            SprotoTypeSize.error("invalid pos.");
        return UInt16At(begin + windowIndex);
    }

    /// <summary>Like <see cref="PeekUInt16"/> for an index the caller has already checked against the window.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly ushort PeekUInt16Checked(int windowIndex)
    {
        Debug.Assert(windowIndex >= 0 && size - begin - windowIndex >= sizeof(ushort));
        return UInt16At(begin + windowIndex);
    }

    // Only for indices checked against the window, which never extends past the array.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly uint UInt32At(int index)
    {
        uint value = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), index));
        return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly ushort UInt16At(int index)
    {
        ushort value = Unsafe.ReadUnaligned<ushort>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), index));
        return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    }
}
