/*
 * Holds a room record with a nested list of players and converts it to and from tagged fields.
 * Setters raise a presence flag per tag, encode writes only the flagged fields, and decode assigns
 * through the same setters. The players go through the serializer's object calls, which take
 * SprotoBenchPlayer records with their own tags, separate from the room's.
 */
using VemoApp;

namespace Vemo.Benchmarks.Codec;

// Written the way the record generator writes record types; the protobuf peer is BenchRoom in bench_messages.proto.
public sealed class SprotoBenchRoom : SprotoTypeBase
{
    private const int max_field_count = 5;

    private uint _room_id;
    private string _title = "";
    private long _turn;
    private int _round;
    /// <summary>
    /// Starts empty rather than null, so players can be read before anything is assigned or
    /// decoded.
    /// </summary>
    private List<SprotoBenchPlayer> _players = [];

    public SprotoBenchRoom() : base(max_field_count)
    {
    }

    public uint room_id { get => _room_id; set { has_field.set_field(0, true); _room_id = value; } }
    [SprotoHasField] public bool HasRoom_id => has_field.has_field(0);

    public string title { get => _title; set { has_field.set_field(1, true); _title = value; } }
    [SprotoHasField] public bool HasTitle => has_field.has_field(1);

    public long turn { get => _turn; set { has_field.set_field(2, true); _turn = value; } }
    [SprotoHasField] public bool HasTurn => has_field.has_field(2);

    public int round { get => _round; set { has_field.set_field(3, true); _round = value; } }
    [SprotoHasField] public bool HasRound => has_field.has_field(3);

    /// <summary>
    /// Only assignment raises the flag. Adding to the initial list in place leaves HasPlayers false
    /// and encode skips it, while assigning even an empty list marks it present.
    /// </summary>
    public List<SprotoBenchPlayer> players { get => _players; set { has_field.set_field(4, true); _players = value; } }
    [SprotoHasField] public bool HasPlayers => has_field.has_field(4);

    /// <summary>
    /// Fields absent from the data keep their previous values and flags, since nothing is cleared
    /// here.
    /// </summary>
    public override void decode()
    {
        int tag;
        while ((tag = deserialize.read_tag()) != -1)
        {
            switch (tag)
            {
                case 0: room_id = deserialize.read_uint32(); break;
                case 1: title = deserialize.read_string(); break;
                case 2: turn = deserialize.read_int64(); break;
                case 3: round = deserialize.read_int32(); break;
                case 4: players = deserialize.read_obj_list<SprotoBenchPlayer>(); break;
                default: deserialize.read_unknow_data(); break;
            }
        }
    }

    /// <summary>
    /// Each write call must suit its field's type and match the read in decode: room_id, for
    /// instance, pairs write_uint32 with read_uint32 at tag 0.
    /// </summary>
    public override int encode(SprotoStream stream)
    {
        serialize.open(stream);
        if (HasRoom_id) serialize.write_uint32(room_id, 0);
        if (HasTitle) serialize.write_string(title, 1);
        if (HasTurn) serialize.write_int64(turn, 2);
        if (HasRound) serialize.write_int32(round, 3);
        if (HasPlayers) serialize.write_obj(players, 4);
        return serialize.close();
    }
}
