using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace VemoApp;

/// <summary>
/// Decoder state of one record: <see cref="read_tag"/> walks the field records, and one read per field
/// consumes its inline value or its next data block. Every read stays inside the reader's window.
/// </summary>
public sealed partial class SprotoTypeDeserialize
{
    // Not readonly: the window is a mutable value read and moved in place, with no second object to reach.
    private SprotoReadWindow reader = new();
    private int begin_data_pos;
    private int cur_field_pos;
    private int fn;
    private int tag = -1;
    private int value;

    /// <summary>Records nested deeper than this are refused: each level costs a stack frame, and a packet must not overflow the stack.</summary>
    public const int MaxNestingDepth = 100;

    // Decoder lent to every nested record read from this one: nested records decode one at a time, depth first.
    private SprotoTypeDeserialize? child;

    // How many records enclose the ones this decoder reads: 0 for a top-level decoder, one more for each child.
    private int depth;

    public SprotoTypeDeserialize()
    {
    }

    public SprotoTypeDeserialize(byte[] data)
    {
        init(data, 0);
    }

    public SprotoTypeDeserialize(SprotoTypeReader reader)
    {
        init(reader);
    }

    /// <summary>Starts decoding the record at <paramref name="offset"/>; the window runs to the end of the array.</summary>
    public void init(byte[] data, int offset)
    {
        ArgumentNullException.ThrowIfNull(data);
        clear();
        reader.Init(data, offset, data.Length - offset);
        read_header();
    }

    /// <summary>Starts decoding at the start of <paramref name="reader"/>'s window; that reader itself is not moved.</summary>
    public void init(SprotoTypeReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        clear();
        reader.CopyWindowTo(ref this.reader);
        read_header();
    }

    /// <summary>Starts decoding a nested record whose window is exactly <paramref name="size"/> bytes from absolute index <paramref name="offset"/> of <paramref name="buffer"/>, checked by the enclosing record.</summary>
    internal void init_window(byte[] buffer, int offset, int size)
    {
        clear();
        reader.InitWithin(buffer, offset, size);
        read_header();
    }

    /// <summary>The next field's tag, or −1 when the header is exhausted.</summary>
    public int read_tag()
    {
        while (cur_field_pos < begin_data_pos)
        {
            // The header was checked to lie inside the window when the record was opened.
            int record = reader.PeekUInt16Checked(cur_field_pos);
            cur_field_pos += SprotoTypeSize.sizeof_field;
            tag++;
            if ((record & 1) != 0)
            {
                tag += record / 2;
                continue;
            }
            value = record / 2 - 1;
            return tag;
        }
        return -1;
    }

    public long read_integer()
    {
        if (value >= 0)
            return value;
        uint sz = reader.ReadUInt32();
        if (sz == sizeof(int))
            return (int)reader.ReadUInt32();
        if (sz == sizeof(long))
            return BinaryPrimitives.ReadInt64LittleEndian(reader.ReadSpan(sizeof(long)));
        SprotoTypeSize.error("read invalid integer size (" + sz + ")");
        return 0;
    }

    public int read_int32() => (int)read_integer();

    public uint read_uint32() => (uint)read_integer();

    public long read_int64() => read_integer();

    public ulong read_uint64() => (ulong)read_integer();

    public float read_float32()
    {
        float raw = (int)read_integer();
        return raw * 0.001f;
    }

    public double read_double()
    {
        double raw = read_integer();
        return raw * 0.001;
    }

    public bool read_boolean()
    {
        if (value < 0)
            SprotoTypeSize.error("read invalid boolean.");
        return value != 0;
    }

    public T read_enum<T>() where T : struct, Enum => SprotoEnum<T>.FromInt32(read_int32());

    public string read_string() => decode_utf8(read_block());

    public byte[] read_bytes() => read_block().ToArray();

    /// <summary>The nested record, decoded from a window that is exactly its data block.</summary>
    public T read_obj<T>() where T : SprotoTypeBase, new()
    {
        int sz = read_block_length();
        return read_record<T>(sz);
    }

    /// <summary>Skips the data block of a field the caller does not know; inline fields need nothing.</summary>
    public void read_unknow_data()
    {
        if (value < 0)
            read_block();
    }

    /// <summary>Bytes of the record consumed so far: the header and every data block read or skipped.</summary>
    public int size() => reader.Position;

    public void clear()
    {
        fn = 0;
        tag = -1;
        value = 0;
        begin_data_pos = 0;
        cur_field_pos = 0;
    }

    private void read_header()
    {
        if (reader.Length < SprotoTypeSize.sizeof_header)
            SprotoTypeSize.error("invalid decode header.");
        fn = reader.PeekUInt16(0);
        int header = SprotoTypeSize.sizeof_header + fn * SprotoTypeSize.sizeof_field;
        if (reader.Length < header)
            SprotoTypeSize.error("invalid decode header.");
        cur_field_pos = SprotoTypeSize.sizeof_header;
        begin_data_pos = header;
        reader.Seek(begin_data_pos);
    }

    /// <summary>UTF-8 text; ASCII, the usual case, is widened in one pass with no decoding.</summary>
    private static string decode_utf8(ReadOnlySpan<byte> bytes) =>
        is_short_ascii(bytes) || Ascii.IsValid(bytes) ? Encoding.Latin1.GetString(bytes) : Encoding.UTF8.GetString(bytes);

    /// <summary>Whether <paramref name="bytes"/> are 8 to 16 ASCII bytes, told by two overlapping 8-byte reads: names and keys, mostly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool is_short_ascii(ReadOnlySpan<byte> bytes)
    {
        const ulong HighBits = 0x8080808080808080UL;
        if (bytes.Length is < sizeof(ulong) or > 2 * sizeof(ulong))
            return false;
        ref byte first = ref MemoryMarshal.GetReference(bytes);
        ulong head = Unsafe.ReadUnaligned<ulong>(ref first);
        ulong tail = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref first, bytes.Length - sizeof(ulong)));
        return ((head | tail) & HighBits) == 0;
    }

    private int read_block_length() => reader.ReadLength();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> read_block() => reader.ReadSpan(read_block_length());

    private T read_record<T>(int sz) where T : SprotoTypeBase, new()
    {
        int start = reader.Skip(sz);
        if (depth >= MaxNestingDepth)
            SprotoTypeSize.error("record nesting is deeper than " + MaxNestingDepth + ".");
        var obj = SprotoRecordFactory<T>.Create();
        obj.decode_nested(child ??= new SprotoTypeDeserialize { depth = depth + 1 }, reader.Buffer, start, sz);
        return obj;
    }
}
