/*
 * Covers collections in both directions: Lua tables passed where a host method wants an array,
 * list or dictionary, and host collections used from Lua like sequences. Each case runs a short
 * expression through Host.Shelf, either comparing the result or checking part of the error text.
 * Positions are counted from 1 on the Lua side, in indexing as well as in error messages.
 */
using Vemo.Scripting.Tests.Fixtures;

namespace Vemo.Scripting.Tests;

public sealed class CollectionTests : IDisposable
{
    private readonly LuaEnv _env = TestEnv.Create();

    /// <summary>
    /// The rows below call Host.Shelf, so the type has to be exposed in each new environment before
    /// a case runs.
    /// </summary>
    public CollectionTests() => _env.Expose(typeof(Shelf), "Shelf");

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Sum shows which keys arrive: {[2] = 10, [3] = 1} gives 2*10 + 3*1 = 23, and the plain list
    /// {5, 6} gives 1*5 + 2*6 = 17, so its keys are 1 and 2. A list ignores named entries such as
    /// n, and an empty inner table still takes its place between the bars.
    /// </summary>
    [Theory]
    [InlineData("Host.Shelf.Join({'a', 'b', 'c'})", "a,b,c")]
    [InlineData("Host.Shelf.Join({})", "")]
    [InlineData("Host.Shelf.Count({4, 5, 6, n = 'ignored'})", 3L)]
    [InlineData("Host.Shelf.Doubled({1, 2, 3})[3]", 6L)]
    [InlineData("Host.Shelf.Total({Host.Point(1, 2), Host.Point(3, 4)})", 10.0)]
    [InlineData("Host.Shelf.Keys({b = 2, a = 1})", "a=1,b=2")]
    [InlineData("Host.Shelf.Keys({[7] = 1})", "7=1")]
    [InlineData("Host.Shelf.Sum({[2] = 10, [3] = 1})", 23L)]
    [InlineData("Host.Shelf.Sum({5, 6})", 17L)]
    [InlineData("Host.Shelf.Nested({{'a', 'b'}, {}, {'c'}})", "a,b||c")]
    [InlineData("Host.Shelf.Join(Host.Shelf.Names())", "x,y")]
    [InlineData("(function() local n = Host.Shelf.Names() return Host.Shelf.Same(n, n) end)()", true)]
    public void Tables_convert_to_arrays_lists_and_dictionaries(string expression, object expected)
    {
        Assert.Equal(expected, _env.Eval(expression));
    }

    /// <summary>
    /// The argument number and the element number are separate: both count from 1, and nested
    /// tables are described from the outside in. Conversion does not round, so 2.5 is refused for
    /// an int element.
    /// </summary>
    [Theory]
    [InlineData("Host.Shelf.Join({'a', {}})", "Host.Shelf.Join: bad argument #1 (table of string expected, got a table whose element 2 is table)")]
    [InlineData("Host.Shelf.Doubled({1, 2.5})", "Host.Shelf.Doubled: bad argument #1 (table of integer (Int32) expected, got a table whose element 2 is number 2.5 (no integer representation))")]
    [InlineData("Host.Shelf.Total({Host.Point(1, 2), 'p'})", "bad argument #1 (table of Host.Point expected, got a table whose element 2 is string)")]
    [InlineData("Host.Shelf.Keys({a = 'x'})", "Host.Shelf.Keys: bad argument #1 (table of string to integer (Int32) expected, got a table whose value at key \"a\" is string)")]
    [InlineData("Host.Shelf.Sum({x = 1})", "Host.Shelf.Sum: bad argument #1 (table of integer (Int32) to integer (Int32) expected, got a table with a key that is string)")]
    [InlineData("Host.Shelf.Nested({{'a'}, {'b', true}})", "got a table whose element 2 is a table whose element 2 is boolean")]
    [InlineData("Host.Shelf.Join('a')", "Host.Shelf.Join: bad argument #1 (table of string expected, got string)")]
    public void A_wrong_element_names_the_argument_and_the_index(string expression, string message)
    {
        Assert.Contains(message, _env.Fails("return " + expression).Message);
    }

    [Fact]
    public void Host_arrays_and_lists_are_sequences_with_length_and_ipairs()
    {
        // Reading outside 1..3 gives nil, which is also what lets ipairs stop. Names starts with
        // two entries, so writing index 3 appends and writing index 1 replaces, leaving w,y,z.
        object?[] results = _env.DoString("""
            local objs = Host.Shelf.Loaded()
            local seen = {}
            for i, v in ipairs(objs) do seen[#seen + 1] = i .. "=" .. tostring(v) end
            local names = Host.Shelf.Names()
            names[3] = "z"
            names[1] = "w"
            return #objs, objs[1], objs[2], objs[3].X, objs[0], objs[4], table.concat(seen, " "), #names, names.Count, Host.Shelf.Join(names)
            """);

        Assert.Equal(new object?[] { 3L, "a", 2L, 1.0, null, null, "1=a 2=2 3=Vemo.Scripting.Tests.Fixtures.Point", 3L, 3L, "w,y,z" }, results);
    }

    /// <summary>
    /// Writes are stricter than reads: an array of three refuses index 4, and a list of two accepts
    /// 3 as an append but refuses 5. A stored value must also fit the element type.
    /// </summary>
    [Theory]
    [InlineData("Host.Shelf.Loaded()[1.5]", "index 1.5 is not an integer")]
    [InlineData("(function() local o = Host.Shelf.Loaded() o[4] = 1 end)()", "[4]: index out of range 1..3")]
    [InlineData("(function() local n = Host.Shelf.Names() n[5] = 'q' end)()", "[5]: index out of range 1..2 (or 3 to append)")]
    [InlineData("(function() local n = Host.Shelf.Names() n[1] = {} end)()", "[1]: string expected, got table")]
    [InlineData("(function() local r = Host.Shelf.Fixed() r[1] = 'q' end)()", "is read-only")]
    [InlineData("Host.Shelf.Names().Nope", "has no member 'Nope'")]
    public void Bad_positions_and_elements_are_errors_naming_the_index(string expression, string message)
    {
        Assert.Contains(message, _env.Fails("return " + expression).Message);
    }
}
