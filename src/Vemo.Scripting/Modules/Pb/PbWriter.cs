using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>
/// The encoder's output: protobuf wire primitives written straight into one growing array. Each call is a
/// bounds check and a few stores; the coded stream's per-call setup was the larger part of encoding small
/// nested messages. Values are laid out exactly as the coded stream writes them.
/// </summary>
internal sealed class PbWriter
{
    private byte[] _buffer;
    private int _position;

    public PbWriter(int capacity = 1024) => _buffer = new byte[Math.Max(capacity, 16)];

    public int Position => _position;

    public byte[] Buffer => _buffer;

    public void Reset() => _position = 0;

    /// <summary>Drops what was written after <paramref name="position"/>.</summary>
    public void Truncate(int position) => _position = Math.Min(_position, position);

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _position);

    /// <summary>A tag made beforehand (<see cref="PbField.Tag"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteTag(uint tag) => WriteVarint32(tag);

    public void WriteRawTag(byte b)
    {
        Reserve(1);
        _buffer[_position++] = b;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt32(int value) => WriteVarint64((ulong)(long)value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt64(long value) => WriteVarint64((ulong)value);

    public void WriteUInt32(uint value) => WriteVarint32(value);

    public void WriteUInt64(ulong value) => WriteVarint64(value);

    public void WriteSInt32(int value) => WriteVarint32((uint)((value << 1) ^ (value >> 31)));

    public void WriteSInt64(long value) => WriteVarint64((ulong)((value << 1) ^ (value >> 63)));

    public void WriteEnum(int value) => WriteInt32(value);

    public void WriteBool(bool value) => WriteRawTag(value ? (byte)1 : (byte)0);

    public void WriteFixed32(uint value)
    {
        Reserve(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_position), value);
        _position += 4;
    }

    public void WriteFixed64(ulong value)
    {
        Reserve(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(_position), value);
        _position += 8;
    }

    public void WriteSFixed32(int value) => WriteFixed32((uint)value);

    public void WriteSFixed64(long value) => WriteFixed64((ulong)value);

    public void WriteFloat(float value) => WriteFixed32(BitConverter.SingleToUInt32Bits(value));

    public void WriteDouble(double value) => WriteFixed64(BitConverter.DoubleToUInt64Bits(value));

    /// <summary>Bytes as they are, without a length.</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_position));
        _position += bytes.Length;
    }

    /// <summary>Writes a one-byte length placeholder; returns where the payload starts (for <see cref="EndLength"/>).</summary>
    public int BeginLength()
    {
        WriteRawTag(0);
        return _position;
    }

    /// <summary>Fills in the length of the payload since <paramref name="start"/>, moving it up when the length takes more than one byte.</summary>
    public void EndLength(int start)
    {
        var length = _position - start;
        if (length < 0x80)
        {
            _buffer[start - 1] = (byte)length;
            return;
        }
        var extra = Google.Protobuf.CodedOutputStream.ComputeLengthSize(length) - 1;
        Reserve(extra);
        System.Buffer.BlockCopy(_buffer, start, _buffer, start + extra, length);
        _position += extra;
        var at = start - 1;
        var value = (uint)length;
        while (value >= 0x80)
        {
            _buffer[at++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[at] = (byte)value;
    }

    /// <summary>A length-prefixed payload (string or bytes).</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint32((uint)bytes.Length);
        Reserve(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_position));
        _position += bytes.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint32(uint value) => WriteVarint64(value);

    // Values below 0x80 (most tags, lengths and small numbers) take one store; the rest take the loop.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint64(ulong value)
    {
        var buffer = _buffer;
        var at = _position;
        if (value < 0x80 && (uint)at < (uint)buffer.Length)
        {
            buffer[at] = (byte)value;
            _position = at + 1;
            return;
        }
        WriteLongVarint64(value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WriteLongVarint64(ulong value)
    {
        Reserve(10);
        var buffer = _buffer;
        var at = _position;
        while (value >= 0x80)
        {
            buffer[at++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[at++] = (byte)value;
        _position = at;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Reserve(int count)
    {
        if (_buffer.Length - Position < count)
            Grow(count);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(int count) =>
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Position + count));
}
