/*
 * Pins the sproto wire format byte for byte, in both directions, and the errors raised for bad
 * input. A message opens with a 16-bit little-endian count of header records. An even non-zero
 * record holds a value inline as (value + 1) * 2, an odd one skips tags, and 0 sends the field to
 * a block after the header, made of a 4-byte length and its bytes. Most tests drive the codec
 * through ScriptedRecord, whose lambdas write or read single fields, and compare against spaced
 * hex text; others use the Package and example records. The tests share no state and can run in
 * any order.
 */
using CsCheck;
using VemoApp.Tests.Example;

namespace VemoApp.Tests;

public class SprotoEncodingTests
{
    /// <summary>
    /// In the first message the count is 2, and the values 1 and 2 become (1 + 1) * 2 = 4 and (2 +
    /// 1) * 2 = 6. 100000 is too large for a 16-bit record, so its record is 0 and the value
    /// follows as a 4-byte block: 4 header bytes, 4 length bytes and 4 data bytes make the 12 that
    /// init reports.
    /// </summary>
    [Fact]
    public void Package_encodes_to_the_published_header_bytes()
    {
        var request = new Package { type = 1, session = 2 };
        Assert.Equal("020004000600", Hex.Of(request.encode()));

        var large = new Package { type = 100000 };
        Assert.Equal("01000000" + "04000000" + "A0860100", Hex.Of(large.encode()));

        var decoded = new Package();
        Assert.Equal(12, decoded.init(Hex.Bytes("01000000 04000000 A0860100"), 0));
        Assert.True(decoded.HasType);
        Assert.False(decoded.HasSession);
        Assert.Equal(100000, decoded.type);
    }

    /// <summary>
    /// The rows sit on the borders between the sizes. 32766 gives (32766 + 1) * 2 = 65534, or FEFF,
    /// the last value that fits a 16-bit record; 32767 would give 65536. Negative numbers take a
    /// block, of 4 bytes down to int.MinValue and of 8 bytes beyond the int range.
    /// </summary>
    public static TheoryData<long, string> Integers => new()
    {
        { 0, "0100 0200" },
        { 32766, "0100 FEFF" },
        { 32767, "0100 0000 04000000 FF7F0000" },
        { -1, "0100 0000 04000000 FFFFFFFF" },
        { int.MinValue, "0100 0000 04000000 00000080" },
        { 1L << 31, "0100 0000 08000000 0000008000000000" },
        { long.MinValue, "0100 0000 08000000 0000000000000080" },
    };

    [Theory]
    [MemberData(nameof(Integers))]
    public void Integers_are_inline_up_to_32766_then_take_a_4_or_8_byte_block(long value, string expected)
    {
        byte[] bytes = ScriptedRecord.Encode(1, s => s.write_integer(value, 0));
        Assert.Equal(Hex.Bytes(expected), bytes);

        // The returned count must equal the whole length, which shows that the block was consumed
        // along with the header.
        long decoded = 0;
        Assert.Equal(bytes.Length, ScriptedRecord.Decode(bytes, (_, d) => decoded = d.read_integer()));
        Assert.Equal(value, decoded);
    }

    [Fact]
    public void Unsigned_and_narrow_kinds_travel_as_the_integer_of_their_bits()
    {
        // uint32 from 2^31 up is zero-extended, so it takes the 8-byte block.
        Assert.Equal(Hex.Bytes("0100 0000 08000000 0000008000000000"), ScriptedRecord.Encode(1, s => s.write_uint32(1u << 31, 0)));
        // uint64 2^64 - 1 is -1 as signed: a 4-byte block.
        byte[] max = ScriptedRecord.Encode(1, s => s.write_uint64(ulong.MaxValue, 0));
        Assert.Equal(Hex.Bytes("0100 0000 04000000 FFFFFFFF"), max);

        // The same four FF bytes are read at two widths: sign extension gives 64 set bits for
        // uint64, and the low 32 bits give uint.MaxValue. The int32 read of 0x100000005 likewise
        // drops the high half and keeps 5.
        ulong u64 = 0;
        uint u32 = 0;
        int i32 = 0;
        ScriptedRecord.Decode(max, (_, d) => u64 = d.read_uint64());
        ScriptedRecord.Decode(max, (_, d) => u32 = d.read_uint32());
        ScriptedRecord.Decode(ScriptedRecord.Encode(1, s => s.write_int64(0x1_0000_0005, 0)), (_, d) => i32 = d.read_int32());
        Assert.Equal(ulong.MaxValue, u64);
        Assert.Equal(uint.MaxValue, u32);
        Assert.Equal(5, i32);
    }

    [Fact]
    public void Booleans_and_enumerations_are_small_integers()
    {
        // True is sent as 1, so (1 + 1) * 2 = 4, and false as 0, so (0 + 1) * 2 = 2. A false that
        // is written thus still occupies a record and differs from an absent field.
        Assert.Equal(Hex.Bytes("0200 0400 0200"), ScriptedRecord.Encode(2, s =>
        {
            s.write_boolean(true, 0);
            s.write_boolean(false, 1);
        }));
        byte[] color = ScriptedRecord.Encode(1, s => s.write_enum(PieceColor.Unset, 0));
        Assert.Equal(Hex.Bytes("0100 0000 04000000 FFFFFFFF"), color);
        // Starts at another member so that the final comparison fails if the read doesn't run.
        PieceColor decoded = PieceColor.Red;
        ScriptedRecord.Decode(color, (_, d) => decoded = d.read_enum<PieceColor>());
        Assert.Equal(PieceColor.Unset, decoded);
    }

    [Fact]
    public void Reals_are_fixed_point_with_three_decimals_rounded_to_nearest()
    {
        // 1.2345 travels as 1235: inline record (1235 + 1) * 2 = 0x09A8.
        byte[] single = ScriptedRecord.Encode(1, s => s.write_float32(1.2345f, 0));
        Assert.Equal(Hex.Bytes("0100 A809"), single);
        float f = 0;
        ScriptedRecord.Decode(single, (_, d) => f = d.read_float32());
        Assert.Equal(1.235f, f, 1e-6f);

        // -0.0015 scales to -1.5 and rounds to -2, stored as FEFFFFFF; being negative it needs a
        // block, and it reads back as -0.002.
        byte[] dbl = ScriptedRecord.Encode(1, s => s.write_double(-0.0015, 0));
        Assert.Equal(Hex.Bytes("0100 0000 04000000 FEFFFFFF"), dbl);
        double d64 = 0;
        ScriptedRecord.Decode(dbl, (_, d) => d64 = d.read_double());
        Assert.Equal(-0.002, d64, 1e-12);
    }

    [Fact]
    public void A_real_read_from_the_wire_is_written_back_as_the_same_integer()
    {
        // Sends an integer, reads it as a real, writes that real again and returns the integer
        // found on the wire. The reread function reads at once but returns a write action that
        // holds the value, because the second encoding happens after the first decode has ended.
        static long RoundTrip(long wire, Func<SprotoTypeDeserialize, Action<SprotoTypeSerialize>> reread)
        {
            Action<SprotoTypeSerialize> write = s => { };
            ScriptedRecord.Decode(ScriptedRecord.Encode(1, s => s.write_integer(wire, 0)), (_, d) => write = reread(d));
            long again = 0;
            ScriptedRecord.Decode(ScriptedRecord.Encode(1, write), (_, d) => again = d.read_integer());
            return again;
        }

        // Doubles hold every thousandth exactly enough up to 2^50; floats up to a few million thousandths.
        Gen.Long[-(1L << 50), 1L << 50].Sample(wire =>
            Assert.Equal(wire, RoundTrip(wire, d => { double v = d.read_double(); return s => s.write_double(v, 0); })));
        // At 4000.0, the edge of this range, neighbouring floats lie about 0.00024 apart, well
        // under half a thousandth, so rounding recovers the original integer. Widening the range
        // far enough would make the test fail through float precision alone.
        Gen.Int[-4_000_000, 4_000_000].Sample(wire =>
            Assert.Equal(wire, RoundTrip(wire, d => { float v = d.read_float32(); return s => s.write_float32(v, 0); })));
    }

    /// <summary>
    /// After tag 0 the writer must pass over tags 1 to 4. A skip of n tags is the odd number (n -
    /// 1) * 2 + 1, here 7 for four tags. The count of 3 therefore includes the skip record,
    /// although two fields were written.
    /// </summary>
    [Fact]
    public void Tag_gaps_are_written_as_skip_records()
    {
        byte[] bytes = ScriptedRecord.Encode(6, s =>
        {
            s.write_integer(1, 0);
            s.write_integer(2, 5);
        });
        Assert.Equal(Hex.Bytes("0300 0400 0700 0600"), bytes);
        var record = new ScriptedRecord(6);
        record.init(bytes, 0);
        Assert.Equal([0, 5], record.Tags);
    }

    /// <summary>
    /// Skipping tags 0 to 32767 gives (32768 - 1) * 2 + 1 = 65535, the largest 16-bit number. One
    /// more tag would need 65537, so the writer throws. The field count is raised to 32770 in the
    /// failing case so that the field count check doesn't reject the tag first.
    /// </summary>
    [Fact]
    public void One_skip_record_spans_at_most_32768_tags()
    {
        byte[] widest = ScriptedRecord.Encode(32769, s => s.write_integer(7, 32768));
        Assert.Equal(Hex.Bytes("0200 FFFF 1000"), widest);
        var record = new ScriptedRecord(32769);
        record.init(widest, 0);
        Assert.Equal([32768], record.Tags);

        var error = Assert.Throws<SprotoException>(() => ScriptedRecord.Encode(32770, s => s.write_integer(7, 32769)));
        Assert.Equal("tag is too big.", error.Message);
    }

    /// <summary>
    /// The first row goes backwards from tag 1 to tag 0. The second uses tag 3, one past the last
    /// tag allowed by a field count of 3.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 3)]
    public void Tags_must_ascend_and_stay_below_the_field_count(int firstTag, int secondTag)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => ScriptedRecord.Encode(3, s =>
        {
            s.write_integer(1, firstTag);
            s.write_integer(1, secondTag);
        }));
        Assert.Contains("max_field_count 3", error.Message);
    }

    /// <summary>
    /// An integer list block starts with a width byte, 4 or 8, shared by its items, so [1, 1L
    /// &lt;&lt; 40] takes 1 + 2 * 8 = 17 bytes (0x11). Booleans take one byte apiece with no width
    /// byte, while strings and byte arrays carry a 4-byte length per item: "ab" and "" take 4 + 2 +
    /// 4 = 10 bytes. Unsigned 64-bit lists must widen from 2^31, because a narrow item is
    /// sign-extended when read back.
    /// </summary>
    public static TheoryData<string, Action<SprotoTypeSerialize>, string> Lists => new()
    {
        { "signed list widens when an item needs 64 bits", s => s.write_integer([1, 1L << 40], 0),
            "0100 0000 11000000 08 0100000000000000 0000000000010000" },
        { "signed list stays narrow for 32-bit items", s => s.write_integer([1, -1], 0),
            "0100 0000 09000000 04 01000000 FFFFFFFF" },
        { "wide signed list keeps small items' sign", s => s.write_int64([-1, long.MaxValue], 0),
            "0100 0000 11000000 08 FFFFFFFFFFFFFFFF FFFFFFFFFFFFFF7F" },
        { "unsigned list narrow up to 2^31 - 1", s => s.write_uint64([int.MaxValue], 0),
            "0100 0000 05000000 04 FFFFFF7F" },
        { "unsigned list widens from 2^31", s => s.write_uint64([1, 1UL << 31], 0),
            "0100 0000 11000000 08 0100000000000000 0000008000000000" },
        { "int32 list", s => s.write_int32([-2, 3], 0), "0100 0000 09000000 04 FEFFFFFF 03000000" },
        { "uint32 list stays 4 bytes wide", s => s.write_uint32([uint.MaxValue], 0), "0100 0000 05000000 04 FFFFFFFF" },
        { "enumeration list", s => s.write_enum([PieceColor.Blue, PieceColor.Unset], 0),
            "0100 0000 09000000 04 02000000 FFFFFFFF" },
        { "boolean list has no width byte", s => s.write_boolean([true, false, true], 0), "0100 0000 03000000 010001" },
        { "string list", s => s.write_string(["ab", ""], 0), "0100 0000 0A000000 02000000 6162 00000000" },
        { "bytes list", s => s.write_bytes([[0xCA, 0xFE]], 0), "0100 0000 06000000 02000000 CAFE" },
        { "empty string is a block of length 0", s => s.write_string("", 0), "0100 0000 00000000" },
        { "empty lists are not written", s =>
            {
                // Four different tags are offered, yet the header count stays 0. A reader thus
                // can't tell an empty list from an absent one, unlike an empty string, which keeps
                // its record and a block of length 0.
                s.write_string(new List<string>(), 0);
                s.write_integer(new List<long>(), 1);
                s.write_obj(new List<ExamplePlayer>(), 2);
                s.write_obj(new Dictionary<long, ExamplePlayer>(), 3);
            }, "0000" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void List_kinds_encode_as_their_blocks(string _, Action<SprotoTypeSerialize> write, string expected)
    {
        // The field count of 4 is set by the empty lists row, which uses tags 0 to 3; the other
        // rows write tag 0.
        Assert.Equal(Hex.Bytes(expected), ScriptedRecord.Encode(4, write));
    }

    [Fact]
    public void Integer_list_reads_sign_extend_narrow_items_and_narrow_reads_take_the_low_half()
    {
        // One item of width 4: FFFFFFFF extends to 64 set bits, even though the target list is
        // unsigned.
        byte[] narrow = Hex.Bytes("0100 0000 05000000 04 FFFFFFFF");
        List<ulong> unsigned = [];
        ScriptedRecord.Decode(narrow, (_, d) => unsigned = d.read_uint64_list());
        Assert.Equal([ulong.MaxValue], unsigned);

        // Two items of width 8. The int list keeps their low halves, 5 and -2, while the long list
        // keeps the full 0x100000005 and -2.
        byte[] wide = Hex.Bytes("0100 0000 11000000 08 0500000001000000 FEFFFFFFFFFFFFFF");
        List<int> ints = [];
        List<long> longs = [];
        ScriptedRecord.Decode(wide, (_, d) => ints = d.read_int32_list());
        ScriptedRecord.Decode(wide, (_, d) => longs = d.read_integer_list());
        Assert.Equal([5, -2], ints);
        Assert.Equal([0x1_0000_0005, -2], longs);

        // Starts with one item so that the assertion proves that the read replaced it. A block of
        // length 0 has no width byte and still reads as an empty list.
        List<long> empty = [1];
        ScriptedRecord.Decode(Hex.Bytes("0100 0000 00000000"), (_, d) => empty = d.read_integer_list());
        Assert.Empty(empty);
    }

    /// <summary>
    /// The values cover several encodings at once: id 40000 is too large for an inline record,
    /// scores mix small and 64-bit items, and turn is negative. Alice and Bob appear in both the
    /// list and the map, and are compared by content through the snapshot.
    /// </summary>
    [Fact]
    public void Nested_records_lists_and_maps_round_trip()
    {
        var alice = new ExamplePlayer { id = 1, name = "Alice", nicknames = ["al", "ali"], color = PieceColor.Green };
        var bob = new ExamplePlayer { id = 40000, name = "Bob", scores = [3, 1L << 40], badges = [true, false] };
        var room = new ExampleRoom
        {
            room_id = 9,
            host = alice,
            players = [alice, bob],
            seats = new() { [bob.id] = bob, [alice.id] = alice },
            dice = [6, 1],
            turn = -5,
        };

        var decoded = new ExampleRoom();
        byte[] bytes = room.encode();
        Assert.Equal(bytes.Length, decoded.init(bytes, 0));
        Assert.Equal(RecordSnapshot.Of(room), RecordSnapshot.Of(decoded));
        // Bob is inserted first, so the expected keys show that a map keeps its written order
        // rather than being sorted by key.
        Assert.Equal([40000L, 1L], decoded.seats.Keys);
    }

    /// <summary>
    /// The second text can't be expressed in UTF-8. Encoding.UTF8 replaces the lone surrogate with
    /// the three bytes EF BF BD, and the codec must produce the same bytes and count them in the
    /// length.
    /// </summary>
    [Theory]
    [InlineData("héllo ✓ 😀")]
    [InlineData("\ud800 lone surrogate")]
    public void Strings_encode_to_their_utf8_bytes_behind_a_length(string text)
    {
        byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        byte[] bytes = ScriptedRecord.Encode(1, s => s.write_string(text, 0));
        Assert.Equal([.. Hex.Bytes("0100 0000"), .. BitConverter.GetBytes(utf8.Length), .. utf8], bytes);
    }

    /// <summary>
    /// The rows vary length and the place of non-ASCII bytes, including at the start, in the middle
    /// and at the end. In the seventh row the pair C3 A9 occupies bytes 7 and 8, across an 8-byte
    /// boundary. A lone FF is invalid and must decode to the replacement character, as
    /// Encoding.UTF8 does.
    /// </summary>
    [Theory]
    [InlineData("6162 63")]
    [InlineData("68 C3A9 6C6C6F")]
    [InlineData("61 FF 62")]
    [InlineData("")]
    [InlineData("6162636465666768")]
    [InlineData("C3A9 626364656667")]
    [InlineData("61626364656667 C3A9 6162636465 C3A9")]
    [InlineData("6162636465 C3A9 616263646566676869")]
    public void Strings_decode_as_utf8_whether_or_not_they_are_ascii(string hex)
    {
        byte[] text = Hex.Bytes(hex);
        byte[] record = [.. Hex.Bytes("0100 0000"), .. BitConverter.GetBytes(text.Length), .. text];
        string single = "";
        List<string> listed = [];
        ScriptedRecord.Decode(record, (_, d) => single = d.read_string());
        // The same text as a list of one item: the outer length counts the item's own 4-byte
        // length too, so 3 bytes of text give an outer length of 7. Empty text gives 4, which is
        // one empty string and not an empty list.
        ScriptedRecord.Decode([.. Hex.Bytes("0100 0000"), .. BitConverter.GetBytes(text.Length + 4), .. BitConverter.GetBytes(text.Length), .. text],
            (_, d) => listed = d.read_string_list());

        string expected = System.Text.Encoding.UTF8.GetString(text);
        Assert.Equal(expected, single);
        Assert.Equal([expected], listed);
    }

    [Fact]
    public void A_string_that_fits_only_by_its_actual_length_does_not_grow_the_stream()
    {
        // 100 ASCII characters need 104 bytes with their prefix; the worst case of 3 bytes a character would not fit.
        string text = new('x', 100);
        var stream = new SprotoStream();
        int length = new ScriptedRecord(1, s => s.write_string(text, 0)).encode(stream);

        // The capacity is still the initial 128, since 4 header bytes, 4 length bytes and 100
        // characters come to 108.
        Assert.Equal(128, stream.Buffer.Length);
        Assert.Equal(4 + 4 + 100, length);
        string decoded = "";
        // The buffer is longer than the message, so it is cut to the returned length before
        // decoding.
        ScriptedRecord.Decode(stream.Buffer[..length], (_, d) => decoded = d.read_string());
        Assert.Equal(text, decoded);
    }

    /// <summary>
    /// Tags 3 and 35 have the same position within their group of 32, so mixing up the groups would
    /// make one disturb the other. Room comes in whole groups: 40 fields give 64 slots, which is
    /// why 63 is accepted and 64 throws, and 0 fields give none.
    /// </summary>
    [Fact]
    public void Presence_bits_beyond_the_first_32_fields_are_kept_apart()
    {
        var bits = new SprotoTypeFieldOP(40);
        bits.set_field(3, true);
        bits.set_field(35, true);
        Assert.True(bits.has_field(3) && bits.has_field(35));
        Assert.False(bits.has_field(4) || bits.has_field(36) || bits.has_field(63));

        bits.set_field(35, false);
        Assert.False(bits.has_field(35));
        bits.set_field(63, true);
        bits.clear_field();
        Assert.False(bits.has_field(3) || bits.has_field(63));

        Assert.Throws<ArgumentOutOfRangeException>(() => bits.has_field(64));
        Assert.Throws<ArgumentOutOfRangeException>(() => bits.set_field(-1, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SprotoTypeFieldOP(0).has_field(0));
    }

    /// <summary>
    /// Reuses a single object to show that nothing left from one pass leaks into the next. The
    /// second row puts a tag above 31. Decoding clears Tags first, so the list holds [1, highTag]
    /// after both decodes instead of growing.
    /// </summary>
    [Theory]
    [InlineData(5, 4)]
    [InlineData(40, 35)]
    public void One_record_object_encodes_decodes_and_encodes_again(int maxFieldCount, int highTag)
    {
        var record = new ScriptedRecord(maxFieldCount,
            write: s => { s.write_integer(7, 1); s.write_string("x", highTag); },
            read: (_, d) => d.read_unknow_data());
        byte[] first = record.encode();

        Assert.Equal(first.Length, record.init(first, 0));
        Assert.Equal([1, highTag], record.Tags);
        Assert.Equal(first, record.encode());
        Assert.Equal(first.Length, record.init(new SprotoTypeReader(first, 0, first.Length)));
        Assert.Equal([1, highTag], record.Tags);
    }

    /// <summary>
    /// Both ways of building the factory must behave alike: calls return separate objects, and an
    /// id set on the first doesn't show on the second.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Nested_records_are_created_fresh_with_or_without_compiled_constructors(bool compile)
    {
        var create = SprotoRecordFactory<ExamplePlayer>.Build(compile);
        var first = create();
        first.id = 7;
        var second = create();
        Assert.NotSame(first, second);
        Assert.False(second.HasId);
        Assert.Equal("", second.name);
    }

    [Fact]
    public void Unknown_tags_are_skipped()
    {
        // An older reader that knows only tags 0 and 1 meets tags 0, 3 (a block) and 5 (inline).
        byte[] bytes = ScriptedRecord.Encode(6, s =>
        {
            s.write_integer(100000, 0);
            s.write_string("later", 3);
            s.write_integer(7, 5);
        });
        var package = new Package();
        // The count must cover the whole message, so the skipped block and the skipped inline
        // value are included in the bytes consumed.
        Assert.Equal(bytes.Length, package.init(bytes, 0));
        Assert.Equal(100000, package.type);
        Assert.False(package.HasSession);
    }

    /// <summary>
    /// Rows pair malformed bytes with the read that meets them. "0500 0000" announces five header
    /// records but holds one, and "0100 0400" offers an inline value where a list needs a block. In
    /// the row with width 8 and a block of 4 bytes, 3 bytes remain after the width byte, which
    /// isn't a multiple of 8; that remainder is the number in the message.
    /// </summary>
    public static TheoryData<string, Action<SprotoTypeDeserialize>, string> DecodeErrors => new()
    {
        { "0500 0000", d => d.read_integer(), "invalid decode header." },
        { "01", d => d.read_integer(), "invalid decode header." },
        { "0100 0000 03000000 010203", d => d.read_integer(), "read invalid integer size (3)" },
        { "0100 0000 04000000 01", d => d.read_integer(), "invalid pos." },
        { "0100 0000 04000000 01000000", d => d.read_boolean(), "read invalid boolean." },
        { "0100 0400", d => d.read_integer_list(), "invalid array value." },
        { "0100 0400", d => d.read_string_list(), "invalid array value." },
        { "0100 0000 04000000 08 010203", d => d.read_integer_list(), "error array size(3)@sizeof(Uint64)" },
        { "0100 0000 04000000 04 010203", d => d.read_uint32_list(), "error array size(3)@sizeof(Uint32)" },
        { "0100 0000 03000000 02 0102", d => d.read_int64_list(), "error intlen(2)" },
        { "0100 0000 02000000 0100", d => d.read_string_list(), "error array size." },
        { "0100 0000 05000000 09000000 41", d => d.read_bytes_list(), "error array object." },
        { "0100 0000 05000000 09000000 41", d => d.read_obj_list<ExamplePlayer>(), "error array object." },
        { "0100 0000 09000000 41", d => d.read_string(), "invalid pos." },
        { "0100 0000 FFFFFFFF 41", d => d.read_unknow_data(), "invalid pos." },
    };

    [Theory]
    [MemberData(nameof(DecodeErrors))]
    public void Malformed_input_raises_the_codec_error_naming_it(string hex, Action<SprotoTypeDeserialize> read, string message)
    {
        var error = Assert.Throws<SprotoException>(() => ScriptedRecord.Decode(Hex.Bytes(hex), (_, d) => read(d)));
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// Inside the block, 0200 counts two records: 0100 skips tag 0 and 0000 puts tag 1, the name,
    /// in a block. The nested reader must stop at its own end, or the name would take in bytes
    /// belonging to the outer message.
    /// </summary>
    [Fact]
    public void A_nested_record_cannot_read_past_its_own_block()
    {
        // The outer block holds 12 bytes: a player whose name claims 5 bytes but has 2 left in the block;
        // the 3 bytes after the block are in the array but outside the nested window.
        byte[] bytes = Hex.Bytes("0100 0000 0C000000 0200 0100 0000 05000000 6865 6C6C6F");
        var error = Assert.Throws<SprotoException>(() => ScriptedRecord.Decode(bytes, (_, d) => d.read_obj<ExamplePlayer>()));
        Assert.Equal("invalid pos.", error.Message);
    }

    [Fact]
    public void Decoding_at_an_offset_reads_only_from_there_and_reports_the_bytes_used()
    {
        byte[] record = new Package { type = 100000, session = 3 }.encode();
        // The marker bytes before and after the record would change the result if decoding started
        // or ended in the wrong place.
        byte[] framed = [0xEE, 0xEE, .. record, 0x55];
        var decoded = new Package();
        Assert.Equal(record.Length, decoded.init(framed, 2));
        Assert.Equal((100000, 3), (decoded.type, decoded.session));

        var window = new SprotoTypeReader(framed, 2, record.Length);
        Assert.Equal(record.Length, new Package().init(window));
        // Decoding through a reader leaves the caller's position at the start of the window.
        Assert.Equal(0, window.Position);

        // The missing last byte is still present in the array, so the error shows that the
        // window's length is the limit and not the array's.
        var truncated = Assert.Throws<SprotoException>(() => new Package().init(new SprotoTypeReader(framed, 2, record.Length - 1)));
        Assert.Equal("invalid pos.", truncated.Message);
    }

    /// <summary>
    /// Capacity goes from 128 to 256 to hold 200 bytes. 8388608 is 2^23, the last doubling below 16
    /// MiB, and moving one position past it throws.
    /// </summary>
    [Fact]
    public void Stream_grows_by_doubling_and_stops_below_16_MiB()
    {
        var stream = new SprotoStream();
        Assert.Equal(128, stream.Buffer.Length);
        stream.Write(new byte[200], 0, 200);
        Assert.Equal(256, stream.Buffer.Length);
        Assert.Equal(8388608, stream.Seek(8388608, SeekOrigin.Begin));

        var error = Assert.Throws<SprotoException>(() => stream.Seek(1, SeekOrigin.Current));
        Assert.Equal("object is too large (>16777216)", error.Message);
    }

    /// <summary>
    /// A new stream has 128 bytes, so 128 is the first index outside. Unlike Write, the indexer
    /// doesn't grow the buffer, and the message names the index and the direction.
    /// </summary>
    [Theory]
    [InlineData(128, true, "invalid idx:128@get")]
    [InlineData(-1, false, "invalid idx:-1@set")]
    public void Stream_indexer_stays_inside_the_capacity(int index, bool get, string message)
    {
        var stream = new SprotoStream();
        var error = Assert.Throws<SprotoException>(() =>
        {
            if (get)
                _ = stream[index];
            else
                stream[index] = 1;
        });
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// The bytes from index 3 on move down by 2, over the values 2 and 3, and the position falls
    /// from 5 to 3 with them. It then stands at the end of the data, so the test must seek to 0
    /// before reading back.
    /// </summary>
    [Fact]
    public void Stream_move_up_shifts_the_written_bytes_down()
    {
        var stream = new SprotoStream();
        stream.Write([1, 2, 3, 4, 5], 0, 5);
        stream.MoveUp(3, 2);
        Assert.Equal(3, stream.Position);
        Assert.Equal([1, 4, 5], stream.Buffer[..3]);
        stream.Seek(0, SeekOrigin.Begin);
        var back = new byte[3];
        stream.Read(back, 0, 3);
        Assert.Equal([1, 4, 5], back);
    }
}
