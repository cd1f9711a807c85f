/*
 * Checks the C# pattern API directly, without Lua, by rendering each result as text through
 * MatchRendering. Most cases are rows of the Matches table, which Matches_as_documented runs one
 * at a time with the same two extra arguments. Small delegates at the top serve as capture
 * functions for those rows, and Table builds lookup tables for the query rows. Two further tests
 * cover the starting position and a very long subject.
 */
using Vemo.Scripting.Modules.Lpeg;
using static Vemo.Scripting.Modules.Lpeg.Pattern;

namespace Vemo.Scripting.Tests.Modules.Lpeg;

/// <summary>Patterns × subjects → result, written from the library's documented behaviour.</summary>
public class PatternConformanceTests
{
    /// <summary>
    /// Returns its argument unchanged; what matters is the parameter type. It gives a lambda the
    /// delegate type that captures take, and it gives a body such as [1.5] or [] the object?[] type
    /// a collection expression needs, so rows can write P("a") / Fn(_ =&gt; [1.5]) without a cast.
    /// </summary>
    private static Func<object?[], object?[]> Fn(Func<object?[], object?[]> f) => f;

    /// <summary>
    /// Glues all arguments together as text. In the "fold" row the captures 1, 2 and 3 are strings:
    /// the first call joins "1" and "2" to "12", the next joins "12" and "3" to "123".
    /// </summary>
    private static readonly Func<object?[], object?[]> Concat =
        a => [string.Join("", a.Select(MatchRendering.Value))];

    /// <summary>
    /// Returns how many arguments arrived, nulls included. For Cc(1, null, 2) the answer is 3,
    /// which shows that a null in the middle is passed on and not dropped.
    /// </summary>
    private static readonly Func<object?[], object?[]> CountArgs = a => [(long)a.Length];

    /// <summary>
    /// Like Concat but with commas, so a row can show where one argument ends and the next begins.
    /// Folding Cc(1, 9) * Cc(2, 3) gives "1,2,3": the start value is only the 1, the 9 is lost, and
    /// the second capture brings both of its values.
    /// </summary>
    private static readonly Func<object?[], object?[]> Join = a => [string.Join(",", a.Select(MatchRendering.Value))];

    /// <summary>
    /// Each row holds a name, a pattern factory, the subject and the rendered result. The factory
    /// delays construction until the test runs, so a pattern that cannot be built yields an "error:
    /// ..." text. A match without capture values yields the position after it, counted from 1:
    /// P("abc") on "abcd" gives 4, and a query that misses on "b" gives 2. Several values are
    /// joined with " | ", in the order in which their captures open, so C(C("a") * C(C("b"))) on
    /// "ab" gives "ab | a | b | b".
    /// </summary>
    public static TheoryData<string, Func<Pattern>, string, string> Matches => new()
    {
        // literals, counts, sets, ranges
        { "literal", () => P("abc"), "abcd", "4" },
        { "literal fails", () => P("abc"), "abd", "fail" },
        { "empty literal", () => P(""), "abc", "1" },
        { "n bytes", () => P(3), "abcd", "4" },
        { "n bytes short", () => P(5), "abcd", "fail" },
        { "negative n: fewer remain", () => P(-2), "a", "1" },
        { "negative n: enough remain", () => P(-2), "ab", "fail" },
        { "true", () => P(true), "", "1" },
        { "false", () => P(false), "a", "fail" },
        { "set", () => C(S("xyz").Rep(1)), "zyxa", "zyx" },
        { "empty set", () => S(""), "a", "fail" },
        { "ranges", () => C(R("az", "09").Rep(1)), "a9z!", "a9z" },
        { "reversed range is empty", () => R("za"), "a", "fail" },
        { "range needs two chars", () => R("abc"), "a", "error: range must have two characters" },
        // operators
        { "choice", () => C(P("a") + "b"), "b", "b" },
        { "ordered choice", () => C(P("a") + "ab"), "ab", "a" },
        { "sequence", () => C(P("a") * "b"), "ab", "ab" },
        { "difference", () => C((R("az") - "q").Rep(0)), "abqz", "ab" },
        { "set difference", () => C((1 - S("\"\\")).Rep(1)), "abc\"", "abc" },
        { "not", () => -P("a"), "b", "1" },
        { "not fails", () => -P("a"), "a", "fail" },
        { "and keeps position, drops captures", () => C("a").And() * C(1), "ab", "a" },
        { "at least two", () => C(P("a").Rep(2)), "a", "fail" },
        { "at least two of three", () => C(P("a").Rep(2)), "aaa", "aaa" },
        { "at most two", () => C(P("a").Rep(-2)), "aaa", "aa" },
        { "at most three of a choice", () => C((P("a") + "b").Rep(-3)), "abab", "aba" },
        { "end of subject", () => P("a").Rep(-1) * -1, "", "1" },
        { "behind", () => P("ab") * B("b") * C("c"), "abc", "c" },
        { "behind at start fails", () => B("a"), "a", "fail" },
        { "behind with captures", () => B(C("a")), "a", "error: pattern have captures" },
        { "behind variable length", () => B(P("a").Rep(1)), "a", "error: pattern may not have fixed length" },
        { "empty loop", () => P(true).Rep(0), "a", "error: loop body may accept empty string" },
        { "empty loop of optional", () => P("a").Rep(-1).Rep(0), "a", "error: loop body may accept empty string" },
        { "utf range", () => C(UtfR(0x400, 0x4FF).Rep(1)), "Жж!", "Жж" },
        { "utf range outside", () => UtfR(0x400, 0x4FF), "é", "fail" },
        { "utf range ascii", () => C(UtfR('a', 'c').Rep(1)), "abcd", "abc" },
        // initial position
        { "init negative", () => Cp(), "abc", "2" },
        // simple, position, constant, argument captures
        { "nested simple", () => C(C("a") * C(C("b"))), "ab", "ab | a | b | b" },
        { "position", () => Ct((Cp() * "a" + 1).Rep(0)), "banana", "{2,4,6}" },
        { "constant values", () => Cc(1, "x", null), "", "1 | x | nil" },
        { "no constant values", () => Cc(), "a", "1" },
        { "argument", () => Carg(1) * Carg(2), "", "10 | 20" },
        { "absent argument", () => Carg(3), "", "error: reference to absent extra argument #3" },
        // groups and back references
        { "group of no captures is the match", () => Cg("abc"), "abc", "abc" },
        { "named group alone has no values", () => Cg(C("a"), "x"), "a", "2" },
        { "back reference", () => Cg(C("a") * C("b"), "x") * Cb("x") * Cb("x"), "ab", "a | b | a | b" },
        { "back reference skips nested groups", () => Cg(C("a"), "x") * C(Cg(C("b"), "x")) * Cb("x"), "ab", "b | a" },
        { "back reference sees same level", () => Cg(C("a"), "x") * (Cg(C("b"), "x") * C("c")) * Cb("x"), "abc", "c | b" },
        { "back reference not found", () => Cb("x"), "a", "error: back reference 'x' not found" },
        { "back reference in table", () => Cg(C("a"), "x") * Ct(Cb("x")), "a", "{a}" },
        // tables
        { "table named and indexed", () => Ct(Cg(C("a"), "k") * C("b") * Cg(P("c"), "n")), "abc", "{b,k=a,n=c}" },
        { "table of a group", () => Ct(Cg(Cc(1, 2)) * Cc(3)), "", "{1,2,3}" },
        { "table named keeps first", () => Ct(Cg(Cc(1, 2), "a")), "", "{a=1}" },
        { "table named without values is the match", () => Ct(Cg(Cc(), "a")), "", "{a=}" },
        { "table with nil hole", () => Ct(Cc(null, 2)) / Fn(a => [((CaptureTable)a[0]!)[2L]]), "", "2" },
        // substitution
        { "substitution", () => Cs((P("a") / "b" + 1).Rep(0)), "banana", "bbnbnb" },
        { "substitution keeps captures without values", () => Cs(P("a") * Cc() * P("b")), "ab", "ab" },
        { "substitution of position", () => Cs(P("a") * Cp() * P("b")), "ab", "a2b" },
        { "substitution by simple capture", () => Cs(C(P("a") * (P("b") / "X"))), "ab", "ab" },
        { "substitution in substitution", () => Cs(Cs(P("a") / "1") * (P("b") / "2")), "ab", "12" },
        { "substitution by number", () => Cs(P("a") / Fn(_ => [1.5])), "a", "1.5" },
        { "substitution by first value", () => Cs(P("a") / Fn(_ => ["x", "y"])), "a", "x" },
        { "substitution ignores named group", () => Cs(Cg(P("a") / "Q", "n") * "b"), "ab", "ab" },
        { "substitution by boolean", () => Cs((P("a") / Fn(_ => [false]) + 1).Rep(0)), "xax", "error: invalid replacement value (a boolean)" },
        { "substitution by table", () => Cs(P("a") / Fn(_ => [new CaptureTable()])), "a", "error: invalid replacement value (a table)" },
        // string captures
        { "string refs", () => (C("a") * C("b")) / "%2%1", "ab", "ba" },
        { "string whole and percent", () => C("a") / "%%%1%0", "a", "%aa" },
        { "string other escape", () => P("a") / "%x", "a", "x" },
        { "string nested simple counts", () => C(C("a") * C("b")) / "%1%2%3", "ab", "abab" },
        { "string group first value", () => Cg(C("a") * C("b")) / "%1", "ab", "a" },
        { "string skips empty capture", () => (Cc() * C("a")) / "%1", "a", "a" },
        { "string index too large", () => Cc(1, 2) / "%2", "", "error: invalid capture index (2)" },
        { "string no capture is no index", () => P("ab") / "%1", "ab", "error: invalid capture index (1)" },
        { "string no values", () => (C("a") * Cg(C("b"), "n") * C("c")) / "%1%2", "abc", "error: no values in capture index 2" },
        { "string boolean value", () => Cc(true) / "%1", "", "error: invalid capture value (a boolean)" },
        // numbered, query, function captures
        { "number", () => Cc(1, 2) / 2, "", "2" },
        { "number across groups", () => (Cg(Cc(1, 2)) * Cc(3)) / 2, "", "2" },
        { "number zero", () => C("a") / 0, "a", "2" },
        { "number of whole match", () => P("ab") / 1, "ab", "ab" },
        { "number missing", () => C("a") / 2, "a", "error: no capture '2'" },
        { "query hit", () => Query(C("a"), Table(("a", 1L))), "a", "1" },
        { "query miss", () => Query(C("b"), Table(("a", 1L))), "b", "2" },
        { "query by whole match", () => Query(P("a"), Table(("a", "A"))), "a", "A" },
        { "function of whole match", () => P("ab") / Fn(a => [(long)a.Length, a[0]]), "ab", "1 | ab" },
        { "function keeps nils", () => Cc(1, null, 2) / CountArgs, "", "3" },
        { "function without results", () => C("a") / Fn(_ => []), "a", "2" },
        // folds and accumulators
        { "fold", () => Cf(C("1") * C("2") * C("3"), Concat), "123", "123" },
        { "fold first value only", () => Cf(Cc(1, 9) * Cc(2, 3), Join), "", "1,2,3" },
        { "fold group", () => Cf(Cc(1) * Cg(Cc(2, 3)), Join), "", "1,2,3" },
        { "fold without initial value", () => Cf(P("a"), Join), "a", "error: no initial value for fold capture" },
        { "fold of no results", () => Cf(Cc(1) * Cc(2), Fn(_ => [])), "", "nil" },
        { "accumulate", () => Cc(0L) * Accumulate(C(R("09")), Fn(a => [(long)a[0]! + long.Parse((string)a[1]!)])).Rep(0), "123", "6" },
        { "accumulate in table", () => Ct(C("a") * Accumulate(C("b"), Concat)), "ab", "{ab}" },
        { "accumulate without previous", () => Accumulate(C("a"), Concat), "a", "error: no previous value for accumulator capture" },
        // match-time captures
        { "runtime gets the whole match without captures", () => Cmt("a", Fn(a => [true, (long)(a.Length - 2)])), "a", "1" },
        { "runtime new position", () => Cmt(P("a"), Fn(_ => [3L])) * C(1), "abcd", "c" },
        { "runtime fail", () => Cmt(P("a"), Fn(_ => [null])) + C(1), "ab", "a" },
        { "runtime values", () => Cmt(C("a") * C("b"), Fn(a => [a[1], "x", null])) * C(1), "abc", "x | nil | c" },
        { "runtime position too far", () => Cmt(P("a"), Fn(_ => [10L])), "abc", "error: invalid position returned by match-time capture" },
        { "runtime position back", () => P("ab") * Cmt(P(""), Fn(_ => [1L])), "abc", "error: invalid position returned by match-time capture" },
        { "runtime bad result", () => Cmt(P("a"), Fn(_ => ["x"])), "abc", "error: invalid position returned by match-time capture" },
        { "runtime sees back reference", () => Cg(C("a"), "k") * Cmt(Cb("k"), Fn(a => [a[1], a[2]])), "a", "a" },
        { "runtime in substitution", () => Cs(Cmt(P("a"), Fn(_ => [true, "Z"])) * "b"), "ab", "Zb" },
        { "runtime repeated", () => Cmt(C("a"), Fn(a => [true, (string)a[2]! + a[2]])).Rep(1), "aaa", "aa | aa | aa" },
        { "runtime dropped in fold", () => Cf(Cc(1) * Cmt(P(""), Fn(_ => [true])), Join), "", "1" },
        // grammars
        { "grammar", () => Grammar("s", [new("s", "(" * V("s") * ")" + ""), ]), "(())", "5" },
        { "grammar with tail recursion", () => Grammar("a", [new("a", "x" * V("a") + "")]), new string('x', 1000), "1001" },
        { "grammar stack overflow", () => Grammar("a", [new("a", "x" * V("a") * "y" + "")]), new string('x', 1000), "error: backtrack stack overflow (current limit is 400)" },
        { "grammar nested", () => Grammar("a", [new("a", Grammar("b", [new("b", C("x") * V("b").Rep(-1))]))]), "xx", "x | x" },
        { "grammar chain", () => Grammar("a", [new("a", V("b")), new("b", V("c")), new("c", C("x"))]), "x", "x" },
        { "grammar numeric keys", () => Grammar([new(1L, V(2L)), new(2L, C("a"))]), "a", "a" },
        { "undefined rule", () => Grammar("a", [new("a", V("b"))]), "", "error: rule 'b' undefined in given grammar" },
        { "left recursion", () => Grammar("a", [new("a", V("a") * "x")]), "", "error: rule 'a' may be left recursive" },
        { "left recursion after optional", () => Grammar("a", [new("a", P("b").Rep(-1) * V("a"))]), "", "error: rule 'a' may be left recursive" },
        { "indirect left recursion", () => Grammar("a", [new("a", V("b") + "x"), new("b", V("a"))]), "", "error: rule 'a' may be left recursive" },
        { "empty loop in rule", () => Grammar("s", [new("s", V("x").Rep(0)), new("x", P("a").Rep(-1))]), "", "error: empty loop in rule 's'" },
        { "rule outside grammar", () => V("x"), "a", "error: rule 'x' used outside a grammar" },
        { "missing initial rule", () => Grammar("x", [new("a", P("a"))]), "", "error: initial rule 'x' is not defined in given grammar" },
        { "deep captures", () => Enumerable.Range(0, 500).Aggregate(C("a"), (p, _) => C(p)), "a", "error: subcapture nesting too deep" },
        { "deep string capture", () => Enumerable.Range(0, 500).Aggregate(C("a"), (p, _) => C(p)) / "%1", "a", "error: subcapture nesting too deep" },
    };

    /// <summary>
    /// Runs one row of the table. Both building and matching happen inside MatchRendering.Run, so a
    /// row that expects an error needs no separate test. Exceptions other than LpegException are
    /// not turned into text and fail the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Matches))]
    public void Matches_as_documented(string name, Func<Pattern> pattern, string subject, string expected)
    {
        // The row name is more than a label here: renaming "init negative" would make that row
        // start at 1 and return 1. With -2 on "abc" the match starts two characters before the
        // end, at position 2.
        var init = name == "init negative" ? -2 : 1;
        // The values 10 and 20 go to every row as extra arguments. Carg(1) * Carg(2) therefore
        // gives "10 | 20", while Carg(3) must report an absent argument; adding a third value here
        // would break that row.
        Assert.Equal(expected, MatchRendering.Run(pattern, subject, init, 10L, 20L));
    }

    /// <summary>
    /// Cp consumes nothing and returns the current position, so the result is the start the matcher
    /// settled on. "abc" has the positions 1 to 4. Zero and negative values count from the end as 3
    /// + init + 1, so 0 gives 4 and -2 gives 2; -10 would fall before the subject and becomes 1,
    /// and 10 lies past it and becomes 4.
    /// </summary>
    [Theory]
    [InlineData(1, "1")]
    [InlineData(0, "4")]
    [InlineData(-2, "2")]
    [InlineData(-10, "1")]
    [InlineData(10, "4")]
    public void Initial_position_is_clamped_and_counts_back_from_the_end(long init, string expected) =>
        Assert.Equal(expected, MatchRendering.Run(Cp, "abc", init));

    /// <summary>
    /// The "grammar stack overflow" row shows a limit of 400 backtrack entries. Here the loop runs
    /// two million times, so the match can succeed only if finished iterations leave nothing behind
    /// on that stack.
    /// </summary>
    [Fact]
    public void Long_subjects_run_in_constant_stack()
    {
        var subject = new string('a', 2_000_000) + "b";
        // The repetition tries "a" and then "c" for each character and stops at the final "b",
        // where rule t takes over. The choice in the loop body matters, because every iteration
        // has an alternative that must be discarded once "a" has matched.
        var pattern = Grammar("s", [new("s", (P("a") + "c").Rep(0) * V("t")), new("t", C("b"))]);
        // The pattern is already built, so the lambda only returns it and an error in the grammar
        // would surface as an exception above. The single capture in rule t makes "b" the whole
        // result.
        Assert.Equal("b", MatchRendering.Run(() => pattern, subject));
    }

    /// <summary>
    /// Builds the lookup table for the query rows. Values are given as long, as in ("a", 1L), the
    /// integer type used for the other numbers in these tests. With that entry a captured "a"
    /// yields 1, while a captured "b" finds nothing and adds no value.
    /// </summary>
    private static CaptureTable Table(params (object Key, object Value)[] entries)
    {
        var t = new CaptureTable();
        foreach (var (k, v) in entries)
            t[k] = v;
        return t;
    }
}
