/*
 * Compiles patterns written in the regex-like syntax and matches each against a subject, comparing
 * the rendered outcome with the expected text. All rows go through one theory method and share the
 * Defs dictionary, which supplies the names that sources refer to. Compilation runs inside the
 * factory given to MatchRendering.Run, so syntax errors and undefined names appear as "error: ..."
 * results.
 */
using Vemo.Scripting.Modules.Lpeg;

namespace Vemo.Scripting.Tests.Modules.Lpeg;

/// <summary>Regex-syntax patterns × subjects → result.</summary>
public class ReCompilerTests
{
    /// <summary>
    /// The kind of value decides how a source can use a name: functions after -&gt;, ~&gt; or
    /// =&gt;, a pattern as %xyz, and a string as a replacement template. "add" receives the
    /// accumulated value and the new capture, so "12" gives 1 + 2 = 3. "twice" is called at match
    /// time with subject, position and captures, so a[1] is the position to continue from and a[2]
    /// the captured text: for "ab" it returns 2 and "aa".
    /// </summary>
    private static readonly ManagedReDefinitions Defs = new(new Dictionary<string, object?>
    {
        ["add"] = (Func<object?[], object?[]>)(a => [long.Parse((string)a[0]!) + long.Parse((string)a[1]!)]),
        ["twice"] = (Func<object?[], object?[]>)(a => [a[1], (string)a[2]! + a[2]]),
        ["count"] = (Func<object?[], object?[]>)(a => [(long)a.Length]),
        ["xyz"] = Pattern.S("xyz"),
        ["greeting"] = "hi %1",
    });

    /// <summary>
    /// A plain count means exactly that many, unlike Rep(2) on a pattern object: on "aaa", ^2 ends
    /// at 3, ^+2 takes all three and ends at 4, and ^-2 takes at most two and ends at 3. An empty
    /// alternative as in 'a' / matches nothing and succeeds at 1. A name after % runs as far as it
    /// can, so [%w_] looks up "w_". Syntax errors quote the source from the point of failure,
    /// shortened with dots when the rest is long.
    /// </summary>
    [Theory]
    [InlineData("'a'^2", "aaa", "3")]
    [InlineData("'a'^2", "a", "fail")]
    [InlineData("'a'^+2", "aaa", "4")]
    [InlineData("'a'^-2", "aaa", "3")]
    [InlineData("'a' /", "b", "1")]
    [InlineData("({'a'} {'b'}) -> 2", "ab", "b")]
    [InlineData("{[]a-]+}", "a-]z", "a-]")]
    [InlineData("{[^%d]+}", "abc1", "abc")]
    [InlineData("{[a-c%d]+}", "ab1cz", "ab1c")]
    [InlineData("{:q: . :} (!=q .)* =q", "aXa", "4")]
    [InlineData("{| {:k: 'a' :} {'b'} |}", "ab", "{b,k=a}")]
    [InlineData("'a' -- comment\n 'b'", "ab", "3")]
    [InlineData("S <- '(' S ')' / 'x'", "((x))", "6")]
    [InlineData("S <- <X> X <- 'x'", "x", "2")]
    [InlineData("%nl", "\n", "2")]
    [InlineData("&'a' {.} !'x'", "abc", "a")]
    [InlineData("\"a\" \"b\"", "ab", "3")]
    [InlineData("  \"a\"   \"b\"  ", "ab", "3")]
    [InlineData("{'a'} -> '<%1>'", "ab", "<a>")]
    [InlineData("{.}* -> {}", "ab", "{a,b}")]
    [InlineData("'a' {} 'b'", "ab", "2")]
    [InlineData("{~ ('a' -> 'x') . ~}", "ab", "xb")]
    [InlineData("{%D+}", "ab1", "ab")]
    [InlineData("%alpha+", "ab", "3")]
    [InlineData("({%d} {%d}) ~> add", "12", "3")]
    [InlineData("{'a'} => twice", "ab", "aa")]
    [InlineData("{.}* -> count", "abc", "3")]
    [InlineData("{%xyz+}", "zyxa", "zyx")]
    [InlineData("{'a'} -> greeting", "a", "hi a")]
    [InlineData("'a' -> {}", "a", "{}")]
    [InlineData("{ 'a'", "a", "error: pattern error near '{ 'a''")]
    [InlineData("'a' 'b' {", "a", "error: pattern error near '{'")]
    [InlineData("[a", "a", "error: pattern error near '[a'")]
    [InlineData("'a", "a", "error: pattern error near ''a'")]
    [InlineData("'a' ) 'bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb'", "a", "error: pattern error near ') 'bbbbbbbbbbbbbbbbb...'")]
    [InlineData("%foo", "a", "error: name 'foo' undefined")]
    [InlineData("[%w_]", "a", "error: name 'w_' undefined")]
    [InlineData("'a' -> nothing", "a", "error: undefined name: nothing")]
    [InlineData("a <- 'x' b", "a", "error: rule 'b' undefined in given grammar")]
    [InlineData("a <- 'x' a <- 'y'", "a", "error: 'a' already defined as a rule")]
    [InlineData("x", "a", "error: rule 'x' used outside a grammar")]
    [InlineData("a <- a 'x'", "a", "error: rule 'a' may be left recursive")]
    public void Compiles_and_matches(string source, string subject, string expected) =>
        Assert.Equal(expected, MatchRendering.Run(() => ReCompiler.Compile(source, Defs), subject));
}
