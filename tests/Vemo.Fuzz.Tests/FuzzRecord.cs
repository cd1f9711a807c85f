/*
 * Gives the sproto codec one record type that exercises its read and write calls, including
 * recursion through Inner and Children. Property setters record which tags are present; encode
 * writes only those, and decode assigns through the same setters, so a decoded record can be
 * encoded again with the fields it received. Seeds builds valid encodings to mutate.
 */
using VemoApp;

namespace Vemo.Fuzz.Tests;

/// <summary>A record with a field of every kind the codec has, nested records and lists of them among them.</summary>
internal sealed class FuzzRecord : SprotoTypeBase
{
    /// <summary>
    /// Tags run from 0 to 10. A new field needs a higher count here as well as its own setter,
    /// encode line and decode case.
    /// </summary>
    private const int MaxFieldCount = 11;

    public FuzzRecord() : base(MaxFieldCount)
    {
    }

    /// <summary>
    /// Setting marks the tag present whatever the value is, so an explicit 0 is written while an
    /// untouched field is left out. Assigning _number directly would skip the mark.
    /// </summary>
    public long Number { get => _number; set { has_field.set_field(0, true); _number = value; } }
    public string Text { get => _text; set { has_field.set_field(1, true); _text = value; } }
    public byte[] Blob { get => _blob; set { has_field.set_field(2, true); _blob = value; } }
    public bool Flag { get => _flag; set { has_field.set_field(3, true); _flag = value; } }
    public List<long> Numbers { get => _numbers; set { has_field.set_field(4, true); _numbers = value; } }
    public List<string> Texts { get => _texts; set { has_field.set_field(5, true); _texts = value; } }
    public FuzzRecord? Inner { get => _inner; set { has_field.set_field(6, true); _inner = value; } }
    public List<FuzzRecord> Children { get => _children; set { has_field.set_field(7, true); _children = value; } }
    /// <summary>
    /// A fixed-point real field, kept as its wire integer: fuzzed integers reach all 64 bits, past what a double holds
    /// exactly (the double round trip of the thousandths a double does hold is a codec test).
    /// </summary>
    public long RealThousandths { get => _real; set { has_field.set_field(8, true); _real = value; } }
    public List<ulong> Unsigned { get => _unsigned; set { has_field.set_field(9, true); _unsigned = value; } }
    public List<bool> Flags { get => _flags; set { has_field.set_field(10, true); _flags = value; } }

    /// <summary>
    /// The backing fields start non-null, except _inner, so reading an absent string or list gives
    /// an empty one.
    /// </summary>
    private long _number;
    private string _text = string.Empty;
    private byte[] _blob = [];
    private bool _flag;
    private List<long> _numbers = [];
    private List<string> _texts = [];
    private FuzzRecord? _inner;
    private List<FuzzRecord> _children = [];
    private long _real;
    private List<ulong> _unsigned = [];
    private List<bool> _flags = [];

    public override int encode(SprotoStream stream)
    {
        // Writes go in ascending tag order, as sproto's wire format needs; close then finishes the
        // record and gives the result to return.
        serialize.open(stream);
        if (has_field.has_field(0)) serialize.write_integer(_number, 0);
        if (has_field.has_field(1)) serialize.write_string(_text, 1);
        if (has_field.has_field(2)) serialize.write_bytes(_blob, 2);
        if (has_field.has_field(3)) serialize.write_boolean(_flag, 3);
        if (has_field.has_field(4)) serialize.write_integer(_numbers, 4);
        if (has_field.has_field(5)) serialize.write_string(_texts, 5);
        // Inner can be assigned null, which still marks tag 6 present, so the null check is needed
        // as well.
        if (has_field.has_field(6) && _inner is not null) serialize.write_obj(_inner, 6);
        if (has_field.has_field(7)) serialize.write_obj(_children, 7);
        if (has_field.has_field(8)) serialize.write_integer(_real, 8);
        if (has_field.has_field(9)) serialize.write_uint64(_unsigned, 9);
        if (has_field.has_field(10)) serialize.write_boolean(_flags, 10);
        return serialize.close();
    }

    public override void decode()
    {
        int tag;
        // read_tag gives -1 once no fields remain, which is the only normal way out of the loop.
        while ((tag = deserialize.read_tag()) != -1)
        {
            switch (tag)
            {
                case 0: Number = deserialize.read_integer(); break;
                case 1: Text = deserialize.read_string(); break;
                case 2: Blob = deserialize.read_bytes(); break;
                case 3: Flag = deserialize.read_boolean(); break;
                case 4: Numbers = deserialize.read_integer_list(); break;
                case 5: Texts = deserialize.read_string_list(); break;
                case 6: Inner = deserialize.read_obj<FuzzRecord>(); break;
                case 7: Children = deserialize.read_obj_list<FuzzRecord>(); break;
                case 8: RealThousandths = deserialize.read_integer(); break;
                case 9: Unsigned = deserialize.read_uint64_list(); break;
                case 10: Flags = deserialize.read_boolean_list(); break;
                // An unknown tag's data has to be consumed, or the next read would start in the
                // wrong place.
                default: deserialize.read_unknow_data(); break;
            }
        }
    }

    /// <summary>Encodings that use every field, for mutation.</summary>
    public static byte[][] Seeds()
    {
        var leaf = new FuzzRecord { Number = 40000, Text = "leaf", Flag = true };
        // Covers negative numbers, a value beyond 32 bits, an empty string inside a list,
        // non-ASCII text, and a false flag that is still written because it was set.
        var full = new FuzzRecord
        {
            Number = -5, Text = "héllo", Blob = [0, 1, 2, 255], Flag = false, Numbers = [1, -1, 1L << 40], Texts = ["a", "", "bc"],
            Inner = leaf, Children = [leaf, new FuzzRecord { RealThousandths = 1500 }], RealThousandths = -2250, Unsigned = [ulong.MaxValue, 3], Flags = [true, false],
        };
        // In order: every field, a few fields, no fields, and records nested three deep.
        return [full.encode(), leaf.encode(), new FuzzRecord().encode(), new FuzzRecord { Inner = new FuzzRecord { Inner = leaf } }.encode()];
    }
}
