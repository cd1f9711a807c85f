using System.Buffers.Binary;
using System.Text;

namespace VemoApp;

// List fields: always in the data part. Integer-style lists carry a width byte (4 or 8) before their items;
// string, bytes and record lists carry a length before each item.
public sealed partial class SprotoTypeDeserialize
{
    public List<long> read_integer_list()
    {
        var items = read_integer_items(out int width);
        int count = width == 0 ? 0 : items.Length / width;
        var list = new List<long>(count);
        for (int i = 0; i < count; i++)
            list.Add(integer_item(items, width, i));
        return list;
    }

    public List<long> read_int64_list() => read_integer_list();

    /// <summary>Items taken as unsigned; a 4-byte item is sign-extended first, as in every integer list.</summary>
    public List<ulong> read_uint64_list()
    {
        var items = read_integer_items(out int width);
        int count = width == 0 ? 0 : items.Length / width;
        var list = new List<ulong>(count);
        for (int i = 0; i < count; i++)
            list.Add((ulong)integer_item(items, width, i));
        return list;
    }

    public List<int> read_int32_list()
    {
        var items = read_integer_items(out int width);
        int count = width == 0 ? 0 : items.Length / width;
        var list = new List<int>(count);
        for (int i = 0; i < count; i++)
            list.Add(BinaryPrimitives.ReadInt32LittleEndian(items[(i * width)..]));
        return list;
    }

    public List<uint> read_uint32_list()
    {
        var items = read_integer_items(out int width);
        int count = width == 0 ? 0 : items.Length / width;
        var list = new List<uint>(count);
        for (int i = 0; i < count; i++)
            list.Add(BinaryPrimitives.ReadUInt32LittleEndian(items[(i * width)..]));
        return list;
    }

    public List<T> read_enum_list<T>() where T : struct, Enum
    {
        var items = read_integer_items(out int width);
        int count = width == 0 ? 0 : items.Length / width;
        var list = new List<T>(count);
        for (int i = 0; i < count; i++)
            list.Add(SprotoEnum<T>.FromInt32((int)integer_item(items, width, i)));
        return list;
    }

    /// <summary>One byte per item; any non-zero byte is true.</summary>
    public List<bool> read_boolean_list()
    {
        check_list_in_data_part();
        var block = read_block();
        var list = new List<bool>(block.Length);
        foreach (byte b in block)
            list.Add(b != 0);
        return list;
    }

    public List<string> read_string_list()
    {
        check_list_in_data_part();
        var block = read_block();
        var list = new List<string>();
        while (!block.IsEmpty)
            list.Add(decode_utf8(next_item(ref block)));
        return list;
    }

    public List<byte[]> read_bytes_list()
    {
        check_list_in_data_part();
        var block = read_block();
        var list = new List<byte[]>();
        while (!block.IsEmpty)
            list.Add(next_item(ref block).ToArray());
        return list;
    }

    public List<T> read_obj_list<T>() where T : SprotoTypeBase, new()
    {
        check_list_in_data_part();
        int sz = read_block_length();
        int end = reader.Position + sz;
        var list = new List<T>(count_items(reader.Peek(sz)));
        while (reader.Position < end)
            list.Add(read_record<T>(next_item_length(end)));
        return list;
    }

    /// <summary>A record list keyed by <paramref name="key"/> of each record; of two records with one key the later one stays.</summary>
    public Dictionary<TKey, T> read_map<TKey, T>(Func<T, TKey> key) where TKey : notnull where T : SprotoTypeBase, new()
    {
        ArgumentNullException.ThrowIfNull(key);
        check_list_in_data_part();
        var map = new Dictionary<TKey, T>();
        int sz = read_block_length();
        int end = reader.Position + sz;
        while (reader.Position < end)
        {
            var obj = read_record<T>(next_item_length(end));
            map[key(obj)] = obj;
        }
        return map;
    }

    private void check_list_in_data_part()
    {
        if (value >= 0)
            SprotoTypeSize.error("invalid array value.");
    }

    /// <summary>The items of an integer-style list after checking its width byte; width 0 for an empty block.</summary>
    private ReadOnlySpan<byte> read_integer_items(out int width)
    {
        check_list_in_data_part();
        var block = read_block();
        if (block.IsEmpty)
        {
            width = 0;
            return block;
        }
        width = block[0];
        var items = block[1..];
        if (width == sizeof(long))
        {
            if (items.Length % sizeof(long) != 0)
                SprotoTypeSize.error("error array size(" + items.Length + ")@sizeof(Uint64)");
        }
        else if (width == sizeof(int))
        {
            if (items.Length % sizeof(int) != 0)
                SprotoTypeSize.error("error array size(" + items.Length + ")@sizeof(Uint32)");
        }
        else
        {
            SprotoTypeSize.error("error intlen(" + width + ")");
        }
        return items;
    }

    private static long integer_item(ReadOnlySpan<byte> items, int width, int i) => width == sizeof(long)
        ? BinaryPrimitives.ReadInt64LittleEndian(items[(i * sizeof(long))..])
        : BinaryPrimitives.ReadInt32LittleEndian(items[(i * sizeof(int))..]);

    private static ReadOnlySpan<byte> next_item(ref ReadOnlySpan<byte> block)
    {
        if (block.Length < SprotoTypeSize.sizeof_length)
            SprotoTypeSize.error("error array size.");
        uint sz = BinaryPrimitives.ReadUInt32LittleEndian(block);
        block = block[SprotoTypeSize.sizeof_length..];
        if (sz > block.Length)
            SprotoTypeSize.error("error array object.");
        var item = block[..(int)sz];
        block = block[(int)sz..];
        return item;
    }

    /// <summary>
    /// The items of a length-prefixed list block, counted up to the first malformed prefix: only a capacity for
    /// the list, since the reading loop reports that prefix when it gets there.
    /// </summary>
    private static int count_items(ReadOnlySpan<byte> block)
    {
        int count = 0;
        while (block.Length >= SprotoTypeSize.sizeof_length)
        {
            uint sz = BinaryPrimitives.ReadUInt32LittleEndian(block);
            if (sz > block.Length - SprotoTypeSize.sizeof_length)
                break;
            block = block[(SprotoTypeSize.sizeof_length + (int)sz)..];
            count++;
        }
        return count;
    }

    /// <summary>Reads the length of the next record of a list whose block ends at <paramref name="end"/>.</summary>
    private int next_item_length(int end)
    {
        if (end - reader.Position < SprotoTypeSize.sizeof_length)
            SprotoTypeSize.error("error array size.");
        uint sz = reader.ReadUInt32();
        if (sz > end - reader.Position)
            SprotoTypeSize.error("error array object.");
        return (int)sz;
    }
}
