/*
 * Runs Lua scripts against the "lpeg" and "re" modules and compares what they return with fixed
 * values. Each test builds its own env through CreateEnv, passes Lua source to DoString and reads
 * the returned values by position. The two case-table tests share RunCases and AssertSameLines:
 * one takes its expected lines from a stored file, the other from a lua5.4 process, and that one
 * is skipped when the process gives no usable output. The remaining tests are self-contained
 * scripts about pattern values, error text, garbage collection, nested errors and pattern size.
 */
using Vemo.Scripting.Modules.Lpeg;

namespace Vemo.Scripting.Tests.Modules.Lpeg;

/// <summary>
/// The "lpeg" and "re" modules as scripts see them. lpeg_cases.lua runs a table of cases and prints one
/// line per case; lpeg_expected.txt holds the expected lines.
/// </summary>
public class LuaLpegTests
{
    private static readonly string CasesFile = Path.Combine(AppContext.BaseDirectory, "Modules", "Lpeg", "lpeg_cases.lua");
    private static readonly string ExpectedFile = Path.Combine(AppContext.BaseDirectory, "Modules", "Lpeg", "lpeg_expected.txt");

    internal static LuaEnv CreateEnv()
    {
        var env = new LuaEnv();
        // Registration has to come before any script runs, since every script here begins by
        // requiring the module.
        LpegModule.Register(env);
        return env;
    }

    [Fact]
    public void Case_table_gives_the_expected_results()
    {
        using var env = CreateEnv();
        var actual = RunCases(env, commonOnly: false);
        AssertSameLines(File.ReadAllLines(ExpectedFile), actual);
    }

    [SkippableFact]
    public void Case_table_agrees_with_the_reference_interpreter()
    {
        var reference = RunReference();
        // A null reference covers both a missing interpreter and a script that exits with an
        // error, such as a failed require of lpeg.
        Skip.If(reference is null, "lua5.4 with the lpeg package is not installed; reference check skipped");
        using var env = CreateEnv();
        // The flag must agree with the true that RunReference passes to the case file, or the two
        // sides would run different sets of cases.
        AssertSameLines(reference!, RunCases(env, commonOnly: true));
    }

    [Fact]
    public void Patterns_are_userdata_with_operators_and_a_match_method()
    {
        using var env = CreateEnv();
        // In Lua ^ binds tighter than * and * tighter than +, so p is "ab" or a run of x and y.
        // "ab" ends at position 3 and "xyx" at position 4.
        var result = env.DoString("""
            local lpeg = require "lpeg"
            local p = lpeg.P"a" * "b" + lpeg.S"xy" ^ 1
            return lpeg.type(p), p:match("ab"), p:match("xyx"), getmetatable(p) == getmetatable(lpeg.P(1)), tostring(p):match("^pattern")
            """);
        Assert.Equal(new object?[] { "pattern", 3L, 4L, true, "pattern" }, result);
    }

    [Fact]
    public void Script_errors_name_the_calling_line()
    {
        using var env = CreateEnv();
        // The faulty repetition stands on the second line of the chunk, so the message must carry
        // ":2:" together with the chunk name.
        var e = Assert.Throws<LuaException>(() => env.DoString("local lpeg = require 'lpeg'\nlocal p = lpeg.P(true)^0", "grammar.lua"));
        Assert.Contains("grammar.lua\"]:2: loop body may accept empty string", e.Message);
    }

    [Fact]
    public void Collected_patterns_release_their_slots_and_constants()
    {
        using var env = CreateEnv();
        env.DoString("""
            local lpeg = require "lpeg"
            for i = 1, 2000 do
              local t = {}
              local p = lpeg.C(1) / t * lpeg.Cc(t) * lpeg.Cmt(lpeg.P(true), function() return true end)
              p:match("a")
            end
            collectgarbage(); collectgarbage()
            """);
        // The weak table does not keep its key alive, so the entry can vanish only if the dropped
        // pattern has let go of the constant t. The second collection reaches values that
        // finalizers of the first one released.
        var live = env.DoString("""
            local lpeg = require "lpeg"
            local weak = setmetatable({}, { __mode = "k" })
            do local t = {}; weak[t] = true; local p = lpeg.Cc(t); p = nil end
            collectgarbage(); collectgarbage()
            return next(weak) == nil
            """);
        Assert.Equal(true, live[0]);
    }

    [Fact]
    public void Errors_inside_capture_functions_nest_without_harm()
    {
        using var env = CreateEnv();
        // Each round raises an error in a function capture of an inner match, which itself runs
        // inside the match-time function of an outer match. The error therefore crosses two active
        // matches, 3000 times over, and each one must still arrive at pcall.
        var result = env.DoString("""
            local lpeg = require "lpeg"
            local inner = lpeg.P"x" / function() error("inner", 0) end
            local outer = lpeg.Cmt(lpeg.P"a", function(s, i) return lpeg.match(inner, "x") end)
            local failures = 0
            for i = 1, 3000 do
              if not pcall(lpeg.match, outer, "a") then failures = failures + 1 end
            end
            return failures
            """);
        Assert.Equal(3000L, result[0]);
    }

    [Fact]
    public void A_nan_group_name_in_a_table_capture_fails_as_a_host_error()
    {
        // Raised from inside the match, the error would skip the native entry's cleanup and leave the
        // coroutine as the env's current state.
        using var env = CreateEnv();
        // In Lua 0/0 is NaN, and a table capture stores a named group under its name, so the
        // failure comes when the table is filled. select(2, ...) drops the false from pcall and
        // keeps the message.
        var result = env.DoString("""
            local lpeg = require "lpeg"
            return coroutine.wrap(function()
              return select(2, pcall(lpeg.match, lpeg.Ct(lpeg.Cg(lpeg.C"a", 0/0)), "a"))
            end)()
            """);
        Assert.EndsWith("table index is NaN", (string)result[0]!);
        Assert.Equal(env.State.Handle, env.CurrentState);
    }

    [Fact]
    public void Repetitions_copy_linearly_and_a_pattern_past_the_size_limit_is_refused()
    {
        using var env = CreateEnv();
        // Each ^-2 needs two copies of its operand, so 60 nested levels would ask for about 2^60
        // copies and must be refused instead of built. math.mininteger is included because its
        // negation does not fit in 64 bits.
        var result = env.DoString("""
            local lpeg, re = require "lpeg", require "re"
            local function refusal(f) local ok, e = pcall(f) return ok and "built" or e:match("pattern too big") or e end
            local chained = lpeg.P"a"
            local chain = refusal(function() for _ = 1, 60 do chained = chained ^ -2 end end)
            return lpeg.match(lpeg.P"a" ^ 5000, ("a"):rep(5000)), lpeg.match(lpeg.P"a" ^ -500, ("a"):rep(600)),
              re.match(("a"):rep(999), "'a'^1000"), re.match(("a"):rep(1000), "'a'^1000"), chain,
              refusal(function() return re.compile("%d" .. ("^-2"):rep(60)) end),
              refusal(function() return lpeg.P"a" ^ 100000 end), refusal(function() return lpeg.P"a" ^ math.mininteger end),
              refusal(function() return lpeg.P"a" ^ math.maxinteger end), refusal(function() return re.compile("'a'^999999") end)
            """);
        // 5000 and 500 matched characters end at 5001 and 501; 999 characters are too few for
        // exactly 1000, and 1000 end at 1001. The six calls to refusal follow.
        object?[] expected = [5001L, 501L, null, 1001L, .. Enumerable.Repeat("pattern too big", 6)];
        Assert.Equal(expected, result);
    }

    private static string[] RunCases(LuaEnv env, bool commonOnly)
    {
        var chunk = File.ReadAllText(CasesFile);
        env.SetGlobal("__cases_common_only", commonOnly);
        var output = env.DoString($"return (load({Quote(chunk)}, '=lpeg_cases'))(__cases_common_only)");
        return ((string)output[0]!).Split('\n');
    }

    /// <summary>
    /// Any exit code but 0 is treated like a missing interpreter. io.write adds no final newline,
    /// so the split gives the same line count as RunCases.
    /// </summary>
    private static string[]? RunReference() =>
        ReferenceLua.Run($"io.write(assert(loadfile({Quote(CasesFile)}))(true))") is { ExitCode: 0 } run ? run.Output.Split('\n') : null;

    private static void AssertSameLines(string[] expected, string[] actual)
    {
        // The loop runs to the longer of the two arrays, so missing and surplus lines count as
        // differences too. They are gathered before the assertion, and the message shows the first
        // 20.
        var differences = new List<string>();
        for (var i = 0; i < Math.Max(expected.Length, actual.Length); i++)
        {
            var e = i < expected.Length ? expected[i] : "(missing)";
            var a = i < actual.Length ? actual[i] : "(missing)";
            if (e != a)
                differences.Add($"expected: {e}\n  actual: {a}");
        }
        Assert.True(differences.Count == 0, string.Join("\n", differences.Take(20)));
    }

    /// <summary>
    /// Backslashes must be doubled first; done last, the step would also double those just added
    /// before quotes and newlines, and a quote would then end the Lua string early.
    /// </summary>
    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"";
}
