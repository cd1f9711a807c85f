/*
 * Checks how single values change type when they cross between Lua and .NET, in each direction and
 * at the limits of each numeric type. One theory sends a Lua literal through a Host.Converter
 * method and compares what returns, while another sets a host value as a global and inspects it
 * from Lua. The rest cover refused values, raw bytes, tables and typed reads of globals.
 */
using Vemo.Scripting.Tests.Fixtures;

namespace Vemo.Scripting.Tests;

public sealed class ConversionTests : IDisposable
{
    private readonly LuaEnv _env = TestEnv.Create();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Expected values are those after the return trip, so narrow integers become long and a char
    /// becomes its code, 65 for 'A'. 2^63 is one above the largest signed 64-bit integer, so the
    /// UInt64 row comes back as a double. TypeOf tells 1 from 1.0, and 3.0 is accepted as an int
    /// because it has no fraction.
    /// </summary>
    public static TheoryData<string, string, object?> LuaToHostAndBack => new()
    {
        { "Bool", "true", true },
        { "Byte", "255", 255L },
        { "SByte", "-128", -128L },
        { "Int16", "-32768", -32768L },
        { "UInt16", "65535", 65535L },
        { "Int32", "2147483647", 2147483647L },
        { "Int32", "3.0", 3L },
        { "UInt32", "4294967295", 4294967295L },
        { "Int64", "math.mininteger", long.MinValue },
        { "UInt64", "2^63", 9223372036854775808.0 },
        { "Single", "0.5", 0.5 },
        { "Double", "7", 7.0 },
        { "Decimal", "2.25", 2.25 },
        { "Char", "'A'", 65L },
        { "Char", "66", 66L },
        { "String", "'h\\u{e9}llo'", "h\u00e9llo" },
        { "String", "12", "12" },
        { "String", "nil", null },
        { "NullableInt", "nil", null },
        { "NullableInt", "5", 5L },
        { "Object", "'s'", "s" },
        { "Object", "1.5", 1.5 },
        { "Object", "nil", null },
        { "TypeOf", "1", "Int64" },
        { "TypeOf", "1.0", "Double" },
        { "TypeOf", "{}", "LuaTable" },
        { "TypeOf", "print", "LuaFunction" },
        { "TypeOf", "Host.Point(1, 2)", "Point" },
    };

    [Theory]
    [MemberData(nameof(LuaToHostAndBack))]
    public void Values_cross_into_the_host_and_back(string method, string argument, object? expected)
    {
        Assert.Equal(expected, _env.Eval($"Host.Converter.{method}({argument})"));
    }

    [Fact]
    public void Byte_strings_keep_every_byte_both_ways()
    {
        // The bytes are read inside Lua because a string result would be decoded as text on its
        // way to the host. 255 does not occur in valid UTF-8, and 0 would end a C string, so both
        // reveal a lossy conversion.
        object?[] bytes = _env.DoString("return string.byte(Host.Converter.Bytes('\\0\\255\\1'), 1, -1)");

        Assert.Equal(new object?[] { 0L, 255L, 1L }, bytes);
    }

    /// <summary>
    /// Each row breaks one rule: 2^31 is one above the largest int, 1e300 exceeds Single, 0.5 has
    /// no integer form, nil is not taken as false, and 'ab' is more than one character.
    /// </summary>
    [Theory]
    [InlineData("Int32", "2^31")]
    [InlineData("UInt32", "-1")]
    [InlineData("UInt64", "-1")]
    [InlineData("Single", "1e300")]
    [InlineData("Int64", "0.5")]
    [InlineData("Bool", "nil")]
    [InlineData("Char", "'ab'")]
    [InlineData("Double", "{}")]
    public void Out_of_range_or_mistyped_arguments_are_refused(string method, string argument)
    {
        Assert.Contains($"Host.Converter.{method}: bad argument #1", _env.Fails($"return Host.Converter.{method}({argument})").Message);
    }

    /// <summary>
    /// Neither ulong.MaxValue nor its exact digits fit a Lua integer, so it appears as a rounded
    /// float. A byte array becomes a Lua string, an enum value its number, and an exposed Type its
    /// class table.
    /// </summary>
    public static TheoryData<object?, string, string> HostToLua => new()
    {
        { null, "nil", "nil" },
        { true, "boolean", "true" },
        { 42, "number", "42" },
        { 42L, "number", "42" },
        { (byte)7, "number", "7" },
        { 2.5, "number", "2.5" },
        { 1.5f, "number", "1.5" },
        { ulong.MaxValue, "number", "1.844674407371e+19" },
        { 3m, "number", "3" },
        { "ünï", "string", "ünï" },
        { new byte[] { 104, 105 }, "string", "hi" },
        { Calculator.Mode.Exact, "number", "2" },
        { typeof(Calculator), "table", "Host.Calculator" },
        { new Point(1, 2), "userdata", "Vemo.Scripting.Tests.Fixtures.Point" },
    };

    [Theory]
    [MemberData(nameof(HostToLua))]
    public void Host_values_arrive_as_lua_values(object? value, string luaType, string text)
    {
        _env.SetGlobal("v", value);

        // Type and text are asked for from Lua, since converting v back to .NET would hide the
        // form it had there.
        Assert.Equal(luaType, _env.Eval("type(v)"));
        Assert.Equal(text, _env.Eval("tostring(v)"));
    }

    [Fact]
    public void Tables_convert_to_arrays_and_are_readable_from_the_host()
    {
        Assert.Equal(3L, _env.Eval("Host.Converter.Ints({1, 2, 3}).Length"));
        Assert.Contains("element 2 is string", _env.Fails("Host.Converter.Ints({1, 'x'})").Message);

        var table = (LuaTable)_env.Eval("{ 10, 20, name = 'n' }")!;
        // Stored as int and read back as long. The new key is not part of the sequence, so Length
        // stays 2 while Pairs counts 2 + 2 = 4 entries.
        table["extra"] = 5;
        Assert.Equal((2L, 10L, "n", 5L), (table.Length, table[1], table["name"], table["extra"]));
        Assert.Equal(4, table.Pairs().Count);
    }

    [Fact]
    public void Globals_are_read_as_the_requested_type()
    {
        _env.DoString("count = 3 add = function(a, b) return a + b end");

        Assert.Equal(3, _env.GetGlobal<int>("count"));
        Assert.Equal(5.5, _env.GetGlobal<Func<double, double, double>>("add")(2, 3.5));
        // A missing global reads as null for a reference type, whereas a value of the wrong kind
        // throws, as the next line shows.
        Assert.Null(_env.GetGlobal<LuaFunction?>("nothing"));
        Assert.Throws<InvalidCastException>(() => _env.GetGlobal<int>("add"));
    }
}
