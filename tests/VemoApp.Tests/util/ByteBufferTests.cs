/*
 * Pins down the byte layout and the failure rules of ByteBuffer. Numbers are big-endian, strings
 * carry a two-byte length and byte blocks a four-byte one. A buffer either writes or reads, as its
 * constructor argument decides, and it refuses both once closed. The tests build input with two
 * helpers, one that collects what a callback writes and one that parses spaced hex, and compare
 * whole byte arrays or read values back in order.
 */
namespace VemoApp.Tests.Utilities;

public class ByteBufferTests
{
    private static byte[] Written(Action<ByteBuffer> write)
    {
        var buffer = new ByteBuffer();
        write(buffer);
        return buffer.ToBytes();
    }

    /// <summary>
    /// The spaces are there for the reader and must go, since FromHexString rejects them; an empty
    /// string gives an empty array.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty));

    /// <summary>
    /// Each row holds a label, a write and the expected bytes. The string length counts UTF-8
    /// bytes, not characters, so "é" has length 2, while WriteText puts down no length at all.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Writes => new()
    {
        { "byte", b => b.WriteByte(0xAB), "AB" },
        { "short -2", b => b.WriteShort(-2), "FF FE" },
        { "ushort", b => b.WriteUshort(0x1234), "12 34" },
        { "int 1", b => b.WriteInt(1), "00 00 00 01" },
        { "uint", b => b.WriteUint(0xDEADBEEF), "DE AD BE EF" },
        { "long 1", b => b.WriteLong(1), "00 00 00 00 00 00 00 01" },
        { "ulong", b => b.WriteUlong(0x0102030405060708), "01 02 03 04 05 06 07 08" },
        { "float 1", b => b.WriteFloat(1.0f), "3F 80 00 00" },
        { "double 1", b => b.WriteDouble(1.0), "3F F0 00 00 00 00 00 00" },
        { "string ab", b => b.WriteString("ab"), "00 02 61 62" },
        { "string empty", b => b.WriteString(""), "00 00" },
        { "string utf8", b => b.WriteString("é"), "00 02 C3 A9" },
        { "text", b => b.WriteText("ab"), "61 62" },
        { "bytes empty", b => b.WriteBytes([]), "00 00 00 00" },
        { "bytes", b => b.WriteBytes([7, 8]), "00 00 00 02 07 08" },
        { "nothing", _ => { }, "" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void WritesAppendBigEndianBytes(string field, Action<ByteBuffer> write, string hex)
    {
        // The label is the failure message, so a failing row names itself.
        Assert.True(Hex(hex).SequenceEqual(Written(write)), field);
    }

    [Fact]
    public void ReadsAreTheInversesOfTheWrites()
    {
        // The data holds no type marks, so the reads below must follow the same order as these
        // writes. Extreme values check that signs and high bits survive.
        var bytes = Written(b =>
        {
            b.WriteByte(200);
            b.WriteShort(short.MinValue);
            b.WriteUshort(ushort.MaxValue);
            b.WriteInt(-123456789);
            b.WriteUint(uint.MaxValue);
            b.WriteLong(long.MinValue);
            b.WriteUlong(ulong.MaxValue);
            b.WriteFloat(-3.25f);
            b.WriteDouble(Math.PI);
            b.WriteString("héllo");
            b.WriteBytes([1, 2, 3]);
        });

        var r = new ByteBuffer(bytes);
        Assert.Equal(200, r.ReadByte());
        Assert.Equal(short.MinValue, r.ReadShort());
        Assert.Equal(ushort.MaxValue, r.ReadUshort());
        Assert.Equal(-123456789, r.ReadInt());
        Assert.Equal(uint.MaxValue, r.ReadUint());
        Assert.Equal(long.MinValue, r.ReadLong());
        Assert.Equal(ulong.MaxValue, r.ReadUlong());
        Assert.Equal(-3.25f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal("héllo", r.ReadString());
        Assert.Equal([1, 2, 3], r.ReadBytes());
        // The end is reached exactly here, so the reads took up every byte written.
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    [Fact]
    public void OneReaderGivesIntUintOrTwoShortsOverTheSameBytes()
    {
        var bytes = Hex("00 00 00 01");
        Assert.Equal(1, new ByteBuffer(bytes).ReadInt());
        Assert.Equal(1u, new ByteBuffer(bytes).ReadUint());
        // Two reads on one buffer move on through the bytes: 00 00 gives 0, then 00 01 gives 1.
        var shorts = new ByteBuffer(bytes);
        Assert.Equal((0, 1), (shorts.ReadShort(), shorts.ReadShort()));
    }

    [Fact]
    public void AFixedWidthReadPastTheEndFailsAndLeavesThePositionAtTheEnd()
    {
        var r = new ByteBuffer(Hex("00 01"));
        Assert.Throws<EndOfStreamException>(() => r.ReadInt());
        // Two bytes were there and four were wanted; the failed read used them up, so not even one
        // byte is left.
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    [Fact]
    public void BlocksLongerThanTheDataGiveWhatRemainsWithoutAllocatingTheClaimedLength()
    {
        Assert.Equal([5, 6], new ByteBuffer(Hex("00 00 00 09 05 06")).ReadBytes());
        // The claimed length is 2,147,483,647 with a single byte behind it, and just that byte
        // comes back.
        Assert.Equal([9], new ByteBuffer(Hex("7F FF FF FF 09")).ReadBytes());
        Assert.Equal("a", new ByteBuffer(Hex("00 05 61")).ReadString());
        // FF FF FF FF is -1 as a signed length, which is refused instead of being cut to what
        // remains.
        Assert.Throws<InvalidDataException>(() => new ByteBuffer(Hex("FF FF FF FF")).ReadBytes());
    }

    [Fact]
    public void InvalidUtf8DecodesWithReplacementCharacters()
    {
        // The byte FF cannot occur in UTF-8, so it turns into U+FFFD and the valid "a" before it
        // is kept.
        Assert.Equal("a\uFFFD", new ByteBuffer(Hex("00 02 61 FF")).ReadString());
    }

    [Fact]
    public void AStringTooLongForItsLengthFieldIsRefused()
    {
        var buffer = new ByteBuffer();
        // 65535 bytes is the most a two-byte length can express, so this write passes and one more
        // byte fails.
        buffer.WriteString(new string('x', ushort.MaxValue));

        var e = Assert.Throws<ArgumentException>(() => buffer.WriteString(new string('x', ushort.MaxValue + 1)));

        Assert.Contains("65536 UTF-8 bytes", e.Message);
        // The refused write left nothing behind, not even its length: 2 + 65535 bytes are from the
        // first string.
        Assert.Equal(2 + ushort.MaxValue, buffer.ToBytes().Length);
    }

    [Fact]
    public void TheModeIsFixedAtCreation()
    {
        var writer = new ByteBuffer();
        var reader = new ByteBuffer([1, 2, 3, 4]);

        Assert.Contains("made empty to write", Assert.Throws<InvalidOperationException>(() => writer.ReadInt()).Message);
        Assert.Contains("over bytes to read", Assert.Throws<InvalidOperationException>(() => reader.WriteInt(1)).Message);
        Assert.Throws<InvalidOperationException>(() => reader.ToBytes());
        // Null data gives a writer.
        var fromNull = new ByteBuffer(null);
        fromNull.WriteByte(1);
        Assert.Equal([1], fromNull.ToBytes());
    }

    [Fact]
    public void EveryOperationFailsAfterClose()
    {
        var writer = new ByteBuffer();
        writer.WriteInt(1);
        writer.Close();
        var reader = new ByteBuffer([1, 2, 3, 4]);
        reader.Close();
        // Closing a second time does not throw.
        reader.Close();

        Assert.Contains("closed", Assert.Throws<InvalidOperationException>(() => writer.WriteInt(1)).Message);
        Assert.Contains("closed", Assert.Throws<InvalidOperationException>(() => writer.ToBytes()).Message);
        Assert.Contains("closed", Assert.Throws<InvalidOperationException>(() => reader.ReadInt()).Message);
    }

    [Fact]
    public void ToBytesIsACopyAndWritingGoesOn()
    {
        var buffer = new ByteBuffer();
        buffer.WriteByte(1);
        var first = buffer.ToBytes();
        // Changing the returned array must not show in the buffer, whose next result still starts
        // with 1.
        first[0] = 99;
        buffer.WriteByte(2);

        Assert.Equal([1, 2], buffer.ToBytes());
    }
}
