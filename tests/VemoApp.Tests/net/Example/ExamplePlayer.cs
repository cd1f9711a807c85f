/*
 * A flat example record for the codec tests, holding numbers, text, bytes, an enum and lists. Each
 * property setter stores the value and sets the presence bit for its tag, and encode writes only
 * the fields whose bit is set. Because decode assigns through the same setters, a decoded record
 * ends up with presence bits for just the fields that were read. The tag numbers are repeated in
 * the setter, the Has property, decode and encode, and all four must agree.
 */
namespace VemoApp.Tests.Example;

// Written the way the record generator writes record types: a field, a presence bit and a Has property per tag.
public sealed class ExamplePlayer : SprotoTypeBase
{
    /// <summary>
    /// One more than the highest tag: tags run from 0 to 12, and the retired 9 still counts
    /// although only 12 fields remain. A new tag 13 would need 14 here.
    /// </summary>
    private const int max_field_count = 13;

    private long _id;
    /// <summary>
    /// Starting from empty values instead of null lets callers read an absent text, byte array or
    /// list without a null check.
    /// </summary>
    private string _name = "";
    private int _level;
    private ulong _coins;
    private bool _online;
    private float _rating;
    private double _balance;
    private byte[] _avatar = [];
    /// <summary>
    /// The default is the zero member, Red and not Unset, so only HasColor tells an absent color
    /// from a real Red.
    /// </summary>
    private PieceColor _color;
    /// <summary>
    /// Adding to this list through the getter does not set the presence bit, so encode would skip
    /// the items. Assign a list to the property to have it sent; the same holds for the other
    /// lists.
    /// </summary>
    private List<string> _nicknames = [];
    private List<long> _scores = [];
    private List<bool> _badges = [];

    public ExamplePlayer() : base(max_field_count)
    {
    }

    /// <summary>
    /// Field initializers run before the base constructor in C#, so the defaults above cannot
    /// overwrite anything the base constructor stores from the data.
    /// </summary>
    public ExamplePlayer(byte[] data) : base(max_field_count, data)
    {
    }

    /// <summary>
    /// Assignment alone marks the field present, whatever the value: setting id to 0 makes HasId
    /// true and the 0 is encoded, while an untouched id also reads 0 but is left out.
    /// </summary>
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

    public float rating { get => _rating; set { has_field.set_field(5, true); _rating = value; } }
    [SprotoHasField] public bool HasRating => has_field.has_field(5);

    public double balance { get => _balance; set { has_field.set_field(6, true); _balance = value; } }
    [SprotoHasField] public bool HasBalance => has_field.has_field(6);

    public byte[] avatar { get => _avatar; set { has_field.set_field(7, true); _avatar = value; } }
    [SprotoHasField] public bool HasAvatar => has_field.has_field(7);

    public PieceColor color { get => _color; set { has_field.set_field(8, true); _color = value; } }
    [SprotoHasField] public bool HasColor => has_field.has_field(8);

    // Tag 9 was retired; the gap is written as a skip record.

    public List<string> nicknames { get => _nicknames; set { has_field.set_field(10, true); _nicknames = value; } }
    [SprotoHasField] public bool HasNicknames => has_field.has_field(10);

    public List<long> scores { get => _scores; set { has_field.set_field(11, true); _scores = value; } }
    [SprotoHasField] public bool HasScores => has_field.has_field(11);

    public List<bool> badges { get => _badges; set { has_field.set_field(12, true); _badges = value; } }
    [SprotoHasField] public bool HasBadges => has_field.has_field(12);

    public override void decode()
    {
        int tag;
        // A tag of -1 marks the end of the record, so an empty record leaves the loop at once and
        // keeps all defaults.
        while ((tag = deserialize.read_tag()) != -1)
        {
            switch (tag)
            {
                // Each read must be the counterpart of the write for the same tag in encode, for
                // example read_int32 with write_int32 for tag 2.
                case 0: id = deserialize.read_integer(); break;
                case 1: name = deserialize.read_string(); break;
                case 2: level = deserialize.read_int32(); break;
                case 3: coins = deserialize.read_uint64(); break;
                case 4: online = deserialize.read_boolean(); break;
                case 5: rating = deserialize.read_float32(); break;
                case 6: balance = deserialize.read_double(); break;
                case 7: avatar = deserialize.read_bytes(); break;
                case 8: color = deserialize.read_enum<PieceColor>(); break;
                case 10: nicknames = deserialize.read_string_list(); break;
                case 11: scores = deserialize.read_integer_list(); break;
                case 12: badges = deserialize.read_boolean_list(); break;
                // Tags without a case, such as 9 or one added by a newer sender, still have their
                // value read and dropped, so that the following fields can be decoded.
                default: deserialize.read_unknow_data(); break;
            }
        }
    }

    public override int encode(SprotoStream stream)
    {
        // The stream has to be opened before the first write, and close finishes the record and
        // supplies the return value.
        serialize.open(stream);
        // Fields go out in rising tag order. Keep it when adding one, since a gap such as the one
        // at 9 is expressed as a skip between neighbouring tags.
        if (HasId) serialize.write_integer(id, 0);
        if (HasName) serialize.write_string(name, 1);
        if (HasLevel) serialize.write_int32(level, 2);
        if (HasCoins) serialize.write_uint64(coins, 3);
        if (HasOnline) serialize.write_boolean(online, 4);
        if (HasRating) serialize.write_float32(rating, 5);
        if (HasBalance) serialize.write_double(balance, 6);
        if (HasAvatar) serialize.write_bytes(avatar, 7);
        if (HasColor) serialize.write_enum(color, 8);
        // The list overload is picked by the argument type; the same method name with a single
        // string writes tag 1.
        if (HasNicknames) serialize.write_string(nicknames, 10);
        if (HasScores) serialize.write_integer(scores, 11);
        if (HasBadges) serialize.write_boolean(badges, 12);
        return serialize.close();
    }
}
