/*
 * Runs small Lua chunks against host types and compares what comes back, covering how scripts
 * reach members, pick overloads, pass delegates and receive objects, structs and enumerations.
 * Most tests go through the Calculator fixture under the Host table, with Eval for a single
 * expression and DoString for chunks with several results. An integer result arrives in .NET as
 * long and a floating one as double, so the expected values are written in those types.
 */
using Vemo.Scripting.Tests.Fixtures;

namespace Vemo.Scripting.Tests;

public sealed class BindingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so Lua globals do not leak between cases.
    /// Static members of Calculator are shared by the process and do carry over.
    /// </summary>
    private readonly LuaEnv _env = TestEnv.Create();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// A class is constructed by calling its table, instance methods take a colon, and nested types
    /// hang off the outer one with a dot. Left-out optional arguments use their C# defaults, and
    /// Sum() receives an empty params array.
    /// </summary>
    [Theory]
    [InlineData("Host.Calculator.Add(2, 3.5)", 5.5)]
    [InlineData("Host.Calculator.Version", 3L)]
    [InlineData("Host.Calculator.Motto", "sums")]
    [InlineData("Host.Calculator(5).Counter", 5L)]
    [InlineData("Host.Calculator(5).Twice", 10L)]
    [InlineData("Host.Calculator(5).Label", "calc")]
    [InlineData("Host.Calculator(5):Increment(2)", 7L)]
    [InlineData("Host.Calculator.Memory.Of(1.5).Value", 1.5)]
    [InlineData("Host.Calculator.Greet('ann')", "hello ann")]
    [InlineData("Host.Calculator.Greet('ann', 'hi')", "hi ann")]
    [InlineData("Host.Calculator.Greet('ann', 'hi', 2)", "hi ann hi ann")]
    [InlineData("Host.Calculator.Sum()", 0L)]
    [InlineData("Host.Calculator.Sum(1, 2, 3)", 6L)]
    [InlineData("Host.Calculator.NameOf(Host.Calculator.Memory)", "Memory")]
    [InlineData("Host.Calculator.Apply(function(a, b) return a * b end, 6, 7)", 42L)]
    [InlineData("Host.Calculator.Reverse('abc')", "cba")]
    [InlineData("tostring(Host.Calculator(4))", "Calculator(4)")]
    [InlineData("tostring(Host.Calculator)", "Host.Calculator")]
    public void Scripts_reach_members_by_their_names(string expression, object expected)
    {
        Assert.Equal(expected, _env.Eval(expression));
    }

    /// <summary>
    /// Lua's own number subtype decides between int and double: 1 picks int and 1.5 picks double.
    /// Two arguments leave only the (int, int) overload, giving 1 + 2 = 3.
    /// </summary>
    [Theory]
    [InlineData("Host.Calculator.Describe(1)", "int 1")]
    [InlineData("Host.Calculator.Describe(1.5)", "double 1.5")]
    [InlineData("Host.Calculator.Describe('x')", "string x")]
    [InlineData("Host.Calculator.Describe(1, 2)", "two 3")]
    public void Overloads_are_chosen_by_count_and_lua_types(string expression, string expected)
    {
        Assert.Equal(expected, _env.Eval(expression));
    }

    [Fact]
    public void Fields_and_properties_are_written_with_a_dot()
    {
        _env.DoString("""
            local c = Host.Calculator()
            c.Counter = 4
            c.Name = 'abc'
            c.Current = 'Exact'
            Host.Calculator.Shared = c
            """);

        Calculator shared = Assert.IsType<Calculator>(Calculator.Shared);
        Assert.Equal((4, "abc", Calculator.Mode.Exact), (shared.Counter, shared.Name, shared.Current));
        // The static property gives back the very object the script created, not a copy. It stays
        // set after the environment is disposed.
        Assert.Same(shared, _env.Eval("Host.Calculator.Shared"));
    }

    [Fact]
    public void Enumerations_read_as_integers_and_accept_integers_or_names()
    {
        object?[] results = _env.DoString("""
            local Mode = Host.Calculator.Mode
            return Mode.Exact, Mode.Name(2), Mode.Name(99), Host.Calculator.ModeName(1), Host.Calculator.ModeName('Exact')
            """);

        // Mode.Name returns nil for a number without a name, which arrives here as null.
        Assert.Equal(new object?[] { 2L, "Exact", null, "Fast", "Exact" }, results);
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        // The out argument is not passed by the script; its value follows the return value, and is
        // 0 when parsing fails. Swap returns void, so its two ref values are the only results, in
        // parameter order.
        object?[] results = _env.DoString("""
            local ok, value = Host.Calculator.TryParse('42')
            local bad, zero = Host.Calculator.TryParse('x')
            local a, b = Host.Calculator.Swap(1, 2)
            return ok, value, bad, zero, a, b
            """);

        Assert.Equal(new object?[] { true, 42L, false, 0L, 2L, 1L }, results);
    }

    [Fact]
    public void The_same_live_object_is_the_same_userdata()
    {
        // Identity matters for table keys: seen[c:Self()] finds the entry only because the same
        // userdata comes back. A second Calculator is another object, so == is false.
        object?[] results = _env.DoString("""
            local c = Host.Calculator()
            local seen = {}
            seen[c] = true
            return rawequal(c, c:Self()), seen[c:Self()], c == Host.Calculator()
            """);

        Assert.Equal(new object?[] { true, true, false }, results);
    }

    [Fact]
    public void Structs_arrive_as_copies_with_their_fields()
    {
        // Mirror runs before p changes, so q.X stays -3. Then p becomes (6, 4), and scaling by 0.5
        // gives (3, 2), whose length is the root of 9 + 4 = 13.
        object?[] results = _env.DoString("""
            local p = Host.Point(3, 4)
            local q = Host.Point.Mirror(p)
            p.X = 6
            p:Scale(0.5)
            return p.X, p.Y, p.Length, q.X, Host.Point().X, Host.Point(1, 2) == Host.Point(1, 2)
            """);

        Assert.Equal(new object?[] { 3.0, 2.0, Math.Sqrt(13), -3.0, 0.0, true }, results);
    }

    [Fact]
    public void Hidden_members_are_not_reachable()
    {
        // A hidden member gives the same error as one that does not exist, both for properties and
        // for methods.
        Assert.Contains("has no member 'Secret'", _env.Fails("return Host.Calculator().Secret").Message);
        Assert.Contains("has no member 'Hidden'", _env.Fails("Host.Calculator():Hidden()").Message);
    }

    [Fact]
    public void Delegates_from_lua_functions_run_as_often_as_called()
    {
        object?[] results = _env.DoString("""
            local seen = {}
            Host.Calculator.Repeat(function(i) seen[#seen + 1] = i end, 3)
            return #seen, seen[1], seen[3]
            """);

        // Repeat passes 0, 1 and 2, while Lua's table counts from 1, so seen[1] is 0 and seen[3]
        // is 2.
        Assert.Equal(new object?[] { 3L, 0L, 2L }, results);
    }

    [Fact]
    public void Lua_functions_passed_as_handles_are_called_with_arguments()
    {
        // The function gets ('x', 2) and returns them swapped; both results reach the host and are
        // joined as 2,x.
        Assert.Equal("2,x", _env.Eval("Host.Calculator.CallBack(function(a, b) return b, a end, 'x', 2)"));
    }

    [Fact]
    public void Any_dotnet_type_can_be_exposed_in_the_engine_table_under_a_dotted_name()
    {
        _env.Expose(typeof(System.Text.StringBuilder), "Text.Builder", LuaGlobalTable.Engine);

        // Append returns its own builder, so rawequal holds and calls can be chained. The boolean
        // is appended in .NET's spelling, True, which makes the length 1 + 1 + 4 = 6.
        object?[] results = _env.DoString("""
            local b = Engine.Text.Builder()
            local same = rawequal(b:Append('a'), b)
            b:Append(1):Append(true)
            return b:ToString(), same, b.Length
            """);

        Assert.Equal(new object?[] { "a1True", true, 6L }, results);
    }
}
