/*
 * Runs short Lua scripts against the pb module and compares what they return with expected text.
 * For each test, CreateEnv builds a new LuaEnv with the registry from PbCodecTests, and Run puts
 * the shared require lines in front of the snippet and flattens its results into one string joined
 * by "|". Error cases go through pcall in the script, so the message is compared as an ordinary
 * result. The file test also checks the bytes on disk from C#.
 */
using Google.Protobuf;
using Vemo.Scripting.Modules.Pb;
using Vemo.Scripting.Tests.Modules.Pb.Generated;

namespace Vemo.Scripting.Tests.Modules.Pb;

/// <summary>pb.pack/pb.unpack's cursor and nesting formats and the submodules pb.buffer, pb.slice, pb.conv and pb.io, from scripts.</summary>
public class LuaPbSubmoduleTests
{
    /// <summary>
    /// The blank last line makes the text end in a newline, so the snippet added by Run starts on a
    /// line of its own.
    /// </summary>
    private const string Prelude = """
        local pb = require "pb"
        local buffer, slice, conv, pbio = require "pb.buffer", require "pb.slice", require "pb.conv", require "pb.io"

        """;

    private static LuaEnv CreateEnv()
    {
        var env = new LuaEnv();
        PbModule.Register(env, PbCodecTests.LoadRegistry());
        return env;
    }

    /// <summary>
    /// Nil becomes "nil" while an empty string leaves an empty slot, so "3|abc|bc|b|" ends with an
    /// empty fifth result. A double without a fraction prints like an integer: 1.0 and 1 both give
    /// "1".
    /// </summary>
    private static string Run(LuaEnv env, string code) =>
        string.Join("|", env.DoString(Prelude + code).Select(v => v switch
        {
            null => "nil",
            bool b => b ? "true" : "false",
            double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)!,
        }));

    /// <summary>
    /// Parentheses write a varint byte count before their content: 200 letters under 's' take C8 01
    /// plus 200 bytes, so the outer count is 202 (CA 01) and the total 204. Unpack returns the
    /// values and then the next position, counted from 1. '@' yields the current position, '*'
    /// jumps to an absolute one and '+' moves relative to it. For '(v) v' on 02 01 02 03, the group
    /// covers positions 2 to 3; its unread byte is skipped, so the second v reads 3 and the end is
    /// 5.
    /// </summary>
    [Theory]
    [InlineData("return pb.tohex(pb.pack('(vv)', 1, 2))", "02 01 02")]
    [InlineData("return pb.tohex(pb.pack('c v c', 'ab', 1, ''))", "61 62 01")]
    [InlineData("return #pb.pack('(s)', ('x'):rep(200)), pb.tohex(pb.pack('(s)', ('x'):rep(200)):sub(1, 4))", "204|CA 01 C8 01")]
    [InlineData("return pb.tohex(pb.pack('((v)v)', 5, 6))", "03 01 05 06")]
    [InlineData("return pcall(pb.pack, '(v', 1)", "false|bad argument #1 to 'pack' (unmatched '(' in format)")]
    [InlineData("return pcall(pb.pack, 'v)', 1)", "false|bad argument #1 to 'pack' (unmatched ')' in format)")]
    [InlineData("return pcall(pb.pack, '@')", "false|bad argument #1 to 'pack' (format '@' moves a read cursor and only unpacks)")]
    [InlineData("return pcall(pb.pack, 'z', 1)", "false|bad argument #1 to 'pack' (invalid format 'z')")]
    [InlineData("return pb.unpack('\\1\\2\\3', 'v @ v @')", "1|2|2|3|3")]
    [InlineData("return pb.unpack('\\1\\2\\3', '* v', 3)", "3|4")]
    [InlineData("return pb.unpack('\\1\\2\\3', 'v + v', 1)", "1|3|4")]
    [InlineData("return pb.unpack('abcdef', 'c c', 2, 3)", "ab|cde|6")]
    [InlineData("return pb.unpack('\\2\\1\\2\\3', '(vv) v')", "1|2|3|5")]
    [InlineData("return pb.unpack('\\2\\1\\2\\3', '(v) v')", "1|3|5")]
    [InlineData("return pcall(pb.unpack, '\\1', '* v', 3)", "false|bad argument #3 to 'unpack' (position out of range)")]
    [InlineData("return pcall(pb.unpack, 'ab', 'c', 3)", "false|invalid wire data: 3 bytes wanted at position 1, 2 left")]
    [InlineData("return pcall(pb.unpack, '\\5\\1', '(v)')", "false|invalid wire data: the length at position 1 runs past the end")]
    [InlineData("return pcall(pb.unpack, '\\1', 'v)')", "false|bad argument #2 to 'unpack' (unmatched ')' in format)")]
    public void Pack_and_unpack_formats(string code, string expected)
    {
        using var env = CreateEnv();
        Assert.Equal(expected, Run(env, code));
    }

    [Fact]
    public void A_nested_pack_gives_the_bytes_of_the_generated_message()
    {
        // f_point (field 17, length-delimited): tag 0x8A 0x01, then x = 3 and y = 4 inside the parentheses.
        using var env = CreateEnv();
        // 8 and 16 are the varint tags of fields 1 and 2 (1 << 3 and 2 << 3). tohex puts spaces
        // between bytes, which Convert.FromHexString rejects, hence the Replace below.
        var hex = Run(env, "return pb.tohex(pb.pack('v(vvvv)', 17 << 3 | 2, 8, 3, 16, 4))");
        Assert.Equal(new AllTypes { FPoint = new Point { X = 3, Y = 4 } }.ToByteArray(), Convert.FromHexString(hex.Replace(" ", "")));
    }

    /// <summary>
    /// Ranges for result count from 1, negative ones from the end, and a start past the end gives
    /// an empty string. The 'vz' case shows that a failed pack leaves the buffer as it was: only
    /// 71, the letter q, remains although 'v' was valid.
    /// </summary>
    [Theory]
    [InlineData("local b = buffer.new('ab', 'c') return #b, b:result(), b:result(2), b:result(-2, -2), b:result(3, 1)", "3|abc|bc|b|")]
    [InlineData("local b = buffer.new() return b:pack('v', 300) == b, b:tohex(), #b:reset('xy'), buffer.result(b)", "true|AC 02|2|xy")]
    [InlineData("local b = buffer.new('q') return #buffer.new(b, b), tostring(b):match('^pb.Buffer: ') ~= nil", "2|true")]
    [InlineData("local b = buffer.new('q') pcall(b.pack, b, 'vz', 1) return b:tohex()", "71")]
    [InlineData("local b = buffer.new('q') b:delete() return #b", "0")]
    [InlineData("return pcall(buffer.result, 'x')", "false|bad argument #1 to 'result' (pb.Buffer expected, got string)")]
    public void Buffers(string code, string expected)
    {
        using var env = CreateEnv();
        Assert.Equal(expected, Run(env, code));
    }

    /// <summary>
    /// '#' gives the bytes left to read. In the 9 3 1 2 3 4 cases, enter reads the length 3 at
    /// position 2 and narrows the slice to positions 3 to 5, while the outer level already stands
    /// at 6, so the read after leave gives 4. level(n) returns position, first and last; level()
    /// returns the depth. leave(5) stops at the outermost level, and pb.decode does not consume the
    /// slice.
    /// </summary>
    [Theory]
    [InlineData("local s = slice.new('\\1\\2\\3') return #s, s:unpack('v'), #s, s:result()", "3|1|2|\u0002\u0003")]
    [InlineData("local s = slice.new('abcdef', 2, 4) return s:result(), s:level(1)", "bcd|2|2|4")]
    [InlineData("local s = slice.new('\\9\\3\\1\\2\\3\\4') s:unpack('v') s:enter() local inner = { s:unpack('vvv') } local l = s:level() local _, back = s:leave() return l, table.concat(inner, ','), back, s:unpack('v')", "2|1,2,3|1|4")]
    [InlineData("local s = slice.new('\\9\\3\\1\\2\\3\\4') s:unpack('v') s:enter() local p, i, j = s:level(-1) return p, i, j, s:level(1)", "3|3|5|6|1|6")]
    [InlineData("local s = slice.new('abcdef') s:enter(2, 3) return s:result(), s:level(), select(2, s:leave(5)), s:result()", "bc|2|1|abcdef")]
    [InlineData("local s = slice.new('abc') return pcall(s.enter, s, 5)", "false|bad argument #2 to 'enter' (position out of range)")]
    [InlineData("local s = slice.new('abc') s:reset('xy') local a = s:result() s:reset() return a, #s, s:level(3)", "xy|0|nil")]
    [InlineData("local s = slice.new(buffer.new('\\8\\3')) return pb.unpack(s, 'vv')", "8|3")]
    [InlineData("local s = slice.new(pb.encode('vemo.test.Point', { x = 5 })) return pb.decode('vemo.test.Point', s).x, #s", "5|2")]
    [InlineData("local s = slice.new('\\1') s:delete() return #s, tostring(s):match('^pb.Slice: ') ~= nil", "0|true")]
    public void Slices(string code, string expected)
    {
        using var env = CreateEnv();
        Assert.Equal(expected, Run(env, code));
    }

    /// <summary>
    /// The sint conversions are zigzag: -1 becomes 1, 1 becomes 2, and 3 decodes to -2. Unsigned
    /// 64-bit results appear as signed Lua integers, so the zigzag of math.mininteger prints as -1.
    /// </summary>
    [Theory]
    [InlineData("return conv.encode_int32(-1), conv.decode_int32(0xFFFFFFFF), conv.encode_uint32(-1), conv.decode_uint32(1 << 32 | 5)", "-1|-1|4294967295|5")]
    [InlineData("return conv.encode_sint32(-1), conv.encode_sint32(1), conv.decode_sint32(3), conv.decode_sint32(4294967294)", "1|2|-2|2147483647")]
    [InlineData("return conv.encode_sint64(math.mininteger), conv.decode_sint64(-1), conv.decode_sint64(conv.encode_sint64(-12345))", "-1|-9223372036854775808|-12345")]
    [InlineData("return conv.encode_float(1.0), conv.decode_float(0x40490FDB) > 3.14159, conv.encode_double(-2.0), conv.decode_double(conv.encode_double(0.1))", "1065353216|true|-4611686018427387904|0.1")]
    [InlineData("return pcall(conv.encode_int32, 'x')", "false|bad argument #1 to 'encode_int32' (number expected, got string)")]
    public void Conversions(string code, string expected)
    {
        using var env = CreateEnv();
        Assert.Equal(expected, Run(env, code));
    }

    [Fact]
    public void Io_dumps_and_reads_whole_files()
    {
        var folder = Directory.CreateTempSubdirectory("vemo-pbio");
        try
        {
            using var env = CreateEnv();
            env.SetGlobal("path", Path.Combine(folder.FullName, "data.bin"));
            // The folder "none" is never created, so both reading and writing this path fail and
            // the script gets nil and a message.
            env.SetGlobal("missing", Path.Combine(folder.FullName, "none", "x.bin"));
            var result = Run(env, """
                local ok = pbio.dump(path, "\0\1", pb.pack("v", 300))
                local data = pbio.read(path)
                local none, message = pbio.read(missing)
                local failed, why = pbio.dump(missing, "x")
                return ok, pb.tohex(data), none, message:match("^cannot read file") ~= nil, failed, why:match("^cannot write file") ~= nil
                """);
            Assert.Equal("true|00 01 AC 02|nil|true|nil|true", result);
            // Reading the file without pbio.read shows that dump joined its arguments and wrote
            // them as raw bytes, the zero byte included.
            Assert.Equal(new byte[] { 0, 1, 0xAC, 2 }, File.ReadAllBytes(Path.Combine(folder.FullName, "data.bin")));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
