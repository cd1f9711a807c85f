/*
 * Holds one player record that encodes itself to tagged fields and decodes itself from them. Every
 * property setter stores the value and raises the presence flag at the field's tag number; encode
 * consults those flags, and decode assigns through the setters, so a decoded record can be encoded
 * again with the same fields. A tag must therefore agree in four places: setter, Has property,
 * decode and encode.
 */
using VemoApp;

namespace Vemo.Benchmarks.Codec;

// Written the way the record generator writes record types; the protobuf peer is BenchPlayer in bench_messages.proto.
public sealed class SprotoBenchPlayer : SprotoTypeBase
{
    /// <summary>
    /// One slot for each of the tags 0 to 4; a new field needs this raised too.
    /// </summary>
    private const int max_field_count = 5;

    private long _id;
    private string _name = "";
    private int _level;
    private ulong _coins;
    private bool _online;

    public SprotoBenchPlayer() : base(max_field_count)
    {
    }

    public long id { get => _id; set { has_field.set_field(0, true); _id = value; } }
    [SprotoHasField] public bool HasId => has_field.has_field(0);

    public string name { get => _name; set { has_field.set_field(1, true); _name = value; } }
    [SprotoHasField] public bool HasName => has_field.has_field(1);

    public int level { get => _level; set { has_field.set_field(2, true); _level = value; } }
    [SprotoHasField] public bool HasLevel => has_field.has_field(2);

    public ulong coins { get => _coins; set { has_field.set_field(3, true); _coins = value; } }
    [SprotoHasField] public bool HasCoins => has_field.has_field(3);

    public bool online { get => _online; set { has_field.set_field(4, true); _online = value; } }
    [SprotoHasField] public bool HasOnline => has_field.has_field(4);

    /// <summary>
    /// Reads until the tag is -1. An unknown tag still has its data read, so that the loop can go
    /// on to the next field.
    /// </summary>
    public override void decode()
    {
        int tag;
        while ((tag = deserialize.read_tag()) != -1)
        {
            switch (tag)
            {
                case 0: id = deserialize.read_integer(); break;
                case 1: name = deserialize.read_string(); break;
                case 2: level = deserialize.read_int32(); break;
                case 3: coins = deserialize.read_uint64(); break;
                case 4: online = deserialize.read_boolean(); break;
                default: deserialize.read_unknow_data(); break;
            }
        }
    }

    /// <summary>
    /// Writes go between open and close, in ascending tag order. A field never assigned is skipped,
    /// but one assigned its default, such as level 0, is written.
    /// </summary>
    public override int encode(SprotoStream stream)
    {
        serialize.open(stream);
        if (HasId) serialize.write_integer(id, 0);
        if (HasName) serialize.write_string(name, 1);
        if (HasLevel) serialize.write_int32(level, 2);
        if (HasCoins) serialize.write_uint64(coins, 3);
        if (HasOnline) serialize.write_boolean(online, 4);
        return serialize.close();
    }
}
