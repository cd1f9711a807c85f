using System.Buffers.Binary;
using System.Text;

namespace VemoApp;

/// <summary>
/// Encoder state of one record: <see cref="open"/>, writes in ascending tag order, <see cref="close"/>.
/// The header is reserved for every possible field at open and compacted once at close.
/// </summary>
public sealed partial class SprotoTypeSerialize
{
    private const int MaxInline = 0x7ffe;
    private const int MaxSkipRecord = 0xffff;

    private readonly int max_field_count;

    private int header_idx;
    private readonly int header_sz;
    private int header_cap;
    private SprotoStream? data;
    private int data_idx;
    private int lasttag;
    private int index;

    public SprotoTypeSerialize(int max_field_count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(max_field_count);
        this.max_field_count = max_field_count;
        header_sz = SprotoTypeSize.sizeof_header + max_field_count * SprotoTypeSize.sizeof_field;
    }

    public void open(SprotoStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        data = stream;
        header_cap = SprotoTypeSize.sizeof_header;
        lasttag = -1;
        index = 0;
        header_idx = stream.Position + SprotoTypeSize.sizeof_header;
        data_idx = stream.Position + header_sz;
        stream.Seek(data_idx, SeekOrigin.Begin);
    }

    /// <summary>Writes the field count, moves the data part up behind the last field record, returns the record's length.</summary>
    public int close()
    {
        var stream = Stream;
        stream.WriteUInt16At(header_idx - SprotoTypeSize.sizeof_header, (ushort)index);
        stream.MoveUp(data_idx, header_sz - header_cap);
        return stream.Position - header_idx + SprotoTypeSize.sizeof_header;
    }

    public void write_integer(long integer, int tag)
    {
        if ((ulong)integer <= MaxInline)
        {
            write_tag(tag, (int)(integer + 1) * 2);
            return;
        }
        // The length prefix and the value go out as one store: 4 then the 32-bit value, or 8 then the 64-bit one.
        if (integer == (int)integer)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(Stream.Take(SprotoTypeSize.sizeof_length + sizeof(int)),
                (ulong)(uint)(int)integer << 32 | sizeof(int));
        }
        else
        {
            var block = Stream.Take(SprotoTypeSize.sizeof_length + sizeof(long));
            BinaryPrimitives.WriteUInt32LittleEndian(block, sizeof(long));
            BinaryPrimitives.WriteInt64LittleEndian(block[SprotoTypeSize.sizeof_length..], integer);
        }
        write_tag(tag, 0);
    }

    public void write_int32(int integer, int tag) => write_integer(integer, tag);

    public void write_uint32(uint integer, int tag) => write_integer(integer, tag);

    public void write_int64(long integer, int tag) => write_integer(integer, tag);

    public void write_uint64(ulong integer, int tag) => write_integer((long)integer, tag);

    /// <summary>
    /// Fixed point with three decimals: the value times 1000 in 32-bit float, rounded to the nearest thousandth (halves
    /// away from zero), so a value read from the wire is written back as the integer it came from.
    /// </summary>
    public void write_float32(float value, int tag)
    {
        float scaled = value * 1000f;
        write_integer((int)MathF.Round(scaled, MidpointRounding.AwayFromZero), tag);
    }

    /// <summary>
    /// Fixed point with three decimals: the value times 1000, rounded to the nearest thousandth (halves away from zero)
    /// in 64 bits, so a value read from the wire is written back as the integer it came from.
    /// </summary>
    public void write_double(double value, int tag)
    {
        double scaled = value * 1000.0;
        write_integer((long)Math.Round(scaled, MidpointRounding.AwayFromZero), tag);
    }

    public void write_boolean(bool b, int tag) => write_integer(b ? 1 : 0, tag);

    public void write_enum<T>(T value, int tag) where T : struct, Enum => write_integer(SprotoEnum<T>.ToInt64(value), tag);

    public void write_string(string str, int tag)
    {
        ArgumentNullException.ThrowIfNull(str);
        write_utf8(str);
        write_tag(tag, 0);
    }

    public void write_bytes(byte[] bytes, int tag)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        fill_size(bytes.Length);
        bytes.CopyTo(Stream.Take(bytes.Length));
        write_tag(tag, 0);
    }

    public void write_obj(SprotoTypeBase obj, int tag)
    {
        ArgumentNullException.ThrowIfNull(obj);
        write_record_block(obj);
        write_tag(tag, 0);
    }

    private SprotoStream Stream => data ?? NotOpen();

    private static SprotoStream NotOpen() => throw new InvalidOperationException("the record encoder is used before open(stream)");

    private void write_tag(int tag, int record)
    {
        if (tag <= lasttag || tag >= max_field_count)
            TagOutOfOrder(tag);
        int gap = tag - lasttag - 1;
        if (gap > 0)
        {
            int skip = 2 * gap - 1;
            if (skip > MaxSkipRecord)
                SprotoTypeSize.error("tag is too big.");
            write_field_record(skip);
        }
        write_field_record(record);
        lasttag = tag;
    }

    private void TagOutOfOrder(int tag) => throw new ArgumentOutOfRangeException(nameof(tag), tag,
        "field tags must ascend (last was " + lasttag + ") and stay below the record's max_field_count " + max_field_count);

    private void write_field_record(int record)
    {
        Stream.WriteUInt16At(header_idx + header_cap - SprotoTypeSize.sizeof_header, (ushort)record);
        header_cap += SprotoTypeSize.sizeof_field;
        index++;
    }

    private void fill_size(int sz)
    {
        if (sz < 0)
            SprotoTypeSize.error("fill invalid size.");
        BinaryPrimitives.WriteInt32LittleEndian(Stream.Take(SprotoTypeSize.sizeof_length), sz);
    }

    private void write_utf8(string str)
    {
        // With room for the worst case (3 bytes per UTF-16 unit) the string is encoded in one pass behind its
        // prefix; otherwise it is counted first, so the stream grows exactly as far as the bytes need.
        var free = Stream.Free;
        if (free.Length >= SprotoTypeSize.sizeof_length + (long)str.Length * 3)
        {
            int written = Encoding.UTF8.GetBytes(str, free[SprotoTypeSize.sizeof_length..]);
            BinaryPrimitives.WriteInt32LittleEndian(free, written);
            Stream.Advance(SprotoTypeSize.sizeof_length + written);
            return;
        }
        int length = Encoding.UTF8.GetByteCount(str);
        fill_size(length);
        Encoding.UTF8.GetBytes(str, Stream.Take(length));
    }

    /// <summary>A length prefix reserved first, the record encoded in place after it, then the length filled in.</summary>
    private void write_record_block(SprotoTypeBase obj)
    {
        var stream = Stream;
        int lengthIdx = stream.Position;
        stream.Take(SprotoTypeSize.sizeof_length);
        int length = obj.encode(stream);
        stream.WriteUInt32At(lengthIdx, (uint)length);
    }
}
