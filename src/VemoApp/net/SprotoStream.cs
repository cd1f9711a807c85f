using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace VemoApp;

/// <summary>Growable output buffer of the encoder; capacity doubles from 128 bytes and stays below 16 MiB.</summary>
public sealed class SprotoStream
{
    private const int InitialSize = 128;

    private int size;
    private int pos;
    private byte[] buffer;

    public SprotoStream()
    {
        size = InitialSize;
        pos = 0;
        buffer = new byte[size];
    }

    public int Position => pos;

    /// <summary>The storage itself (capacity bytes, of which the first <see cref="Position"/> are written).</summary>
    public byte[] Buffer => buffer;

    public byte this[int i]
    {
        get
        {
            if (i < 0 || i >= size)
                SprotoTypeSize.error("invalid idx:" + i + "@get");
            return buffer[i];
        }
        set
        {
            if (i < 0 || i >= size)
                SprotoTypeSize.error("invalid idx:" + i + "@set");
            buffer[i] = value;
        }
    }

    public void WriteByte(byte v)
    {
        expand(1);
        buffer[pos++] = v;
    }

    public void Write(byte[] data, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, data.Length - offset);
        data.AsSpan(offset, count).CopyTo(Take(count));
    }

    /// <summary>Moves the position; <see cref="SeekOrigin.End"/> counts from the capacity. Seeking past it grows the stream.</summary>
    public int Seek(int offset, SeekOrigin origin)
    {
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => (long)pos + offset,
            SeekOrigin.End => (long)size + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin), origin, "unknown seek origin"),
        };
        if (target < 0)
            SprotoTypeSize.error("invalid pos.");
        if (target > size)
            expand(target - pos);
        pos = (int)target;
        return pos;
    }

    /// <summary>Copies <paramref name="count"/> bytes from the position into <paramref name="data"/> and advances.</summary>
    public void Read(byte[] data, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, data.Length - offset);
        if ((long)pos + count > size)
            SprotoTypeSize.error("invalid pos.");
        buffer.AsSpan(pos, count).CopyTo(data.AsSpan(offset, count));
        pos += count;
    }

    /// <summary>Shifts the bytes from <paramref name="position"/> to the current position down by <paramref name="up_count"/>.</summary>
    public void MoveUp(int position, int up_count)
    {
        if (up_count < 1)
            return;
        if (position - up_count < 0 || position > pos)
            SprotoTypeSize.error("invalid pos.");
        buffer.AsSpan(position, pos - position).CopyTo(buffer.AsSpan(position - up_count));
        pos -= up_count;
    }

    /// <summary>Reserves <paramref name="count"/> bytes at the position, advances past them and hands them out for writing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Span<byte> Take(int count)
    {
        if ((uint)count > (uint)(size - pos))
            expand(count);
        var span = new Span<byte>(buffer, pos, count);
        pos += count;
        return span;
    }

    /// <summary>The free capacity after the position, handed out without growing or advancing (see <see cref="Advance"/>).</summary>
    internal Span<byte> Free => buffer.AsSpan(pos);

    /// <summary>Moves the position past bytes written into <see cref="Free"/>.</summary>
    internal void Advance(int count)
    {
        if ((uint)count > (uint)(size - pos))
            SprotoTypeSize.error("invalid pos.");
        pos += count;
    }

    internal void WriteUInt32At(int index, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(index, 4), value);

    internal void WriteUInt16At(int index, ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(index, 2), value);

    private void expand(long needed)
    {
        if (size - pos >= needed)
            return;
        long capacity = size;
        while (capacity - pos < needed)
        {
            capacity *= 2;
            if (capacity >= SprotoTypeSize.encode_max_size)
                SprotoTypeSize.error("object is too large (>" + SprotoTypeSize.encode_max_size + ")");
        }
        var grown = new byte[capacity];
        buffer.AsSpan(0, size).CopyTo(grown);
        buffer = grown;
        size = (int)capacity;
    }
}
