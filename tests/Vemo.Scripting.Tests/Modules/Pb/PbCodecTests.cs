/*
 * Compares PbCodec with the protoc-generated classes, without Lua in between. SampleAllTypes and
 * SampleTable describe one message in both forms; tests encode the table and compare bytes, or
 * decode generated bytes and compare tables with Same. Table and List build values in the shape
 * the codec uses, dictionaries with object keys. The other test classes of the pb module take
 * their registry from LoadRegistry here, and LuaPbTests also uses the descriptor path and the
 * sample.
 */
using Google.Protobuf;
using Vemo.Scripting.Modules.Pb;
using Vemo.Scripting.Tests.Modules.Pb.Generated;

namespace Vemo.Scripting.Tests.Modules.Pb;

/// <summary>Our codec against the classes protoc generates for the same .proto files.</summary>
public class PbCodecTests
{
    /// <summary>
    /// Has to stay above Codec: static initializers run in textual order, and Codec's calls
    /// LoadRegistry, which reads this path. The file is expected next to the test binaries.
    /// </summary>
    internal static readonly string DescriptorSet = Path.Combine(AppContext.BaseDirectory, "test_protos.pb");

    private static readonly PbCodec Codec = new(LoadRegistry());

    /// <summary>
    /// Builds a new registry on each call, so a script that loads or clears types in its own
    /// registry does not change the one behind Codec.
    /// </summary>
    internal static PbRegistry LoadRegistry()
    {
        var registry = new PbRegistry();
        registry.LoadFile(DescriptorSet);
        return registry;
    }

    /// <summary>
    /// A change here must be repeated in SampleTable below and in LuaPbTests.SampleTable. Each map
    /// holds a single entry, so entry order cannot affect the byte comparison.
    /// </summary>
    internal static AllTypes SampleAllTypes() => new()
    {
        FDouble = -1.5, FFloat = 2.25f, FInt32 = -7, FInt64 = long.MinValue, FUint32 = uint.MaxValue,
        FUint64 = ulong.MaxValue, FSint32 = -300, FSint64 = -1L << 40, FFixed32 = 0xDEADBEEF, FFixed64 = 1UL << 63,
        FSfixed32 = int.MinValue, FSfixed64 = -2, FBool = true, FString = "héllo", FBytes = ByteString.CopyFrom(0, 255, 10),
        FEnum = Color.Green, FPoint = new Point { X = 1, Y = -1 },
        RInt32 = { 1, -2, 300 }, RString = { "a", "", "c" }, RPoint = { new Point { X = 5 }, new Point() },
        RSint64 = { -1, 1 }, MCounts = { ["one"] = 1 }, MPoints = { [4] = new Point { Y = 9 } },
        CNumber = 42, OValue = 0, Nested = new AllTypes.Types.Nested { Colors = { Color.Red, Color.Green }, Label = "n" },
        RDouble = { 0.5, -0.0 }, RBool = { true, false }, RFixed32 = { 1, 2 },
    };

    /// <summary>
    /// Integers are long, floats double, enums their names and bytes a byte[]. Unsigned 64-bit
    /// values keep their bits in a long: ulong.MaxValue is -1L, and 1UL &lt;&lt; 63 is
    /// long.MinValue.
    /// </summary>
    private static Dictionary<object, object?> SampleTable() => new()
    {
        ["f_double"] = -1.5, ["f_float"] = 2.25, ["f_int32"] = -7L, ["f_int64"] = long.MinValue, ["f_uint32"] = (long)uint.MaxValue,
        ["f_uint64"] = -1L, ["f_sint32"] = -300L, ["f_sint64"] = -1L << 40, ["f_fixed32"] = 0xDEADBEEFL, ["f_fixed64"] = long.MinValue,
        ["f_sfixed32"] = (long)int.MinValue, ["f_sfixed64"] = -2L, ["f_bool"] = true, ["f_string"] = "héllo",
        ["f_bytes"] = new byte[] { 0, 255, 10 }, ["f_enum"] = "GREEN", ["f_point"] = Table(("x", 1L), ("y", -1L)),
        ["r_int32"] = List(1L, -2L, 300L), ["r_string"] = List("a", "", "c"), ["r_point"] = List(Table(("x", 5L)), Table()),
        ["r_sint64"] = List(-1L, 1L), ["m_counts"] = Table(("one", 1L)), ["m_points"] = Table((4L, Table(("y", 9L)))),
        ["c_number"] = 42L, ["o_value"] = 0L, ["nested"] = Table(("colors", List("RED", "GREEN")), ("label", "n")),
        ["r_double"] = List(0.5, -0.0), ["r_bool"] = List(true, false), ["r_fixed32"] = List(1L, 2L),
    };

    [Fact]
    public void Encoding_matches_the_generated_classes_byte_for_byte()
    {
        var ours = Codec.Encode("vemo.test.AllTypes", SampleTable());
        Assert.Equal(SampleAllTypes().ToByteArray(), ours);
        Assert.Equal(SampleAllTypes(), AllTypes.Parser.ParseFrom(ours));
    }

    [Fact]
    public void Long_nested_payloads_and_large_messages_stay_byte_exact()
    {
        // 300 characters need a two-byte length (AC 02), and so does the nested message around
        // them. The numbers 0 to 199 take 128 × 1 + 72 × 2 = 272 bytes as varints, again past the
        // 127 that fit in one length byte.
        var label = new string('x', 300);
        var generated = new AllTypes
        {
            Nested = new AllTypes.Types.Nested { Label = label, Colors = { Color.Red } },
            FBytes = ByteString.CopyFrom(new byte[3000]),
            RInt32 = { Enumerable.Range(0, 200) },
        };
        var ours = Codec.Encode("vemo.test.AllTypes", new()
        {
            ["nested"] = Table(("label", label), ("colors", List("RED"))),
            ["f_bytes"] = new byte[3000],
            ["r_int32"] = List(Enumerable.Range(0, 200).Select(i => (object?)(long)i).ToArray()),
        });
        Assert.Equal(generated.ToByteArray(), ours);
    }

    [Fact]
    public void Decoding_reads_what_the_generated_classes_write()
    {
        var decoded = Codec.Decode("vemo.test.AllTypes", SampleAllTypes().ToByteArray());
        var expected = SampleTable();
        // Decoding adds a key named after the oneof, holding the name of the member that was set.
        // SampleTable lacks it because it is also the input for encoding.
        expected["choice"] = "c_number";
        foreach (var (key, value) in expected)
            Assert.True(Same(value, decoded.GetValueOrDefault(key)), $"field {key}: expected {Show(value)}, got {Show(decoded.GetValueOrDefault(key))}");
    }

    [Fact]
    public void Proto3_defaults_are_filled_and_not_written()
    {
        // Zero, the empty string and the enum's zero value are left off the wire, so the output
        // has no bytes. Decoding no bytes fills them in again, but o_value and f_point track
        // presence and stay absent.
        Assert.Empty(Codec.Encode("vemo.test.AllTypes", new() { ["f_int32"] = 0L, ["f_string"] = "", ["f_enum"] = "COLOR_UNSPECIFIED" }));
        var decoded = Codec.Decode("vemo.test.AllTypes", []);
        Assert.Equal(0L, decoded["f_int32"]);
        Assert.Equal("", decoded["f_string"]);
        Assert.Equal("COLOR_UNSPECIFIED", decoded["f_enum"]);
        Assert.False(decoded.ContainsKey("o_value"));
        Assert.False(decoded.ContainsKey("f_point"));
    }

    [Fact]
    public void Proto2_keeps_presence_declared_defaults_and_packing()
    {
        // Level 7 equals the default declared for that field, yet it must be written because
        // proto2 records that it was set. The unset name likewise stays absent after decoding
        // instead of taking its default.
        var legacy = new Legacy { Id = 3, Level = 7, Unpacked = { 1, 2 }, Packed = { 1, 2 } };
        var ours = Codec.Encode("vemo.test.Legacy", new() { ["id"] = 3L, ["level"] = 7L, ["unpacked"] = List(1L, 2L), ["packed"] = List(1L, 2L) });
        Assert.Equal(legacy.ToByteArray(), ours);
        var decoded = Codec.Decode("vemo.test.Legacy", ours);
        Assert.Equal(3L, decoded["id"]);
        Assert.False(decoded.ContainsKey("name"));
    }

    [Fact]
    public void Packed_and_unpacked_repeated_fields_both_decode()
    {
        // 0x90 0x01 is the varint 144 = 18 << 3 | 0, so each value carries its own tag.
        var unpacked = new byte[] { 0x90, 0x01, 0x05, 0x90, 0x01, 0x06 }; // field 18 twice as varints
        var decoded = Codec.Decode("vemo.test.AllTypes", unpacked);
        Assert.True(Same(List(5L, 6L), decoded["r_int32"]));
    }

    [Fact]
    public void A_run_of_small_messages_decodes_each_element_under_its_own_names()
    {
        var route = new Route { Points = { new Point { X = 1, Y = 2 }, new Point { Y = 4 }, new Point { X = 5 } }, Length = 3 };
        var decoded = Codec.Decode("vemo.test.Route", route.ToByteArray());
        // The points leave out y or x in turn, so a value stored under the previous element's name
        // would show. Same accepts the zeros filled in for missing fields, and encoding drops them
        // again, which makes the next check byte-exact.
        Assert.True(Same(List(Table(("x", 1L), ("y", 2L)), Table(("y", 4L)), Table(("x", 5L))), decoded["points"]));
        Assert.Equal(route.ToByteArray(), Codec.Encode("vemo.test.Route", decoded));
    }

    [Theory]
    [InlineData("vemo.test.AllTypes", "f_int32", "x", "type mismatch for field 'f_int32', number expected for type int32, got string")]
    [InlineData("vemo.test.AllTypes", "f_point", 1L, "type mismatch for field 'f_point', table expected for type .vemo.test.Point, got number")]
    [InlineData("vemo.test.AllTypes", "f_enum", "BLUE", "unknown enum value 'BLUE' for field 'f_enum' of type vemo.test.Color")]
    [InlineData("vemo.test.AllTypes", "f_int32", 1.5, "type mismatch for field 'f_int32', integer expected for type int32, got number")]
    public void Bad_values_name_the_field(string type, string field, object value, string message)
    {
        var e = Assert.Throws<PbException>(() => Codec.Encode(type, new() { [field] = value }));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Wire_type_mismatch_and_truncation_are_errors()
    {
        // 0x1A is 3 << 3 | 2, field 3 with a length-delimited wire type. The reported offset 1 is
        // the place just after that tag byte.
        var e = Assert.Throws<PbException>(() => Codec.Decode("vemo.test.AllTypes", [0x1A, 0x01, 0x00])); // f_int32 as bytes
        Assert.Equal("type mismatch for field 'f_int32' at offset 1, varint expected for type int32, got bytes", e.Message);
        // 0x72 is 14 << 3 | 2; the length says 5 bytes but one follows.
        Assert.StartsWith("invalid wire data", Assert.Throws<PbException>(() => Codec.Decode("vemo.test.AllTypes", [0x72, 0x05, 0x61])).Message);
        Assert.Equal("type 'nope' does not exist", Assert.Throws<PbException>(() => Codec.Decode("nope", [])).Message);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Random_bytes_decode_or_fail_cleanly(int seed)
    {
        var random = new Random(seed);
        var valid = SampleAllTypes().ToByteArray();
        for (var i = 0; i < 3000; i++)
        {
            // Next excludes its upper bound, so random inputs have 0 to 39 bytes. The clone keeps
            // valid intact, so each odd round differs from it in at most one byte.
            var data = i % 2 == 0 ? new byte[random.Next(0, 40)] : (byte[])valid.Clone();
            if (i % 2 == 0)
                random.NextBytes(data);
            else
                data[random.Next(data.Length)] = (byte)random.Next(256);
            try
            {
                // The result is ignored: decoding may succeed or throw PbException, and any other
                // exception type fails the test.
                Codec.Decode("vemo.test.AllTypes", data);
            }
            catch (PbException)
            {
                // malformed data is an error the caller sees
            }
        }
    }

    internal static Dictionary<object, object?> Table(params (object Key, object? Value)[] entries)
    {
        var t = new Dictionary<object, object?>();
        foreach (var (k, v) in entries)
            t[k] = v;
        return t;
    }

    /// <summary>
    /// Keys start at 1 like a Lua array. The cast to long matters, because a boxed int 1 does not
    /// equal a boxed long 1 as a dictionary key.
    /// </summary>
    private static Dictionary<object, object?> List(params object?[] items)
    {
        var t = new Dictionary<object, object?>();
        for (var i = 0; i < items.Length; i++)
            t[(long)(i + 1)] = items[i];
        return t;
    }

    /// <summary>
    /// The order of arguments matters: a is the expected value, and b may hold extra keys only if
    /// their values are defaults. {y=4} matches {x=0, y=4}, but not the other way round. Byte
    /// arrays are compared by content, since Equals would compare references, and double.Equals
    /// treats NaN as equal to itself.
    /// </summary>
    private static bool Same(object? a, object? b) => (a, b) switch
    {
        (Dictionary<object, object?> x, Dictionary<object, object?> y) =>
            x.All(kv => Same(kv.Value, y.GetValueOrDefault(kv.Key))) && y.Keys.All(k => x.ContainsKey(k) || IsDefault(y[k])),
        (byte[] x, byte[] y) => x.SequenceEqual(y),
        (double x, double y) => x.Equals(y),
        _ => Equals(a, b),
    };

    /// <summary>
    /// The patterns match by type as well as value, so 0L fits only a boxed long. A nested table
    /// does not count as a default, even an empty one.
    /// </summary>
    private static bool IsDefault(object? v) => v is 0L or 0.0 or false or "" or "COLOR_UNSPECIFIED" || v is byte[] { Length: 0 };

    /// <summary>
    /// Only used in failure messages; it recurses so that nested tables show their content instead
    /// of a type name.
    /// </summary>
    private static string Show(object? v) => v switch
    {
        Dictionary<object, object?> t => "{" + string.Join(",", t.Select(kv => $"{kv.Key}={Show(kv.Value)}")) + "}",
        byte[] b => Convert.ToHexString(b),
        null => "nil",
        _ => v.ToString()!,
    };
}
