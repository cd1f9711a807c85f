/*
 * Runs scripts that use the "pb" module and compares the encoded bytes with those the generated
 * message classes produce for the same data. CreateEnv registers the module with the types from
 * PbCodecTests.LoadRegistry, and each test has its own env. Bytes are compared as hex text, so Hex
 * must format them just as pb.tohex does. Options and hooks are set by calls within a script and
 * affect the encode and decode calls after them, so the order of statements inside the scripts
 * matters.
 */
using Google.Protobuf;
using Vemo.Scripting.Modules.Pb;
using Vemo.Scripting.Tests.Modules.Pb.Generated;

namespace Vemo.Scripting.Tests.Modules.Pb;

/// <summary>
/// Group fields, encode order, encode hooks, the default-table options and pb.state, from scripts; bytes are
/// checked against the protoc-generated classes.
/// </summary>
public class LuaPbEncodingTests
{
    private static LuaEnv CreateEnv()
    {
        var env = new LuaEnv();
        PbModule.Register(env, PbCodecTests.LoadRegistry());
        return env;
    }

    private static string Hex(IMessage message) => Hex(message.ToByteArray());

    /// <summary>
    /// Two upper-case digits per byte with single spaces between, the format of pb.tohex, so that
    /// the strings can be compared directly.
    /// </summary>
    private static string Hex(byte[] bytes) => string.Join(" ", bytes.Select(b => b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Puts the require line in front of the code and returns the first result, which must be a
    /// string. Scripts with several results call DoString themselves.
    /// </summary>
    private static string Run(LuaEnv env, string code) =>
        (string)env.DoString("local pb = require 'pb'\n" + code)[0]!;

    /// <summary>
    /// The same message is written out as a Lua table in the test below, so a change here has to be
    /// made there too. Each call builds a new message.
    /// </summary>
    private static Grouped SampleGrouped() => new()
    {
        Id = 7,
        Extra = new Grouped.Types.Extra { A = 5, B = "x" },
        Item = { new Grouped.Types.Item { N = 1 }, new Grouped.Types.Item { N = 2, More = { 3, 4 } } },
        Counts = { ["a"] = 1 },
    };

    [Fact]
    public void Group_fields_encode_and_decode_as_the_generated_classes()
    {
        using var env = CreateEnv();
        env.SetGlobal("data", SampleGrouped().ToByteArray());
        var encoded = Run(env, """
            return pb.tohex(pb.encode("vemo.test.Grouped", { id = 7, extra = { a = 5, b = "x" }, item = { { n = 1 }, { n = 2, more = { 3, 4 } } }, counts = { a = 1 } }))
            """);
        Assert.Equal(Hex(SampleGrouped()), encoded);
        // The list reads one value from each kind of field: scalar, single group, repeated group,
        // a repeated field inside a group, and map. item[2].more[2] is the 4 of { 3, 4 }.
        var decoded = Run(env, """
            local t = pb.decode("vemo.test.Grouped", data)
            return table.concat({ t.id, t.extra.a, t.extra.b, #t.item, t.item[1].n, t.item[2].n, t.item[2].more[2], t.counts.a }, ",")
            """);
        Assert.Equal("7,5,x,2,1,2,4,1", decoded);
    }

    /// <summary>
    /// A tag is the field number times 8 plus the wire type, where 3 opens a group and 4 closes it.
    /// Hex 13 thus opens group 2, which only hex 14 can close; 1C closes group 3.
    /// </summary>
    [Theory]
    [InlineData("08 01 13 08 05")]            // a group that never ends
    [InlineData("08 01 14")]                  // an end-group tag with no start
    [InlineData("13 08 05 1C")]               // ended by another field's end tag
    public void Broken_groups_are_refused(string hex)
    {
        using var env = CreateEnv();
        // Convert.FromHexString does not accept spaces, so they are taken out first.
        env.SetGlobal("data", Convert.FromHexString(hex.Replace(" ", "")));
        var result = env.DoString("return pcall(require('pb').decode, 'vemo.test.Grouped', data)");
        Assert.Equal(false, result[0]);
        // The expected prefix leaves the type name open, without a closing quote, so an error that
        // names a type nested in Grouped passes as well.
        Assert.StartsWith("invalid wire data for type 'vemo.test.Grouped", (string)result[1]!);
    }

    [Fact]
    public void Encode_order_writes_map_entries_sorted_by_key()
    {
        // The generated map writes its entries in the order they were added, so the expected
        // message must be filled in sorted order. The script adds the same entries in another
        // order, and only sorting can make the bytes equal.
        var expected = new AllTypes { MCounts = { ["a"] = 1, ["b"] = 2, ["c"] = 3, ["d"] = 4 } };
        // These keys tell numeric order from text order: as text, 10 would come before 2.
        foreach (var key in new[] { -3, 1, 2, 10 })
            expected.MPoints[key] = new Point { X = key };
        using var env = CreateEnv();
        var result = Run(env, """
            pb.option("encode_order")
            local t = { m_counts = { d = 4, b = 2, a = 1, c = 3 }, m_points = {} }
            for _, k in ipairs { 10, -3, 2, 1 } do t.m_points[k] = { x = k } end
            local out = pb.tohex(pb.encode("vemo.test.AllTypes", t))
            pb.option("no_encode_order")
            return out
            """);
        Assert.Equal(Hex(expected), result);
    }

    [Fact]
    public void Encode_hooks_turn_values_into_messages_when_enabled()
    {
        var expected = new AllTypes { FPoint = new Point { X = 3, Y = 4 }, RPoint = { new Point { X = 1, Y = 2 } } };
        using var env = CreateEnv();
        // The hook turns "3,4" into a point table and returns nothing for other types. The same
        // value is encoded first with hooks off and then with hooks on, so the option must be set
        // between the two calls. "kept" passes real tables, for which the hook's empty result
        // leaves the value as it was, and "refused" passes 7, which stays a number and is
        // rejected.
        var result = env.DoString("""
            local pb = require "pb"
            local function point(p)
              if type(p) == "string" then local x, y = p:match("(%-?%d+),(%-?%d+)") return { x = tonumber(x), y = tonumber(y) } end
            end
            local previous = pb.encode_hook("vemo.test.Point", point)
            local value = { f_point = "3,4", r_point = { "1,2" } }
            local off = select(2, pcall(pb.encode, "vemo.test.AllTypes", value))
            pb.option("enable_enchooks")
            local on = pb.tohex(pb.encode("vemo.test.AllTypes", value))
            local kept = pb.tohex(pb.encode("vemo.test.AllTypes", { f_point = { x = 3, y = 4 }, r_point = { { x = 1, y = 2 } } }))
            local top = pb.tohex(pb.encode("vemo.test.Point", "3,4"))
            local refused = select(2, pcall(pb.encode, "vemo.test.Point", 7))
            pb.option("disable_enchooks")
            return previous, off, on, kept, pb.encode_hook("vemo.test.Point") == point, top, refused
            """);
        // No hook was set before, so the registering call returns nil. Later the one-argument form
        // returns the current hook, which result 4 compares with the function.
        Assert.Null(result[0]);
        Assert.Equal("type mismatch for field 'f_point', table expected for type .vemo.test.Point, got string", result[1]);
        Assert.Equal(Hex(expected), result[2]);
        Assert.Equal(Hex(expected), result[3]);
        Assert.Equal(true, result[4]);
        Assert.Equal(Hex(new Point { X = 3, Y = 4 }), result[5]);
        Assert.Equal("table expected for type 'vemo.test.Point', got number", result[6]);
    }

    [Fact]
    public void Hooks_may_encode_and_decode_again_inside_the_call_that_runs_them()
    {
        // f_bytes holds an encoded point of its own, because the script calls pb.encode for that
        // field while it builds the argument of the outer call.
        var expected = new AllTypes { FPoint = new Point { X = 3, Y = 4 }, FBytes = ByteString.CopyFrom(new Point { X = 9 }.ToByteArray()) };
        using var env = CreateEnv();
        // The encode hook runs a full encode and decode while the outer encode is still writing,
        // and the decode hook does the same during a decode. The nested point has no "inner"
        // field, so the hook returns nothing for it and the recursion ends there. If a nested call
        // disturbed the state of the outer one, the bytes or the value of "again" would differ.
        var result = env.DoString("""
            local pb = require "pb"
            pb.encode_hook("vemo.test.Point", function(p)
              if p.inner then return pb.decode("vemo.test.Point", pb.encode("vemo.test.Point", p.inner)) end
            end)
            pb.hook("vemo.test.Point", function(p) p.again = pb.decode("vemo.test.Node", pb.encode("vemo.test.Node", { value = p.x })).value return p end)
            pb.option("enable_enchooks")
            pb.option("enable_hooks")
            local bytes = pb.encode("vemo.test.AllTypes", { f_point = { inner = { x = 3, y = 4 } }, f_bytes = pb.encode("vemo.test.Point", { x = 9 }) })
            local back = pb.decode("vemo.test.AllTypes", bytes)
            pb.option("disable_enchooks")
            pb.option("disable_hooks")
            return pb.tohex(bytes), back.f_point.again
            """);
        Assert.Equal(Hex(expected), result[0]);
        Assert.Equal(3L, result[1]);
    }

    /// <summary>
    /// The three parts of the expected text are the length of an absent array, the length of an
    /// absent map and the x of an absent message; nil means the field was not filled in. The last
    /// row switches arrays off again and shows that the message option stays on by itself.
    /// </summary>
    [Theory]
    [InlineData("", "nil|nil|nil")]
    [InlineData("pb.option('decode_default_array')", "0|0|nil")]
    [InlineData("pb.option('decode_default_message')", "nil|nil|0")]
    [InlineData("pb.option('decode_default_array') pb.option('decode_default_message') pb.option('no_decode_default_array')", "nil|nil|0")]
    public void Default_arrays_and_messages_fill_absent_fields_by_option(string options, string expected)
    {
        using var env = CreateEnv();
        var result = env.DoString("local pb = require 'pb'\n" + options + """

            local t = pb.decode("vemo.test.AllTypes", "")
            return t.r_int32 and #t.r_int32, t.m_counts and #t.m_counts, t.f_point and t.f_point.x
            """);
        Assert.Equal(expected, string.Join("|", result.Select(v => v?.ToString() ?? "nil")));
    }

    [Fact]
    public void Default_messages_stop_at_the_first_repeat_of_a_recursive_type_and_skip_oneofs()
    {
        using var env = CreateEnv();
        // Empty input makes every field absent, so all values come from defaults. Node contains
        // itself through next: the first nested node is created, but its own next stays nil,
        // otherwise filling would never end. c_name belongs to a oneof and stays nil, since a
        // default there would look like a chosen member.
        var result = env.DoString("""
            local pb = require "pb"
            pb.option("decode_default_message")
            local node = pb.decode("vemo.test.Node", "")
            local all = pb.decode("vemo.test.AllTypes", "")
            pb.option("no_decode_default_message")
            return node.value, node.next.value, node.next.next, all.nested.label, all.c_name
            """);
        Assert.Equal(new object?[] { 0L, 0L, null, "", null }, result);
    }

    [Fact]
    public void State_swaps_the_loaded_types_with_their_hooks()
    {
        using var env = CreateEnv();
        // pb.state() only returns the current state, while pb.state(nil) also installs an empty
        // one and pb.state(old) puts a state back and returns the one it replaces. After old is
        // back the hook works without being registered again, so hooks belong to the state. With
        // fresh installed the type is unknown and decode fails.
        var result = env.DoString("""
            local pb = require "pb"
            pb.hook("vemo.test.Point", function(t) return "hooked" end)
            local loaded = pb.state()
            local old = pb.state(nil)
            local empty = pb.type("vemo.test.Point") == nil and pb.hook == pb.hook
            local fresh = pb.state(old)
            pb.option("enable_hooks")
            local hooked = pb.decode("vemo.test.AllTypes", pb.encode("vemo.test.AllTypes", { f_point = { x = 1 } })).f_point
            pb.option("disable_hooks")
            pb.state(fresh)
            local unhooked = pcall(pb.decode, "vemo.test.Point", "")
            pb.state(old)
            return old == loaded, empty, hooked, unhooked, tostring(fresh):match("^pb.State: ") ~= nil, pcall(pb.state, {})
            """);
        // The final pcall in the return list expands to two values, false and the message, which
        // makes seven results from six expressions.
        Assert.Equal(new object?[] { true, true, "hooked", false, true, false, "bad argument #1 to 'state' (pb.State expected, got table)" }, result);
    }

    [Fact]
    public void Encode_appends_to_a_buffer_argument_and_returns_it()
    {
        var point = new Point { X = 3, Y = 4 };
        using var env = CreateEnv();
        // The buffer starts with one byte, so the result shows that encode appends and does not
        // overwrite. Two calls must give FF followed by the same point twice.
        var result = env.DoString("""
            local pb = require "pb"
            local buffer = require "pb.buffer"
            local b = buffer.new("\255")
            local same = pb.encode("vemo.test.Point", { x = 3, y = 4 }, b) == b
            pb.encode("vemo.test.Point", { x = 3, y = 4 }, b)
            return same, b:tohex(), select(2, pcall(pb.encode, "vemo.test.Point", {}, "not a buffer"))
            """);
        Assert.Equal(true, result[0]);
        Assert.Equal("FF " + Hex(point) + " " + Hex(point), result[1]);
        Assert.Equal("bad argument #3 to 'encode' (pb.Buffer expected, got string)", result[2]);
    }
}
