/*
 * Drives the pb module from Lua and checks it against the protoc-generated classes. The byte-exact
 * tests pass data between C# and the script through globals or return values and use the sample
 * message and registry of PbCodecTests. The large theory runs one snippet per case in a new
 * environment and compares the results as text made by Show. Other tests load descriptor sets from
 * a script, including a malformed one, and feed decode with damaged input. Snippets that change a
 * pb option set it back before they return.
 */
using Google.Protobuf;
using Vemo.Scripting.Modules.Pb;
using Vemo.Scripting.Tests.Modules.Pb.Generated;

namespace Vemo.Scripting.Tests.Modules.Pb;

/// <summary>The "pb" module as scripts see it, checked against the protoc-generated classes.</summary>
public class LuaPbTests
{
    /// <summary>
    /// Must describe the same message as PbCodecTests.SampleAllTypes, value for value, or the byte
    /// comparison fails. Lua integers are signed 64-bit, so f_uint64 = -1 stands for ulong.MaxValue
    /// and math.mininteger in f_fixed64 for 1UL &lt;&lt; 63. The raw C# string leaves "\0\255\n"
    /// for Lua to interpret, which gives the bytes 0, 255 and 10. o_value = 0 has to reach the wire
    /// despite being zero, because that field tracks presence.
    /// </summary>
    private const string SampleTable = """
        local sample = {
          f_double = -1.5, f_float = 2.25, f_int32 = -7, f_int64 = math.mininteger, f_uint32 = 0xFFFFFFFF,
          f_uint64 = -1, f_sint32 = -300, f_sint64 = -(1 << 40), f_fixed32 = 0xDEADBEEF, f_fixed64 = math.mininteger,
          f_sfixed32 = -2147483648, f_sfixed64 = -2, f_bool = true, f_string = "héllo", f_bytes = "\0\255\n",
          f_enum = "GREEN", f_point = { x = 1, y = -1 },
          r_int32 = { 1, -2, 300 }, r_string = { "a", "", "c" }, r_point = { { x = 5 }, {} }, r_sint64 = { -1, 1 },
          m_counts = { one = 1 }, m_points = { [4] = { y = 9 } }, c_number = 42, o_value = 0,
          nested = { colors = { "RED", "GREEN" }, label = "n" }, r_double = { 0.5, -0.0 }, r_bool = { true, false },
          r_fixed32 = { 1, 2 },
        }
        """;

    /// <summary>
    /// Passing a registry makes the vemo.test types known before the script runs, so snippets need
    /// no pb.load. The caller disposes the environment.
    /// </summary>
    private static LuaEnv CreateEnv()
    {
        var env = new LuaEnv();
        PbModule.Register(env, PbCodecTests.LoadRegistry());
        return env;
    }

    [Fact]
    public void Script_encoding_is_byte_exact_with_the_generated_classes()
    {
        using var env = CreateEnv();
        // The newline is needed because SampleTable ends right after its closing brace. Both parts
        // form one chunk, which keeps the local sample visible, while encoded is a global so that
        // C# can fetch it as bytes.
        env.DoString(SampleTable + "\nencoded = require('pb').encode('vemo.test.AllTypes', sample)");
        var bytes = env.GetGlobal<byte[]>("encoded");
        Assert.Equal(PbCodecTests.SampleAllTypes().ToByteArray(), bytes);
    }

    [Fact]
    public void Script_decoding_reads_what_the_generated_classes_write()
    {
        using var env = CreateEnv();
        env.SetGlobal("data", PbCodecTests.SampleAllTypes().ToByteArray());
        // The function same walks the keys of the sample only, so defaults filled in by decode and
        // the extra choice key do not count as differences. The a ~= a test lets NaN match NaN. On
        // a mismatch the script returns the path and both values instead of t.choice, so the
        // failed assertion below shows where the tables differ. On success t.choice must name the
        // oneof member that was set.
        var result = env.DoString(SampleTable + """

            local pb = require "pb"
            local t = pb.decode("vemo.test.AllTypes", data)
            local function same(a, b, path)
              if type(a) == "table" then
                for k, v in pairs(a) do
                  local ok, where = same(v, b[k], path .. "." .. tostring(k))
                  if not ok then return false, where end
                end
                return true
              end
              if a ~= b and not (a ~= a and b ~= b) then return false, path .. ": " .. tostring(a) .. " vs " .. tostring(b) end
              return true
            end
            local ok, where = same(sample, t, "t")
            return ok and t.choice or where
            """);
        Assert.Equal("c_number", result[0]);
    }

    [Fact]
    public void Long_arrays_round_trip_byte_exact_with_the_generated_classes()
    {
        // Long enough that the encoder cuts its stack back while walking the arrays; nested strings and
        // arrays inside the elements keep their slots apart.
        var expected = new AllTypes();
        for (var i = 1; i <= 300; i++)
        {
            expected.RPoint.Add(new Point { X = i, Y = -i });
            expected.RInt32.Add(i);
            expected.RString.Add("s" + i);
        }
        // Set after the arrays and encoded with them, so a wrong stack slot left over from the 300
        // elements would show up in this message too.
        expected.Nested = new AllTypes.Types.Nested { Label = "end", Colors = { Color.Red, Color.Green } };
        using var env = CreateEnv();
        // Builds the same message as the C# loop above, then decodes its own output, so a fault in
        // either direction is seen.
        var result = env.DoString("""
            local pb = require "pb"
            local t = { r_point = {}, r_int32 = {}, r_string = {}, nested = { colors = { "RED", "GREEN" }, label = "end" } }
            for i = 1, 300 do t.r_point[i] = { x = i, y = -i } t.r_int32[i] = i t.r_string[i] = "s" .. i end
            encoded = pb.encode("vemo.test.AllTypes", t)
            local back = pb.decode("vemo.test.AllTypes", encoded)
            local sum = 0
            for i = 1, 300 do sum = sum + back.r_point[i].x - back.r_point[i].y + back.r_int32[i] end
            return sum, back.r_string[300], back.nested.label
            """);
        Assert.Equal(expected.ToByteArray(), env.GetGlobal<byte[]>("encoded"));
        // Each step adds x - y + r_int32 = i + i + i, so the sum is 3 × 45150 = 135450. The 3L
        // makes the expected value a long, the type in which Lua integers arrive here.
        Assert.Equal(new object?[] { 3L * 300 * 301 / 2, "s300", "end" }, result);
    }

    /// <summary>
    /// In the hex cases A2 01 is the tag of r_point (20 &lt;&lt; 3 | 2) and 0A that of points in
    /// Route. Inside a point, 08 is x, 10 is y and 28 an unknown field that is skipped. So 1002
    /// 2805 gives y = 2, and 0801 0803 gives x = 3 because the last value wins. In 0A02 0801 1003
    /// 0A02 1002 0A00 the length field splits the run of points, yet all three land in one list and
    /// the empty one gets its defaults. 1201 05 sends y as bytes, and the 27 is the end of the
    /// matched error text.
    /// </summary>
    [Theory]
    [InlineData("return pb.type('vemo.test.Point')", ".vemo.test.Point|Point|message")]
    [InlineData("return pb.type('.vemo.test.Color')", ".vemo.test.Color|Color|enum")]
    [InlineData("return pb.type('nope')", "nil")]
    [InlineData("local n = 0 for name, base, kind in pb.types() do n = n + 1 end return n >= 7", "true")]
    [InlineData("local out = {} for name, number, type, default, label in pb.fields('vemo.test.Legacy') do out[#out + 1] = name .. ':' .. number .. ':' .. type .. ':' .. tostring(default) .. ':' .. label end return table.concat(out, ',')",
        "id:1:int32:nil:required,name:2:string:anon:optional,level:3:int32:7:optional,unpacked:4:int32:nil:repeated,packed:5:int32:nil:packed,color:6:.vemo.test.Color:GREEN:optional,flag:7:bool:true:optional,where:8:.vemo.test.Point:nil:optional")]
    [InlineData("return pb.field('vemo.test.AllTypes', 'c_name')", "c_name|24|string|nil|optional|choice")]
    [InlineData("return pb.enum('vemo.test.Color', 'GREEN'), pb.enum('vemo.test.Color', 1), pb.enum('vemo.test.Color', 9)", "2|RED|nil")]
    [InlineData("local d = pb.defaults('vemo.test.Legacy') return d.name, d.level, d.color, d.flag, d.id", "anon|7|GREEN|true|0")]
    [InlineData("local t = pb.decode('vemo.test.Legacy', pb.encode('vemo.test.Legacy', { id = 1 })) return t.id, t.name", "1|nil")]
    [InlineData("pb.option('use_default_values') local t = pb.decode('vemo.test.Legacy', pb.encode('vemo.test.Legacy', { id = 1 })) pb.option('auto_default_values') return t.name, t.level", "anon|7")]
    [InlineData("pb.option('use_default_metatable') local t = pb.decode('vemo.test.Legacy', '') pb.option('auto_default_values') return rawget(t, 'name'), t.name", "nil|anon")]
    [InlineData("pb.option('no_default_values') local t = pb.decode('vemo.test.Point', '') pb.option('auto_default_values') return t.x, pb.decode('vemo.test.Point', '').x", "nil|0")]
    [InlineData("local t = pb.decode('vemo.test.Point', pb.encode('vemo.test.Point', { x = 3 })) return t.x, t.y", "3|0")]
    [InlineData("local t = pb.decode('vemo.test.AllTypes', pb.encode('vemo.test.AllTypes', { f_int32 = 1, r_int32 = { 2 } })) return t.f_int32, t.r_int32[1], t.f_bool, t.o_value, t.c_number", "1|2|false|nil|nil")]
    [InlineData("pb.option('use_default_values') local t = pb.decode('vemo.test.AllTypes', pb.encode('vemo.test.AllTypes', { f_int32 = 1 })) pb.option('auto_default_values') return t.f_int32, t.o_value, t.c_number, t.c_name", "1|0|0|")]
    [InlineData("pb.option('enum_as_value') local t = pb.decode('vemo.test.AllTypes', pb.encode('vemo.test.AllTypes', { f_enum = 'RED' })) pb.option('enum_as_name') return t.f_enum", "1")]
    [InlineData("pb.option('int64_as_string') local t = pb.decode('vemo.test.AllTypes', pb.encode('vemo.test.AllTypes', { f_int64 = 1 << 40, f_sint64 = 5 })) pb.option('int64_as_number') return t.f_int64, t.f_sint64", "#1099511627776|5")]
    [InlineData("return pb.decode('vemo.test.AllTypes', pb.encode('vemo.test.AllTypes', { f_int64 = '#123', f_uint64 = '0x10' })).f_int64", "123")]
    [InlineData("pb.hook('vemo.test.Point', function(t) return t.x + t.y end) pb.option('enable_hooks') local t = pb.decode('vemo.test.AllTypes', pb.encode('vemo.test.AllTypes', { f_point = { x = 2, y = 3 } })) pb.option('disable_hooks') pb.hook('vemo.test.Point', nil) return t.f_point", "5")]
    [InlineData("local p = pb.decode('vemo.test.AllTypes', pb.fromhex('A201 04 1002 2805 A201 04 2805 0807 A201 04 0801 0803')).r_point return p[1].x, p[1].y, p[2].x, p[2].y, p[3].x, p[3].y", "0|2|7|0|3|0")]
    [InlineData("local ok, e = pcall(pb.decode, 'vemo.test.AllTypes', pb.fromhex('A201 05 0801 1201 05')) return ok, e:find([[type mismatch for field 'y']], 1, true)", "false|1|27")]
    [InlineData("local p = pb.decode('vemo.test.Route', pb.fromhex('0A04 1002 2805 0A04 2805 0807 0A04 0801 0803')).points return #p, p[1].x, p[1].y, p[2].x, p[2].y, p[3].x, p[3].y", "3|0|2|7|0|3|0")]
    [InlineData("local t = pb.decode('vemo.test.Route', pb.fromhex('0A02 0801 1003 0A02 1002 0A00')) local p = t.points return t.length, #p, p[1].x, p[1].y, p[2].x, p[2].y, p[3].x, p[3].y", "3|3|1|0|0|2|0|0")]
    [InlineData("local ok, e = pcall(pb.decode, 'vemo.test.Route', pb.fromhex('0A02 0801 0A05 0801 1201 05')) return ok, e:find([[type mismatch for field 'y']], 1, true)", "false|1|27")]
    [InlineData("pb.hook('vemo.test.Point', function(t) return t.x * 10 + t.y end) pb.option('enable_hooks') local p = pb.decode('vemo.test.Route', pb.fromhex('0A04 0801 1002 0A04 0803 1004 1005')) pb.option('disable_hooks') pb.hook('vemo.test.Point', nil) return #p.points, p.points[1], p.points[2], p.length", "2|12|34|5")]
    [InlineData("return pb.tohex('\\1\\171'), #pb.fromhex('01 ab'), pb.fromhex('01 ab'):byte(2)", "01 AB|2|171")]
    [InlineData("return pb.unpack(pb.pack('v j s F', 300, -2, 'hi', 0.5), 'v j s F')", "300|-2|hi|0.5|15")]
    [InlineData("return pb.typefmt('sint32'), pb.typefmt('J')", "j|sint64")]
    [InlineData("return pcall(pb.encode, 'vemo.test.Point', { x = 'a' })", "false|type mismatch for field 'x', number expected for type int32, got string")]
    [InlineData("return pcall(pb.encode, 'nope', {})", "false|bad argument #1 to 'encode' (type 'nope' does not exist)")]
    [InlineData("return pcall(pb.decode, 'vemo.test.Point', '\\8')", "false|invalid wire data for type 'vemo.test.Point': While parsing a protocol message, the input ended unexpectedly in the middle of a field.  This could mean either that the input has been truncated or that an embedded message misreported its own length.")]
    [InlineData("local t = { value = 1 } t.next = t return pcall(pb.encode, 'vemo.test.Node', t)", "false|message nested too deep")]
    [InlineData("local s = '' for i = 1, 150 do s = '\\10' .. pb.pack('v', #s) .. s end return pcall(pb.decode, 'vemo.test.Node', s)", "false|message nested too deep")]
    [InlineData("return pcall(pb.option, 'bogus')", "false|bad argument #1 to 'option' (invalid option 'bogus')")]
    [InlineData("return pb.load('not a descriptor set \\255')", "false|1")]
    [InlineData("local t = { keep = 1 } pb.decode('vemo.test.Point', pb.encode('vemo.test.Point', { x = 3 }), t) return t.keep, t.x", "1|3")]
    [InlineData("local m = pb.decode('vemo.test.AllTypes', pb.encode('vemo.test.AllTypes', { m_counts = { a = 1, b = 2 }, m_points = { [1] = {} } })) return m.m_counts.a + m.m_counts.b, m.m_points[1].x", "3|0")]
    public void Module_functions_behave_as_documented(string code, string expected)
    {
        // A new environment and registry for each case keep hooks, options and cleared types from
        // reaching the next one. Within a case the order still matters: the no_default_values
        // snippet decodes once before and once after the option is set back, to show both results.
        using var env = CreateEnv();
        // The require line ends in a newline, so each snippet can begin with its own statement.
        // For 'v j s F' the values take 2 + 1 + 3 + 8 = 14 bytes, which is why that unpack ends
        // with position 15.
        var results = env.DoString("local pb = require 'pb'\n" + code);
        // Every returned value takes one slot, so a function with several results fills several,
        // as pb.type does with name, base name and kind. A trailing "|" in the expected text means
        // that the last value was an empty string.
        Assert.Equal(expected, string.Join("|", results.Select(Show)));
    }

    [Fact]
    public void Descriptor_sets_load_from_scripts_and_clear()
    {
        using var env = new LuaEnv();
        // Registered without a registry, so vemo.test.Point is unknown until the script loads the
        // file. This differs from CreateEnv, with which the first lookup would already succeed.
        PbModule.Register(env);
        env.SetGlobal("path", PbCodecTests.DescriptorSet);
        // pb.type returns up to three values; each local keeps just the first. The nil checks are
        // turned into booleans in the script, so the expected array holds plain values.
        var results = env.DoString("""
            local pb = require "pb"
            local before = pb.type("vemo.test.Point")
            local ok = pb.loadfile(path)
            local after = pb.type("vemo.test.Point")
            pb.clear("vemo.test.Point")
            local cleared = pb.type("vemo.test.Point")
            return before == nil, ok, after, cleared == nil
            """);
        Assert.Equal(new object?[] { true, true, ".vemo.test.Point", true }, results);
    }

    [Fact]
    public void A_malformed_descriptor_set_is_refused_whole_and_leaves_the_loaded_types()
    {
        // The first message is sound; the second puts a field in a oneof it does not declare.
        var file = new Google.Protobuf.Reflection.FileDescriptorProto { Name = "bad.proto", Package = "bad" };
        file.MessageType.Add(new Google.Protobuf.Reflection.DescriptorProto { Name = "Fine" });
        var broken = new Google.Protobuf.Reflection.DescriptorProto { Name = "Broken" };
        // OneofIndex 3 points at a oneof while the message declares none, which is what makes the
        // set malformed.
        broken.Field.Add(new Google.Protobuf.Reflection.FieldDescriptorProto
        {
            Name = "x", Number = 1, Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Int32, OneofIndex = 3,
        });
        file.MessageType.Add(broken);
        var set = new Google.Protobuf.Reflection.FileDescriptorSet();
        set.File.Add(file);

        using var env = CreateEnv();
        // Must be serialized before the loop below changes broken. The set refers to the same
        // object, so the later ToByteArray call sees the added declarations.
        env.SetGlobal("data", set.ToByteArray());
        // Four declarations are needed for index 3 to exist. It then means the last one, choice3,
        // which pb.field reports at the end.
        for (var i = 0; i < 4; i++)
            broken.OneofDecl.Add(new Google.Protobuf.Reflection.OneofDescriptorProto { Name = "choice" + i });
        env.SetGlobal("repaired", set.ToByteArray());
        // The table refused is filled before the repaired set is loaded, so it records the state
        // right after the failure: neither bad.Fine nor bad.Broken exists, and vemo.test.Point
        // still does. The parentheses around pb.type and pb.load cut their results down to one
        // value, which keeps the slots of the expected array aligned.
        var results = env.DoString("""
            local pb = require "pb"
            local ok, position = pb.load(data)
            local refused = { ok, position, pb.type("bad.Fine") or "none", pb.type("bad.Broken") or "none", (pb.type("vemo.test.Point")) }
            return refused[1], refused[2], refused[3], refused[4], refused[5], (pb.load(repaired)), pb.field("bad.Broken", "x")
            """);
        Assert.Equal(new object?[] { false, 1L, "none", "none", ".vemo.test.Point", true, "x", 1L, "int32", null, "optional", "choice3" }, results);
    }

    [Fact]
    public void Random_bytes_given_to_decode_raise_or_decode()
    {
        using var env = CreateEnv();
        env.SetGlobal("valid", PbCodecTests.SampleAllTypes().ToByteArray());
        // The fixed seed makes the run repeatable. Even rounds decode up to 40 random bytes,
        // possibly none. Odd rounds replace one byte of a valid message, which gets deeper into
        // the decoder than pure noise. pcall turns a decode error into a count, so an error is an
        // accepted outcome.
        var result = env.DoString("""
            local pb = require "pb"
            math.randomseed(7)
            local errors = 0
            for i = 1, 3000 do
              local data
              if i % 2 == 0 then
                local bytes = {}
                for k = 1, math.random(0, 40) do bytes[k] = string.char(math.random(0, 255)) end
                data = table.concat(bytes)
              else
                local at = math.random(1, #valid)
                data = valid:sub(1, at - 1) .. string.char(math.random(0, 255)) .. valid:sub(at + 1)
              end
              if not pcall(pb.decode, "vemo.test.AllTypes", data) then errors = errors + 1 end
            end
            return errors
            """);
        // The range asks for at least one failure and at least one success among the 3000 rounds,
        // so a decoder that refuses or accepts everything fails the test.
        Assert.InRange((long)result[0]!, 1, 2999);
    }

    /// <summary>
    /// Invariant culture keeps 0.5 from printing as "0,5" on some machines. Nil and booleans are
    /// spelled as in Lua, so expected strings read like script output.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!,
    };
}
