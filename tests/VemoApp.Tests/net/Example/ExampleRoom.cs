/*
 * An example record that contains other records: one player, a list of players and a map of
 * players, next to lists of several number types, enums and byte arrays. Setters mark presence by
 * tag, encode writes the marked fields, and decode reads tags until -1 and assigns through the
 * setters, so presence survives a round trip for fields that were written. Nested players go
 * through the codec's object calls and carry presence bits of their own, separate from those of
 * the room.
 */
namespace VemoApp.Tests.Example;

// Written the way the record generator writes record types: a field, a presence bit and a Has property per tag.
public sealed class ExampleRoom : SprotoTypeBase
{
    /// <summary>
    /// Tags run from 0 to 10 without a gap, so the count equals the number of fields; raise it
    /// together with the highest tag.
    /// </summary>
    private const int max_field_count = 11;

    private uint _room_id;
    /// <summary>
    /// Changing a field of this default player marks that field in the player but not host in the
    /// room. HasHost stays false and the change is not encoded until a player is assigned to host.
    /// </summary>
    private ExamplePlayer _host = new();
    private List<ExamplePlayer> _players = [];
    /// <summary>
    /// The keys must match the ids of the players stored under them, because decoding takes each
    /// key from the player. A player with id 7 stored under 5 comes back under 7.
    /// </summary>
    private Dictionary<long, ExamplePlayer> _seats = [];
    private List<int> _dice = [];
    private List<PieceColor> _palette = [];
    private List<ulong> _tokens = [];
    private List<long> _stamps = [];
    private List<uint> _masks = [];
    private List<byte[]> _blobs = [];
    private long _turn;

    public ExampleRoom() : base(max_field_count)
    {
    }

    /// <summary>
    /// The defaults are already in place when the base constructor receives the data, since C# runs
    /// field initializers first.
    /// </summary>
    public ExampleRoom(byte[] data) : base(max_field_count, data)
    {
    }

    /// <summary>
    /// The wire type is unsigned 32-bit here and signed 64-bit for the player's id, so the two
    /// cannot share read and write calls.
    /// </summary>
    public uint room_id { get => _room_id; set { has_field.set_field(0, true); _room_id = value; } }
    [SprotoHasField] public bool HasRoom_id => has_field.has_field(0);

    public ExamplePlayer host { get => _host; set { has_field.set_field(1, true); _host = value; } }
    [SprotoHasField] public bool HasHost => has_field.has_field(1);

    public List<ExamplePlayer> players { get => _players; set { has_field.set_field(2, true); _players = value; } }
    [SprotoHasField] public bool HasPlayers => has_field.has_field(2);

    /// <summary>Seated players keyed by their id.</summary>
    public Dictionary<long, ExamplePlayer> seats { get => _seats; set { has_field.set_field(3, true); _seats = value; } }
    [SprotoHasField] public bool HasSeats => has_field.has_field(3);

    public List<int> dice { get => _dice; set { has_field.set_field(4, true); _dice = value; } }
    [SprotoHasField] public bool HasDice => has_field.has_field(4);

    public List<PieceColor> palette { get => _palette; set { has_field.set_field(5, true); _palette = value; } }
    [SprotoHasField] public bool HasPalette => has_field.has_field(5);

    public List<ulong> tokens { get => _tokens; set { has_field.set_field(6, true); _tokens = value; } }
    [SprotoHasField] public bool HasTokens => has_field.has_field(6);

    public List<long> stamps { get => _stamps; set { has_field.set_field(7, true); _stamps = value; } }
    [SprotoHasField] public bool HasStamps => has_field.has_field(7);

    public List<uint> masks { get => _masks; set { has_field.set_field(8, true); _masks = value; } }
    [SprotoHasField] public bool HasMasks => has_field.has_field(8);

    public List<byte[]> blobs { get => _blobs; set { has_field.set_field(9, true); _blobs = value; } }
    [SprotoHasField] public bool HasBlobs => has_field.has_field(9);

    public long turn { get => _turn; set { has_field.set_field(10, true); _turn = value; } }
    [SprotoHasField] public bool HasTurn => has_field.has_field(10);

    public override void decode()
    {
        int tag;
        // Fields whose tags never appear keep their defaults and their Has property stays false.
        while ((tag = deserialize.read_tag()) != -1)
        {
            switch (tag)
            {
                case 0: room_id = deserialize.read_uint32(); break;
                // The nested record is decoded by the player's own decode, so a change to the
                // player's tags also changes what a room looks like on the wire.
                case 1: host = deserialize.read_obj<ExamplePlayer>(); break;
                case 2: players = deserialize.read_obj_list<ExamplePlayer>(); break;
                // The lambda supplies the key for each decoded player. A player sent without an id
                // gets key 0, the default of the field.
                case 3: seats = deserialize.read_map<long, ExamplePlayer>(v => v.id); break;
                case 4: dice = deserialize.read_int32_list(); break;
                case 5: palette = deserialize.read_enum_list<PieceColor>(); break;
                case 6: tokens = deserialize.read_uint64_list(); break;
                case 7: stamps = deserialize.read_int64_list(); break;
                case 8: masks = deserialize.read_uint32_list(); break;
                case 9: blobs = deserialize.read_bytes_list(); break;
                case 10: turn = deserialize.read_int64(); break;
                // An unknown tag, such as 11 from a newer sender, is read past and its value is
                // lost: encoding the decoded room again does not bring it back.
                default: deserialize.read_unknow_data(); break;
            }
        }
    }

    /// <summary>
    /// Every write uses the tag that its property setter marks, in rising order between open and
    /// close.
    /// </summary>
    public override int encode(SprotoStream stream)
    {
        serialize.open(stream);
        if (HasRoom_id) serialize.write_uint32(room_id, 0);
        if (HasHost) serialize.write_obj(host, 1);
        // The bit is set even when an empty list was assigned, but empty lists are not written, so
        // HasPlayers is false after a round trip. Tests that compare presence should leave empty
        // lists unassigned.
        if (HasPlayers) serialize.write_obj(players, 2);
        // This overload takes the dictionary, while the two calls above take a single record and a
        // list.
        if (HasSeats) serialize.write_obj(seats, 3);
        if (HasDice) serialize.write_int32(dice, 4);
        if (HasPalette) serialize.write_enum(palette, 5);
        if (HasTokens) serialize.write_uint64(tokens, 6);
        if (HasStamps) serialize.write_int64(stamps, 7);
        if (HasMasks) serialize.write_uint32(masks, 8);
        if (HasBlobs) serialize.write_bytes(blobs, 9);
        if (HasTurn) serialize.write_int64(turn, 10);
        return serialize.close();
    }
}
