/*
 * Pins the sproto zero-packing format and its inverse. Input is cut into groups of 8 bytes, the
 * last padded with zeros. A group normally becomes a bitmap byte, whose bit i says that byte i is
 * non-zero, followed by the non-zero bytes; full groups become a run of FF, the number of groups
 * minus one, and the raw bytes. The vectors check both directions, and the other tests cover
 * length limits, unpacking into a reused reader and truncated input.
 */
namespace VemoApp.Tests;

public class SprotoPackTests
{
    private static string Full(int groups) => string.Concat(Enumerable.Repeat("0102030405060708", groups));

    /// <summary>
    /// The first row has non-zero bytes at 0, 2 and 4, so its bitmap is 1 + 4 + 16 = 0x15. A full
    /// group opens a run, which a group with 6 non-zero bytes can join but not start. The count
    /// byte ends a run at 256 groups, so 257 give FFFF and then FF00.
    /// </summary>
    public static TheoryData<string, string, string> Vectors => new()
    {
        { "a short record pads to one group", "020004000600", "15020406" },
        { "two bitmap groups", "010000000400000 0A0860100", "11010407A08601" },
        { "a full group is a run", "0102030405060708", "FF000102030405060708" },
        { "eight zeros are one byte", "0000000000000000", "00" },
        { "empty", "", "" },
        { "7 non-zero bytes with no run open stay a bitmap unit", "01020304050607", "7F01020304050607" },
        { "a 6-non-zero group joins an open run", "0102030405060708 010203040506 0000",
            "FF01 0102030405060708 0102030405060000" },
        { "a 6-non-zero group before a run is a bitmap unit", "010203040506 0000 0102030405060708",
            "3F010203040506 FF000102030405060708" },
        { "a run ending in a partial group is padded", "0102030405060708 01020304050607",
            "FF01 0102030405060708 0102030405060700" },
        { "a sparse group closes the run", "0102030405060708 0000000000000009", "FF000102030405060708 8009" },
        { "257 full groups are a run of 256 and a run of 1", Full(257), "FFFF" + Full(256) + "FF00" + Full(1) },
        { "a partial last group can be the 256th of a run", Full(255) + "01020304050607",
            "FFFF" + Full(255) + "0102030405060700" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Pack_gives_the_published_units_and_unpack_restores_the_padded_input(string _, string input, string packed)
    {
        var pack = new SprotoPack();
        byte[] data = Hex.Bytes(input);
        Assert.Equal(Hex.Bytes(packed), pack.pack(data));

        // Rounds up to whole groups: 6 bytes become 8, 12 become 16, and 0 stays 0.
        byte[] padded = new byte[(data.Length + 7) / 8 * 8];
        data.CopyTo(padded, 0);
        Assert.Equal(padded, pack.unpack(Hex.Bytes(packed)));
    }

    [Fact]
    public void Len_limits_the_input_and_zero_means_all_of_it()
    {
        var pack = new SprotoPack();
        byte[] data = Hex.Bytes("0200040006000909");
        Assert.Equal(Hex.Bytes("15020406"), pack.pack(data, 6));
        Assert.Equal(pack.pack(data, data.Length), pack.pack(data, 0));
        // The limit counts packed bytes here, so the trailing 99 isn't taken as another bitmap.
        Assert.Equal(Hex.Bytes("0200040006000000"), pack.unpack(Hex.Bytes("1502040699"), 4));
    }

    [Fact]
    public void Unpacking_into_a_window_shows_exactly_the_unpacked_bytes_of_the_latest_call()
    {
        var pack = new SprotoPack();
        var window = new SprotoTypeReader();
        byte[] large = pack.pack(new Package { type = 100000, session = 1L << 40 }.encode());
        byte[] small = pack.pack(new Package { type = 1, session = 2 }.encode());

        pack.unpack(large, 0, window);
        Assert.Equal(pack.unpack(large), window.Buffer[..window.Length]);
        pack.unpack(small, 0, window);
        // The window must shrink with the shorter message: 6 bytes padded to one group. Decoding
        // then consumes 6 of these 8.
        Assert.Equal(8, window.Length);

        var decoded = new Package();
        Assert.Equal(6, decoded.init(window));
        Assert.Equal((1L, 2L), (decoded.type, decoded.session));

        // The larger message's bytes are still in the buffer behind the window; a read past it must not see them.
        var error = Assert.Throws<SprotoException>(() => window.Seek(9));
        Assert.Equal("invalid pos.", error.Message);
        Assert.Throws<SprotoException>(() => pack.unpack(Hex.Bytes("0301"), 0, window));
    }

    /// <summary>
    /// The rows lack, in turn, the second of two announced groups, the second byte of a bitmap with
    /// two bits set, the count byte of a run, and the third byte for bitmap 15.
    /// </summary>
    [Theory]
    [InlineData("FF01 0102030405060708")]
    [InlineData("0301")]
    [InlineData("FF")]
    [InlineData("15 0204")]
    public void Unpack_of_a_truncated_unit_raises_invalid_unpack_stream(string packed)
    {
        var error = Assert.Throws<SprotoException>(() => new SprotoPack().unpack(Hex.Bytes(packed)));
        Assert.Equal("invalid unpack stream.", error.Message);
    }
}
