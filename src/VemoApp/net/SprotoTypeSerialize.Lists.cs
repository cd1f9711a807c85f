/*
 * Encodes list fields for a record that is already open. Each writer puts one block in the
 * stream's data part, a 4-byte length followed by the items, and then calls write_tag with record
 * 0, which stands for a value held in the data part. Blocks must therefore be written in the same
 * ascending order as their tags. A list that is skipped leaves a gap in the tags, which the next
 * write_tag covers with a skip record. Integer blocks also carry a width byte before their items.
 */
using System.Buffers.Binary;
using System.Text;

namespace VemoApp;

// List fields. A null or empty list writes nothing at all, not even its field record.
public sealed partial class SprotoTypeSerialize
{
    /// <summary>
    /// Each width serves both as the stride between items and as the byte written ahead of them, so
    /// the two cannot disagree.
    /// </summary>
    private const byte NarrowWidth = 4;
    private const byte WideWidth = 8;

    public void write_integer(List<long>? integers, int tag)
    {
        if (integers is null || integers.Count == 0)
            return;
        // One item outside the 32-bit signed range widens the whole list: 1 and 2147483648 give
        // width 8 and a block size of 1 + 2 * 8 = 17.
        bool wide = false;
        foreach (long v in integers)
            wide |= v < int.MinValue || v > int.MaxValue;
        write_integer_block(integers, wide);
        write_tag(tag, 0);
    }

    public void write_int64(List<long>? integers, int tag) => write_integer(integers, tag);

    /// <summary>Like the signed list, but an item stays 4 bytes wide only up to 2^31 − 1.</summary>
    public void write_uint64(List<ulong>? integers, int tag)
    {
        if (integers is null || integers.Count == 0)
            return;
        // The limit is int.MaxValue, not uint.MaxValue, because 3000000000 in 4 bytes has the same
        // bits as the signed item -1294967296.
        bool wide = false;
        foreach (ulong v in integers)
            wide |= v > int.MaxValue;
        var stream = Stream;
        int width = wide ? WideWidth : NarrowWidth;
        fill_size(1 + width * integers.Count);
        stream.WriteByte((byte)width);
        var items = stream.Take(width * integers.Count);
        for (int i = 0; i < integers.Count; i++)
        {
            if (wide)
                BinaryPrimitives.WriteUInt64LittleEndian(items[(i * WideWidth)..], integers[i]);
            else
                BinaryPrimitives.WriteUInt32LittleEndian(items[(i * NarrowWidth)..], (uint)integers[i]);
        }
        write_tag(tag, 0);
    }

    public void write_int32(List<int>? integers, int tag)
    {
        if (integers is null || integers.Count == 0)
            return;
        // An int always fits 4 bytes, so no pass over the items is needed to choose a width.
        var items = begin_narrow_block(integers.Count);
        for (int i = 0; i < integers.Count; i++)
            BinaryPrimitives.WriteInt32LittleEndian(items[(i * NarrowWidth)..], integers[i]);
        write_tag(tag, 0);
    }

    public void write_uint32(List<uint>? integers, int tag)
    {
        if (integers is null || integers.Count == 0)
            return;
        var items = begin_narrow_block(integers.Count);
        for (int i = 0; i < integers.Count; i++)
            BinaryPrimitives.WriteUInt32LittleEndian(items[(i * NarrowWidth)..], integers[i]);
        write_tag(tag, 0);
    }

    public void write_enum<T>(List<T>? values, int tag) where T : struct, Enum
    {
        if (values is null || values.Count == 0)
            return;
        // Converting into a list of long reads each enum value once, settles the width on the way
        // and lets write_integer_block do the encoding.
        var integers = new List<long>(values.Count);
        bool wide = false;
        foreach (T value in values)
        {
            long v = SprotoEnum<T>.ToInt64(value);
            wide |= v < int.MinValue || v > int.MaxValue;
            integers.Add(v);
        }
        write_integer_block(integers, wide);
        write_tag(tag, 0);
    }

    /// <summary>One byte per item, no width byte.</summary>
    public void write_boolean(List<bool>? values, int tag)
    {
        if (values is null || values.Count == 0)
            return;
        // The size is also the item count: true, false, true gives size 3 and the bytes 1, 0, 1.
        fill_size(values.Count);
        var items = Stream.Take(values.Count);
        for (int i = 0; i < values.Count; i++)
            items[i] = values[i] ? (byte)1 : (byte)0;
        write_tag(tag, 0);
    }

    public void write_string(List<string>? strings, int tag)
    {
        if (strings is null || strings.Count == 0)
            return;
        // Summed as long so that the checked cast throws on a total beyond int instead of
        // wrapping. This pass finishes before the first write, so an overflow or a null item
        // leaves the stream untouched. "a" and "é" total (4 + 1) + (4 + 2) = 11.
        long total = 0;
        foreach (string s in strings)
            total += SprotoTypeSize.sizeof_length + Encoding.UTF8.GetByteCount(s);
        fill_size(checked((int)total));
        foreach (string s in strings)
            write_utf8(s);
        write_tag(tag, 0);
    }

    public void write_bytes(List<byte[]>? values, int tag)
    {
        if (values is null || values.Count == 0)
            return;
        long total = 0;
        foreach (byte[] b in values)
            total += SprotoTypeSize.sizeof_length + b.Length;
        fill_size(checked((int)total));
        foreach (byte[] b in values)
        {
            // An empty array still writes its zero length, so it keeps its place in the list.
            fill_size(b.Length);
            b.CopyTo(Stream.Take(b.Length));
        }
        write_tag(tag, 0);
    }

    public void write_obj<T>(List<T>? objs, int tag) where T : SprotoTypeBase
    {
        if (objs is null || objs.Count == 0)
            return;
        var stream = Stream;
        // Record sizes are known only after encoding, so the prefix is reserved here and filled in
        // by position afterwards.
        int lengthIdx = stream.Position;
        stream.Take(SprotoTypeSize.sizeof_length);
        foreach (T obj in objs)
            write_record_block(obj);
        // The length leaves out its own 4 bytes but counts each record's prefix: two 10-byte
        // records give 2 * (4 + 10) = 28.
        stream.WriteUInt32At(lengthIdx, (uint)(stream.Position - lengthIdx - SprotoTypeSize.sizeof_length));
        write_tag(tag, 0);
    }

    /// <summary>The map's values as a record list, in its enumeration order; keys are not written.</summary>
    public void write_obj<TKey, T>(Dictionary<TKey, T>? map, int tag) where TKey : notnull where T : SprotoTypeBase
    {
        if (map is null || map.Count == 0)
            return;
        var stream = Stream;
        int lengthIdx = stream.Position;
        stream.Take(SprotoTypeSize.sizeof_length);
        foreach (T obj in map.Values)
            write_record_block(obj);
        stream.WriteUInt32At(lengthIdx, (uint)(stream.Position - lengthIdx - SprotoTypeSize.sizeof_length));
        write_tag(tag, 0);
    }

    // The width is chosen before writing, so no item is ever rewritten; at width 8 a small item's
    // upper half is its sign, which is exactly its 64-bit two's complement form.
    private void write_integer_block(List<long> integers, bool wide)
    {
        // The caller must pass wide as true if any item lies outside the int range, since the
        // narrow branch casts without checking.
        int width = wide ? WideWidth : NarrowWidth;
        fill_size(1 + width * integers.Count);
        var stream = Stream;
        stream.WriteByte((byte)width);
        var items = stream.Take(width * integers.Count);
        for (int i = 0; i < integers.Count; i++)
        {
            if (wide)
                BinaryPrimitives.WriteInt64LittleEndian(items[(i * WideWidth)..], integers[i]);
            else
                BinaryPrimitives.WriteInt32LittleEndian(items[(i * NarrowWidth)..], (int)integers[i]);
        }
    }

    /// <summary>
    /// Writes the size and width byte, then returns the space for the items, which the caller must
    /// fill completely. A count of 3 gives size 13, width 4 and a 12-byte span.
    /// </summary>
    private Span<byte> begin_narrow_block(int count)
    {
        fill_size(1 + NarrowWidth * count);
        Stream.WriteByte(NarrowWidth);
        return Stream.Take(NarrowWidth * count);
    }
}
