/*
 * Builds random patterns by recursive descent, with one family of methods for lpeg expressions and
 * another for re sources. Next draws a kind, then a pattern of depth 3, a subject and a start
 * position. Each level passes a smaller depth down until a leaf is forced. All draws share one
 * seeded Random, so their number and order decide which cases a seed gives. The _fragile counter
 * is shared too, and steers both families away from captures that could behave differently inside
 * predicates and match-time captures.
 */
using System.Text;

namespace Vemo.Scripting.Tests.Modules.Lpeg;

/// <summary>
/// Seeded random lpeg expressions and re sources with subjects, written as Lua source: the cases both our
/// module and the reference library run (lpeg_differential.lua names the functions and tables they use).
/// </summary>
internal sealed class LpegCaseGenerator
{
    private static readonly string[] Literals = ["", "a", "b", "ab", "ba", "abc", "(", ")", "1"];
    private static readonly string[] Sets = ["ab", "bc", "a1", "( ", "c"];
    /// <summary>
    /// Each entry needs two characters, since RePrimary reads the first and second by index.
    /// </summary>
    private static readonly string[] Ranges = ["ac", "09", "bz", "aa"];
    private static readonly string[] Classes = ["alpha", "digit", "space", "punct", "alnum"];
    private static readonly string[] Replacements = ["%0", "%1", "x%1y", "%2", "%%", "-"];
    /// <summary>
    /// Leaves out %1 and %2, which refer to captures by number and can raise an error when the
    /// pattern has no such capture.
    /// </summary>
    private static readonly string[] SafeReplacements = ["%0", "x%0y", "%%", "-"];
    private static readonly string[] Functions = ["count", "join", "none"];
    /// <summary>
    /// Keep "give" last: MatchTimeFunction cuts off the final entry where returned values are not
    /// allowed.
    /// </summary>
    private static readonly string[] MatchTimeFunctions = ["yes", "no", "here", "give"];
    /// <summary>
    /// Repeated letters are drawn more often: a and b each have two chances in nine, c and 1 one
    /// each.
    /// </summary>
    private const string Alphabet = "aabbc1( )";

    private readonly Random _random;
    // Inside a predicate or a match-time capture, captures that can raise while evaluated are left out: when such
    // an error surfaces there depends on evaluation order, which the two libraries need not share. And no
    // match-time capture there, or around a predicate, returns values: the reference library asserts on those.
    private int _fragile;

    public LpegCaseGenerator(int seed) => _random = new Random(seed);

    /// <summary>A case: kind ("lpeg", "re", "find" or "gsub"), source, subject and start position.</summary>
    public (string Kind, string Source, string Subject, int Init) Next()
    {
        // Of ten equal draws, six give lpeg, two re, and one each find and gsub; the last three
        // kinds all take a re source.
        var kind = _random.Next(10) switch
        {
            < 6 => "lpeg",
            < 8 => "re",
            8 => "find",
            _ => "gsub",
        };
        var source = kind == "lpeg" ? Lpeg(3, []) : Re(3, []);
        // One case in six starts somewhere from -3 to 5, which includes zero, negative and
        // past-the-end positions; the others start at 1.
        return (kind, source, Subject(), _random.Next(6) == 0 ? _random.Next(-3, 6) : 1);
    }

    private string Subject()
    {
        var text = new StringBuilder();
        // The upper bound is exclusive, so a subject has 0 to 8 characters.
        for (var i = _random.Next(0, 9); i > 0; i--)
            text.Append(Alphabet[_random.Next(Alphabet.Length)]);
        return text.ToString();
    }

    private T Pick<T>(IReadOnlyList<T> items) => items[_random.Next(items.Count)];

    /// <summary>An lpeg expression; <paramref name="rules"/> are the rule names a V may name (inside a grammar).</summary>
    private string Lpeg(int depth, string[] rules)
    {
        // Depth 0 forces a leaf, which ends the recursion; above that, one draw in five stops
        // early for variety.
        if (depth == 0 || _random.Next(5) == 0)
            return LpegLeaf(rules);
        // Each call draws a new expression, so two Sub() in one template normally differ.
        string Sub() => Lpeg(depth - 1, rules);
        // Cases that build tables or fold captures fall back to C or count while _fragile is above
        // zero. The arm for 26 is the default.
        return _random.Next(27) switch
        {
            0 or 1 => $"({Sub()} * {Sub()})",
            2 or 3 => $"({Sub()} + {Sub()})",
            4 => $"({Sub()} - {Sub()})",
            5 => $"-({Fragile(Sub)})",
            6 => $"#({Fragile(Sub)})",
            7 => $"({Sub()})^{_random.Next(-2, 3)}",
            8 => $"C({Sub()})",
            9 => $"Cs({Sub()})",
            10 => _fragile > 0 ? $"C({Sub()})" : $"Ct({Sub()})",
            11 => $"Cg({Sub()})",
            12 => $"(Cg({Sub()}, 'g') * Cb'g')",
            13 => $"({Sub()} / {Lua(Replacement())})",
            14 => _fragile > 0 ? $"({Sub()} / count)" : $"({Sub()} / T)",
            15 => $"({Sub()} / {_random.Next(0, 3)})",
            16 => $"({Sub()} / {Pick(Functions)})",
            17 => _fragile > 0 ? $"C({Sub()})" : $"Cf({Sub()}, add)",
            18 => MatchTime(Fragile(Sub)),
            19 => $"B({LpegLeaf([])})",
            20 => Grammar(depth),
            21 => $"({Sub()} * Cp())",
            22 => $"(Cc({Pick(new[] { "1", "'k'", "true", "", "1, 2" })}) * {Sub()})",
            23 => $"(Carg({_random.Next(1, 4)}) * {Sub()})",
            24 => $"(Cg(C(1), 'k') * {Sub()})",
            25 => _fragile > 0 ? $"C({Sub()})" : $"Ct(Cg({Sub()}, 'n') * {Sub()})",
            _ => $"({Sub()} * {Sub()} + {Sub()})",
        };
    }

    /// <summary>
    /// Takes a function, not a finished string, because the inner pattern must be generated while
    /// the counter is raised. A counter is used since these regions nest: leaving an inner one must
    /// not end the outer one.
    /// </summary>
    private string Fragile(Func<string> inner)
    {
        _fragile++;
        try
        {
            return inner();
        }
        finally
        {
            _fragile--;
        }
    }

    private string Replacement() => _fragile > 0 ? Pick(SafeReplacements) : Pick(Replacements);

    /// <summary>
    /// Looks at the text of the body to spot a predicate: #( and -( are the lpeg forms, &amp;( and
    /// !( the re forms. So Cmt(#(C(1)), ...) can get yes, no or here, but not give.
    /// </summary>
    private string MatchTimeFunction(string body) =>
        _fragile > 0 || body.StartsWith("#(", StringComparison.Ordinal) || body.StartsWith("-(", StringComparison.Ordinal)
            || body.StartsWith("&(", StringComparison.Ordinal) || body.StartsWith("!(", StringComparison.Ordinal)
            ? Pick(MatchTimeFunctions[..^1])
            : Pick(MatchTimeFunctions);

    /// <summary>
    /// By now the body is finished and the counter is back at the outer level, so the function is
    /// chosen by what surrounds the Cmt and by how the body starts.
    /// </summary>
    private string MatchTime(string body) => $"Cmt({body}, {MatchTimeFunction(body)})";

    private string LpegLeaf(string[] rules)
    {
        // Rule references appear just where a grammar supplied names; B() passes an empty list to
        // keep them out.
        if (rules.Length > 0 && _random.Next(3) == 0)
            return $"V{Lua(Pick(rules))}";
        return _random.Next(9) switch
        {
            0 or 1 => $"P{Lua(Pick(Literals))}",
            2 => $"P({_random.Next(-2, 4)})",
            3 => $"S{Lua(Pick(Sets))}",
            4 => $"R{Lua(Pick(Ranges))}",
            5 => $"L.{Pick(Classes)}",
            6 => _random.Next(2) == 0 ? "P(true)" : "P(false)",
            7 => "Cp()",
            _ => "C(1)",
        };
    }

    private string Grammar(int depth)
    {
        // A nested grammar uses the same two names, so a V inside it refers to the inner rules.
        string[] rules = ["r1", "r2"];
        // The first entry of the table picks the start: a rule name, or one time in four a pattern
        // that calls r2.
        var initial = _random.Next(4) == 0 ? "V'r2'" : "'r1'";
        return $"P{{ {initial}, r1 = {Lpeg(depth - 1, rules)}, r2 = {Lpeg(depth - 1, rules)} }}";
    }

    /// <summary>A re source; <paramref name="rules"/> as for <see cref="Lpeg"/>.</summary>
    private string Re(int depth, string[] rules)
    {
        // Depth 3 is the depth Next starts with, so a grammar can appear just at the outermost
        // level. Change both numbers together.
        if (rules.Length == 0 && depth == 3 && _random.Next(6) == 0)
        {
            string[] names = ["a", "b"];
            return $"a <- {Re(2, names)}  b <- {Re(2, names)}";
        }
        var items = new List<string>();
        // Gives one to three items in a sequence.
        for (var i = _random.Next(1, 4); i > 0; i--)
            items.Add(ReSuffixed(depth, rules));
        var sequence = string.Join(" ", items);
        return _random.Next(3) == 0 ? $"{sequence} / {ReSuffixed(depth, rules)}" : sequence;
    }

    private string ReSuffixed(int depth, string[] rules)
    {
        // The suffix is drawn before the primary because choice 7, a match-time capture, needs its
        // primary generated inside Fragile.
        var choice = _random.Next(9);
        var primary = choice == 7 ? Fragile(() => RePrimary(depth, rules)) : RePrimary(depth, rules);
        return choice switch
        {
            0 => primary + "*",
            1 => primary + "+",
            2 => primary + "?",
            3 => $"{primary}^{_random.Next(-2, 3)}",
            4 => $"{primary} -> {Lua(Replacement())}",
            5 => _fragile > 0 ? $"{primary} -> count" : $"{primary} -> {{}}",
            6 => $"{primary} -> {Pick(Functions)}",
            7 => $"{primary} => {MatchTimeFunction(primary)}",
            _ => primary,
        };
    }

    private string RePrimary(int depth, string[] rules)
    {
        if (depth == 0 || _random.Next(4) == 0)
        {
            // Inside a grammar, one leaf in three names a rule, written bare or in angle brackets.
            if (rules.Length > 0 && _random.Next(3) == 0)
                return _random.Next(2) == 0 ? Pick(rules) : $"<{Pick(rules)}>";
            return _random.Next(9) switch
            {
                0 or 1 => $"'{Pick(Literals)}'",
                2 => $"\"{Pick(Literals)}\"",
                3 => $"[{Pick(Sets)}]",
                4 => $"[{Pick(Ranges)[0]}-{Pick(Ranges)[1]}]",
                5 => $"[^{Pick(Sets)}]",
                6 => ".",
                7 => Pick(new[] { "%d", "%a", "%s", "%w", "%nl", "%D" }),
                _ => "{}",
            };
        }
        var choice = _random.Next(9);
        // Choices 6 and 7 are the predicates, so their body is generated as fragile; this is why
        // the choice is drawn first.
        var inner = choice is 6 or 7 ? Fragile(() => Re(depth - 1, rules)) : Re(depth - 1, rules);
        return choice switch
        {
            0 => $"( {inner} )",
            1 => $"{{ {inner} }}",
            2 => $"{{: {inner} :}}",
            3 => $"{{:g: {inner} :}} =g",
            4 => _fragile > 0 ? $"{{ {inner} }}" : $"{{| {inner} |}}",
            5 => $"{{~ {inner} ~}}",
            6 => $"&( {inner} )",
            7 => $"!( {inner} )",
            _ => $"( {inner} )",
        };
    }

    /// <summary>Text as a Lua string literal: printable ASCII as it is, the rest as decimal escapes.</summary>
    public static string Lua(string text)
    {
        var quoted = new StringBuilder("\"");
        foreach (var c in text)
        {
            // Quote and backslash are escaped by number as well, which leaves one escape form to
            // handle.
            if (c is >= ' ' and <= '~' and not ('"' or '\\'))
                quoted.Append(c);
            else
                quoted.Append('\\').Append(((int)c).ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
        }
        return quoted.Append('"').ToString();
    }
}
