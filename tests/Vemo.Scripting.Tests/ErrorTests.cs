/*
 * Pins down how failures travel between Lua and .NET: host exceptions and bad arguments become Lua
 * errors, and Lua errors reach the host as LuaException. The first theory fixes the exact wording
 * for each kind of misuse, and later tests look at tracebacks, syntax errors and delegates. The
 * last two send errors through nested host and Lua calls and through a coroutine, then check that
 * the environment still works.
 */
namespace Vemo.Scripting.Tests;

public sealed class ErrorTests : IDisposable
{
    private readonly LuaEnv _env = TestEnv.Create();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Increment appears in two ways: on the class table it is not found at all, because it belongs
    /// to instances, while on an object with a dot the 1 is taken as self. With one candidate the
    /// message names the bad argument; with several, as for Describe, it lists the signatures.
    /// </summary>
    [Theory]
    [InlineData("Host.Calculator.Fail('x')", "Host.Calculator.Fail: refused: x")]
    [InlineData("Host.Calculator.Add('a', 1)", "Host.Calculator.Add: bad argument #1 (number (Double) expected, got string)")]
    [InlineData("Host.Calculator.Add(1)", "Host.Calculator.Add: bad argument #2 (number (Double) expected, got nil)")]
    [InlineData("Host.Calculator(1):Increment(1.5)", "Host.Calculator.Increment: bad argument #1 (integer (Int32) expected, got number 1.5 (no integer representation))")]
    [InlineData("Host.Converter.Byte(300)", "Host.Converter.Byte: bad argument #1 (integer (Byte) expected, got integer 300 (out of range))")]
    [InlineData("Host.Calculator.Increment(1, 1)", "Host.Calculator has no member 'Increment'")]
    [InlineData("Host.Calculator(1).Increment(1)", "Host.Calculator.Increment: bad self (Host.Calculator expected, got integer 1; call methods with ':')")]
    [InlineData("Host.Calculator.Missing()", "Host.Calculator has no member 'Missing'")]
    [InlineData("Host.Calculator():Missing()", "Host.Calculator has no member 'Missing'")]
    [InlineData("Host.Calculator().Twice = 1", "Host.Calculator.Twice is read-only")]
    [InlineData("Host.Calculator().Label = 'x'", "Host.Calculator.Label is read-only")]
    [InlineData("Host.Calculator.Motto = 'x'", "Host.Calculator.Motto is read-only")]
    [InlineData("Host.Calculator().Counter = 'x'", "Host.Calculator.Counter: bad argument #1 (integer (Int32) expected, got string)")]
    [InlineData("Host.Calculator.ModeName('Slow')", "Host.Calculator.ModeName: bad argument #1 (Host.Calculator.Mode (integer or name) expected, got string)")]
    [InlineData("Host.Calculator.Describe(true)", "Host.Calculator.Describe: no overload takes (boolean); expected one of (integer (Int32)), (number (Double)), (string), (integer (Int32), integer (Int32))")]
    [InlineData("Host.Calculator.NameOf({})", "Host.Calculator.NameOf: bad argument #1 (type expected, got table)")]
    public void Bad_calls_raise_lua_errors_naming_the_member_and_the_expected_types(string code, string message)
    {
        LuaException error = _env.Fails(code);

        // The whole message is compared, so rewording an error breaks these rows. The prefix names
        // the chunk and its line, and code is run as a statement so that assignments can be tested
        // too.
        Assert.Equal($"[string \"chunk\"]:1: {message}", error.Message);
    }

    [Fact]
    public void A_lua_error_carries_its_traceback()
    {
        // Neither function uses return for its inner call. That would make it a tail call, which
        // drops the caller's frame, and outer would be missing from the traceback.
        LuaException error = _env.Fails("""
            local function inner() error('deep') end
            local function outer() inner() end
            outer()
            """);

        Assert.Equal("[string \"chunk\"]:1: deep", error.Message);
        Assert.StartsWith("stack traceback:", error.LuaTraceback);
        Assert.Contains("'inner'", error.LuaTraceback);
        Assert.Contains("'outer'", error.LuaTraceback);
        Assert.Contains(error.LuaTraceback, error.StackTrace);
    }

    [Fact]
    public void A_syntax_error_is_a_lua_exception_naming_the_chunk()
    {
        // The second argument is the chunk name that appears in the message in place of the usual
        // one.
        LuaException error = Assert.Throws<LuaException>(() => _env.DoString("return (", "broken"));

        Assert.StartsWith("[string \"broken\"]:1:", error.Message);
    }

    [Fact]
    public void A_lua_error_inside_a_delegate_reaches_the_host_as_lua_exception()
    {
        // An undefined global converts to a null delegate instead of throwing, so callers have to
        // check before invoking it.
        var fail = _env.GetGlobal<Func<int, int>>("undefined_global");
        Assert.Null(fail);
        _env.DoString("function half(x) if x % 2 == 1 then error('odd ' .. x) end return x // 2 end");
        Func<int, int> half = _env.GetGlobal<Func<int, int>>("half");

        Assert.Equal(4, half(8));
        // 3 % 2 is 1, so the function raises its error, which surfaces at the delegate call
        // itself; 8 took the other path and gave 4.
        LuaException error = Assert.Throws<LuaException>(() => half(3));
        Assert.Equal("[string \"chunk\"]:1: odd 3", error.Message);
        Assert.Contains("in function 'half'", error.LuaTraceback);
    }

    [Fact]
    public void Errors_nested_through_host_and_lua_are_caught_by_the_outer_pcall_every_time()
    {
        // Each round goes from Lua into Apply, back into inner, and on to Fail, whose exception
        // must pass through both layers to reach pcall. The search is plain text and includes i,
        // so a message left from another round is not normally counted.
        _env.DoString("""
            function inner(a, b) return Host.Calculator.Fail('inner ' .. a) end
            function run(n)
              local caught = 0
              for i = 1, n do
                local ok, e = pcall(Host.Calculator.Apply, inner, i, 0)
                if not ok and e:find('refused: inner ' .. i, 1, true) then caught = caught + 1 end
              end
              return caught
            end
            """);

        // Many rounds would expose state left behind by a caught error; the call after it shows
        // that ordinary delegates still work.
        Assert.Equal(5000L, _env.Eval("run(5000)"));
        Assert.Equal(7L, _env.Eval("Host.Calculator.Apply(function(a, b) return a + b end, 3, 4)"));
    }

    [Fact]
    public void An_exception_in_a_host_call_made_from_a_coroutine_is_caught_there()
    {
        // The first resume stops at the yield and returns the caught error, and the second
        // finishes with x + 1 = 2. The underscore drops the success flag of resume. The message
        // has no chunk position because pcall calls Fail directly, not from a line of Lua.
        object?[] results = _env.DoString("""
            local co = coroutine.create(function(x)
              local ok, e = pcall(Host.Calculator.Fail, 'in coroutine')
              coroutine.yield(ok, e)
              return Host.Calculator.Apply(function(a, b) coroutine.isyieldable() return a + b end, x, 1)
            end)
            local _, ok, e = coroutine.resume(co, 1)
            local _, sum = coroutine.resume(co)
            return ok, e, sum
            """);

        Assert.Equal(new object?[] { false, "Host.Calculator.Fail: refused: in coroutine", 2L }, results);
    }
}
