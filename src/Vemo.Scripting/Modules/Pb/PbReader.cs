using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Google.Protobuf;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>
/// The decoder's input: protobuf wire primitives read straight from one array with a plain position. The
/// values are those a coded stream reads; the per-call state a coded stream keeps was a large part of
/// decoding small nested messages.
/// </summary>
internal sealed class PbReader
{
    private const string Truncated = "While parsing a protocol message, the input ended unexpectedly in the middle of a field.  " +
        "This could mean either that the input has been truncated or that an embedded message misreported its own length.";
    private const int MaxGroupDepth = 100;

    private byte[] _data = [];
    private int _end;
    private int _position;
    private uint _lastTag;

    /// <summary>Starts reading the first <paramref name="length"/> bytes of <paramref name="data"/>.</summary>
    public void Start(byte[] data, int length)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)length, (uint)data.Length, nameof(length));
        _data = data;
        _end = length;
        _position = 0;
        _lastTag = 0;
    }

    public int Position => _position;

    /// <summary>Goes back to <paramref name="position"/>, a position this reader had: the next read sees that data again.</summary>
    public void Rewind(int position) => _position = position;

    /// <summary>The next tag; 0 at the end of the data.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadTag()
    {
        var at = _position;
        uint tag;
        if ((uint)at < (uint)_end && _data[at] < 0x80)
        {
            tag = _data[at];
            _position = at + 1;
        }
        else
        {
            if (at >= _end)
                return _lastTag = 0;
            tag = (uint)ReadLongVarint();
        }
        if (WireFormat.GetTagFieldNumber(tag) == 0)
            throw new PbWireException("Protocol message contained an invalid tag (zero).");
        return _lastTag = tag;
    }

    /// <summary>Reads the next tag if it is the one-byte <paramref name="tag"/>; false (and nothing read) otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReadTag(byte tag)
    {
        var at = _position;
        if ((uint)at >= (uint)_end || _data[at] != tag)
            return false;
        _position = at + 1;
        _lastTag = tag;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadVarint()
    {
        var at = _position;
        if ((uint)at < (uint)_end && _data[at] < 0x80)
        {
            _position = at + 1;
            return _data[at];
        }
        return ReadLongVarint();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ulong ReadLongVarint()
    {
        ulong value = 0;
        var at = _position;
        for (var shift = 0; shift < 70; shift += 7)
        {
            if (at >= _end)
                throw new PbWireException(Truncated);
            var b = _data[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                _position = at;
                return value;
            }
        }
        throw new PbWireException("CodedInputStream encountered a malformed varint.");
    }

    /// <summary>A length prefix; negative when it does not fit an int (callers refuse it).</summary>
    public int ReadLength() => (int)ReadVarint();

    public int ReadInt32() => (int)ReadVarint();

    public long ReadInt64() => (long)ReadVarint();

    public uint ReadUInt32() => (uint)ReadVarint();

    public ulong ReadUInt64() => ReadVarint();

    public int ReadSInt32()
    {
        var n = (uint)ReadVarint();
        return (int)(n >> 1) ^ -(int)(n & 1);
    }

    public long ReadSInt64()
    {
        var n = ReadVarint();
        return (long)(n >> 1) ^ -(long)(n & 1);
    }

    public bool ReadBool() => ReadVarint() != 0;

    public int ReadEnum() => (int)ReadVarint();

    public uint ReadFixed32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public ulong ReadFixed64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public int ReadSFixed32() => (int)ReadFixed32();

    public long ReadSFixed64() => (long)ReadFixed64();

    public float ReadFloat() => BitConverter.UInt32BitsToSingle(ReadFixed32());

    public double ReadDouble() => BitConverter.UInt64BitsToDouble(ReadFixed64());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> Take(int count)
    {
        var at = _position;
        if (_end - at < count)
            throw new PbWireException(Truncated);
        _position = at + count;
        return _data.AsSpan(at, count);
    }

    /// <summary>Steps over the value of the field whose tag was read last (a whole group for a group start).</summary>
    public void SkipLastField() => Skip(_lastTag, 0);

    private void Skip(uint tag, int depth)
    {
        switch (WireFormat.GetTagWireType(tag))
        {
            case WireFormat.WireType.Varint:
                ReadVarint();
                break;
            case WireFormat.WireType.Fixed64:
                Take(8);
                break;
            case WireFormat.WireType.Fixed32:
                Take(4);
                break;
            case WireFormat.WireType.LengthDelimited:
                var length = ReadLength();
                if (length < 0)
                    throw new PbWireException("CodedInputStream encountered an embedded string or message which claimed to have negative size.");
                Take(length);
                break;
            case WireFormat.WireType.StartGroup:
                if (depth >= MaxGroupDepth)
                    throw new PbWireException("Protocol message had too many levels of nesting.");
                var number = WireFormat.GetTagFieldNumber(tag);
                while (true)
                {
                    var next = ReadTag();
                    if (next == 0)
                        throw new PbWireException(Truncated);
                    if (WireFormat.GetTagWireType(next) == WireFormat.WireType.EndGroup)
                    {
                        if (WireFormat.GetTagFieldNumber(next) != number)
                            throw new PbWireException("Protocol message contained a group end tag that did not match its start.");
                        break;
                    }
                    Skip(next, depth + 1);
                }
                break;
            case WireFormat.WireType.EndGroup:
                throw new PbWireException("Protocol message contained a group end tag without its start.");
            default:
                throw new PbWireException("Protocol message contained a tag with an invalid wire type.");
        }
    }
}
