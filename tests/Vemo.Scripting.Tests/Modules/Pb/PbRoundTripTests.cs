/*
 * Holds the script-side pb module to the behaviour of the generated protobuf classes. Random
 * messages must survive a script's decode and encode byte for byte, hand-written bytes with
 * recurring fields must be read as the generated parser reads them, and Lua tables must encode
 * like an equal generated message. Each test builds its own LuaEnv and registers the module before
 * it runs a script. The expected bytes come from the generated classes, so a change to the test
 * schema needs no stored output updated.
 */
using Google.Protobuf;
using Vemo.Scripting.Modules.Pb;
using Vemo.Scripting.Tests.Modules.Pb.Generated;

namespace Vemo.Scripting.Tests.Modules.Pb;

/// <summary>
/// Random messages written by the generated classes, decoded and encoded again by scripts: the bytes must
/// come back unchanged. Maps hold at most one entry with a key and value other than the default (entry order
/// and the omission of default entry members are the writer's choice), and singular -0.0 is left out for the
/// same reason.
/// </summary>
public class PbRoundTripTests
{
    /// <summary>
    /// The type goes in as a full message name and the data as a byte string; the function is
    /// global so that GetGlobal can fetch it.
    /// </summary>
    private const string RoundTrip = """
        local pb = require "pb"
        function roundtrip(type, data) return pb.encode(type, pb.decode(type, data)) end
        """;

    /// <summary>
    /// Fixed seeds make a failure repeatable.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Script_decode_then_encode_gives_the_generated_bytes_back(int seed)
    {
        using var env = new LuaEnv();
        PbModule.Register(env, PbCodecTests.LoadRegistry());
        env.DoString(RoundTrip);
        var roundtrip = env.GetGlobal<LuaFunction>("roundtrip");
        var random = new Random(seed);
        for (var i = 0; i < 300; i++)
        {
            // Both generators draw from the one Random, so message i depends on every draw before
            // it: replay a failure from the start of its seed, and expect an added draw to change
            // all later messages.
            var message = RandomAllTypes(random, depth: 0);
            var bytes = message.ToByteArray();
            var again = roundtrip.Invoke<string, byte[], byte[]>("vemo.test.AllTypes", bytes);
            Assert.True(bytes.AsSpan().SequenceEqual(again), $"message {i} of seed {seed}: {message}");
            var legacy = RandomLegacy(random);
            var legacyBytes = legacy.ToByteArray();
            Assert.Equal(legacyBytes, roundtrip.Invoke<string, byte[], byte[]>("vemo.test.Legacy", legacyBytes));
        }
    }

    /// <summary>
    /// A tag is a varint of field number × 8 + wire type. 9001 is 0x10 + 128 = 144 = 18 × 8 + 0,
    /// field 18 as a single varint; 9201 is 146, the same field length-delimited, which is packed.
    /// The second row therefore gives r_int32 the values 1, 2, 3, 4 although a point lies between
    /// the runs.
    /// </summary>
    [Theory]
    [InlineData("9001 01 9A01 01 61 9001 02 9A01 00 9001 03")]      // r_int32 and r_string interleaved
    [InlineData("9201 02 0102 9001 03 A201 02 0801 9201 01 04")]    // packed and unpacked runs of r_int32, r_point between
    [InlineData("A201 02 0801 18 05 A201 00 A201 02 0803")]         // r_point, another field, r_point again
    [InlineData("8A01 02 0801 18 05 8A01 02 1002")]                 // f_point twice: the second merges into the first
    [InlineData("BA01 06 0801 1202 0805 18 05 BA01 06 0802 1202 0806")] // m_points entries with another field between
    public void Fields_that_come_again_later_in_the_message_decode_as_the_generated_classes_read_them(string hex)
    {
        // The spaces only help the reader, and FromHexString throws on them.
        var bytes = Convert.FromHexString(hex.Replace(" ", ""));
        using var env = new LuaEnv();
        PbModule.Register(env, PbCodecTests.LoadRegistry());
        env.DoString(RoundTrip);
        var again = env.GetGlobal<LuaFunction>("roundtrip").Invoke<string, byte[], byte[]>("vemo.test.AllTypes", bytes);
        // The input itself can't be the expected value: its fields are scattered, while a writer
        // groups them, so the generated class parses and rewrites it first.
        Assert.Equal(AllTypes.Parser.ParseFrom(bytes).ToByteArray(), again);
    }

    /// <summary>
    /// Pairs a Lua table with the message it must equal. Strings may stand for numbers ('#-5' is
    /// -5, '0x10' is 16). Plain singular fields at zero, even -0.0 for an integer, are left out,
    /// but a repeated -0.0 is kept. In the last row o_value, c_number and the empty f_point track
    /// presence, so they are written although they hold nothing but defaults.
    /// </summary>
    public static TheoryData<string, AllTypes> Conversions => new()
    {
        { "{ f_int32 = 3.0, f_int64 = '#-5', f_uint32 = '0x10', f_sint32 = '12' }", new() { FInt32 = 3, FInt64 = -5, FUint32 = 16, FSint32 = 12 } },
        { "{ f_double = 0.0, f_float = 0, f_int32 = -0.0, f_bool = 0, f_string = '', f_enum = 0, r_double = { -0.0 } }", new() { RDouble = { -0.0 } } },
        { "{ f_double = 7, f_bool = 1, f_enum = 2, f_string = 42, r_int32 = { 1.0, '2' } }", new() { FDouble = 7, FBool = true, FEnum = Color.Green, FString = "42", RInt32 = { 1, 2 } } },
        { "{ o_value = 0, c_number = 0, f_enum = 'COLOR_UNSPECIFIED', f_point = {} }", new() { OValue = 0, CNumber = 0, FPoint = new Point() } },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Script_values_convert_as_the_generated_classes_expect(string table, AllTypes expected)
    {
        using var env = new LuaEnv();
        PbModule.Register(env, PbCodecTests.LoadRegistry());
        // The table text is pasted into the Lua source, and the result returns through the global
        // "encoded".
        env.DoString($"encoded = (require 'pb').encode('vemo.test.AllTypes', {table})");
        var bytes = env.GetGlobal<byte[]>("encoded");
        Assert.Equal(expected.ToByteArray(), bytes);
    }

    /// <summary>
    /// Leaves each singular field out of some messages and otherwise favours the limits of its
    /// type, where varint lengths and sign handling change.
    /// </summary>
    private static AllTypes RandomAllTypes(Random r, int depth)
    {
        var m = new AllTypes();
        if (r.Next(2) == 0) m.FDouble = Pick(r, 0.0, 1.5, -1e300, double.MaxValue, double.Epsilon, r.NextDouble() * 1e6);
        if (r.Next(2) == 0) m.FFloat = Pick(r, 0f, 2.25f, float.MaxValue, float.Epsilon);
        // A negative int32 is sign-extended to 64 bits and takes ten bytes as a varint.
        if (r.Next(2) == 0) m.FInt32 = Pick(r, 0, 1, -1, int.MaxValue, int.MinValue, r.Next());
        if (r.Next(2) == 0) m.FInt64 = Pick(r, 0L, -1L, long.MaxValue, long.MinValue, r.NextInt64());
        if (r.Next(2) == 0) m.FUint32 = Pick(r, 0u, 1u, uint.MaxValue, (uint)r.Next());
        if (r.Next(2) == 0) m.FUint64 = Pick(r, 0UL, ulong.MaxValue, 1UL << 63, (ulong)r.NextInt64());
        // Zigzag maps -1 to 1 and int.MinValue to uint.MaxValue, so both ends of the range are
        // tried.
        if (r.Next(2) == 0) m.FSint32 = Pick(r, 0, -1, int.MinValue, int.MaxValue, -r.Next());
        if (r.Next(2) == 0) m.FSint64 = Pick(r, 0L, -1L, long.MinValue, long.MaxValue);
        if (r.Next(2) == 0) m.FFixed32 = Pick(r, 0u, uint.MaxValue, 0xDEADBEEF);
        if (r.Next(2) == 0) m.FFixed64 = Pick(r, 0UL, ulong.MaxValue, 1UL << 40);
        if (r.Next(2) == 0) m.FSfixed32 = Pick(r, 0, int.MinValue, -2);
        if (r.Next(2) == 0) m.FSfixed64 = Pick(r, 0L, long.MinValue, -2L);
        if (r.Next(2) == 0) m.FBool = r.Next(2) == 0;
        // The 200-character string needs a two-byte length prefix, and "héllo" has five characters
        // but six bytes.
        if (r.Next(2) == 0) m.FString = Pick(r, "", "a", "héllo", new string('s', 50), new string('z', 200));
        if (r.Next(2) == 0) m.FBytes = ByteString.CopyFrom(RandomBytes(r));
        if (r.Next(2) == 0) m.FEnum = Pick(r, Color.Unspecified, Color.Red, Color.Green);
        if (r.Next(3) == 0) m.FPoint = new Point { X = r.Next(-5, 5), Y = r.Next(-5, 5) };
        for (var n = r.Next(4); n > 0; n--) m.RInt32.Add(Pick(r, 0, -1, 300, int.MinValue));
        for (var n = r.Next(4); n > 0; n--) m.RString.Add(Pick(r, "", "x", new string('y', 130)));
        for (var n = r.Next(4); n > 0; n--) m.RPoint.Add(new Point { X = r.Next(-2, 2) });
        for (var n = r.Next(3); n > 0; n--) m.RSint64.Add(Pick(r, 0L, -1L, long.MinValue));
        if (r.Next(2) == 0) m.MCounts[Pick(r, "k", "key")] = Pick(r, 5, -5);
        if (r.Next(2) == 0) m.MPoints[Pick(r, 4, -9)] = new Point { Y = Pick(r, -3, 2) };
        // A draw of 2 leaves the oneof unset. An empty name or a zero number still selects its
        // case and must be written.
        switch (r.Next(3))
        {
            case 0: m.CName = Pick(r, "", "choice"); break;
            case 1: m.CNumber = Pick(r, 0, 42); break;
        }
        if (r.Next(2) == 0) m.OValue = Pick(r, 0, 9);
        if (r.Next(3) == 0)
        {
            // With an empty label and no colours this is a present message of length zero, which
            // must not vanish.
            m.Nested = new AllTypes.Types.Nested { Label = Pick(r, "", "n") };
            for (var n = r.Next(3); n > 0; n--) m.Nested.Colors.Add(Pick(r, Color.Red, Color.Unspecified));
        }
        // -0.0 is allowed here because repeated elements are written whatever their value; NaN is
        // no trouble since bytes are compared, not numbers.
        for (var n = r.Next(3); n > 0; n--) m.RDouble.Add(Pick(r, 0.0, -0.0, 0.5, double.NaN));
        for (var n = r.Next(3); n > 0; n--) m.RBool.Add(r.Next(2) == 0);
        for (var n = r.Next(3); n > 0; n--) m.RFixed32.Add((uint)r.Next());
        return m;
    }

    /// <summary>
    /// Id is set every time and the other singular fields half the time; the two repeated fields
    /// draw from the same values.
    /// </summary>
    private static Legacy RandomLegacy(Random r)
    {
        var m = new Legacy { Id = Pick(r, 0, 1, -1) };
        if (r.Next(2) == 0) m.Name = Pick(r, "", "anon", "x");
        if (r.Next(2) == 0) m.Level = Pick(r, 0, 7);
        for (var n = r.Next(3); n > 0; n--) m.Unpacked.Add(Pick(r, 0, 1, -1));
        for (var n = r.Next(3); n > 0; n--) m.Packed.Add(Pick(r, 0, 1, -1));
        if (r.Next(2) == 0) m.Color = Pick(r, Color.Unspecified, Color.Green);
        if (r.Next(2) == 0) m.Flag = r.Next(2) == 0;
        if (r.Next(2) == 0) m.Where = new Point { X = r.Next(-2, 2) };
        return m;
    }

    private static byte[] RandomBytes(Random r)
    {
        // 127 and 128 lie on either side of the step from a one-byte to a two-byte length prefix.
        var bytes = new byte[Pick(r, 0, 1, 3, 127, 128, 300)];
        r.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The arguments are evaluated before the choice, so a random one uses up a draw even when it
    /// isn't picked. At least one choice is required.
    /// </summary>
    private static T Pick<T>(Random r, params T[] choices) => choices[r.Next(choices.Length)];
}
