using System.Text;

namespace Vemo.Scripting.Modules.Lpeg;

public sealed partial class Pattern
{
    private GrammarScope? _scope;

    internal GrammarScope GrammarScope => _scope ??= new GrammarScope(this);

    /// <summary>Matches the string literally (its UTF-8 bytes).</summary>
    public static Pattern P(string literal) => MakeLiteral(Encoding.UTF8.GetBytes(literal));

    public static Pattern P(ReadOnlySpan<byte> literal) => MakeLiteral(literal);

    /// <summary>n ≥ 0: exactly n bytes; n &lt; 0: succeeds only when fewer than -n bytes remain.</summary>
    public static Pattern P(long n)
    {
        if (n >= 0)
            return AnyBytes(checked((int)n));
        return Unary(PatternKind.Not, AnyBytes(checked((int)-n)));
    }

    public static Pattern P(bool always) => always ? True : False;

    /// <summary>One byte of the given set.</summary>
    public static Pattern S(string members) => S(Encoding.UTF8.GetBytes(members));

    public static Pattern S(ReadOnlySpan<byte> members) => FromSet(CharSet.Of(members));

    /// <summary>One byte in any of the ranges, each two bytes "az" meaning 'a' to 'z'.</summary>
    public static Pattern R(params string[] ranges) =>
        R(ranges.Select(r => Encoding.UTF8.GetBytes(r)).ToArray());

    public static Pattern R(params byte[][] ranges)
    {
        var set = CharSet.Empty;
        foreach (var range in ranges)
        {
            if (range.Length != 2)
                throw new LpegException("range must have two characters");
            set = set.Union(CharSet.Range(range[0], range[1]));
        }
        return FromSet(set);
    }

    /// <summary>A reference to a rule of the grammar this pattern will be part of.</summary>
    public static Pattern V(object ruleKey) => MakeCall(ruleKey);

    /// <summary>Matches only when the input before the current position matches the fixed-length pattern.</summary>
    public static Pattern B(Pattern p)
    {
        if (p.HasCaptures)
            throw new LpegException("pattern have captures");
        var length = PatternAnalysis.FixedLength(p, null);
        if (length < 0 || p.HasOpenCalls)
            throw new LpegException("pattern may not have fixed length");
        return MakeBehind(p, length);
    }

    /// <summary>One UTF-8 encoded code point between the two, inclusive.</summary>
    public static Pattern UtfR(long from, long to)
    {
        if (from < 0 || from > 0x7FFFFFFF || to < 0 || to > 0x7FFFFFFF)
            throw new LpegException("code point out of range");
        if (from > to)
            throw new LpegException("empty range");
        if (to < 0x80)
            return FromSet(CharSet.Range((int)from, (int)to));
        return MakeUtfRange((int)from, (int)to);
    }

    /// <summary>
    /// A grammar: the rules by key, the first being the initial rule. References between the rules
    /// are bound here; undefined rules, left recursion and loops on empty matches are rejected.
    /// </summary>
    public static Pattern Grammar(IReadOnlyList<KeyValuePair<object, Pattern>> rules)
    {
        if (rules.Count == 0)
            throw new LpegException("grammar has no initial rule");
        var grammar = MakeGrammar(rules.Select(r => r.Key).ToArray(), rules.Select(r => r.Value).ToArray());
        GrammarVerifier.Verify(grammar.GrammarScope);
        return grammar;
    }

    /// <summary>A grammar whose initial rule is named separately from the list.</summary>
    public static Pattern Grammar(object initialRule, IEnumerable<KeyValuePair<object, Pattern>> rules)
    {
        var list = rules.ToList();
        var start = list.FindIndex(r => r.Key.Equals(initialRule));
        if (start < 0)
            throw new LpegException($"initial rule '{KeyText(initialRule)}' is not defined in given grammar");
        var first = list[start];
        list.RemoveAt(start);
        list.Insert(0, first);
        return Grammar(list);
    }

    /// <summary>The named byte classes of the C locale, as lpeg.locale gives them.</summary>
    public static IReadOnlyDictionary<string, Pattern> Locale() => new Dictionary<string, Pattern>
    {
        ["alnum"] = FromSet(CharSet.Where(c => char.IsAsciiLetterOrDigit((char)c))),
        ["alpha"] = FromSet(CharSet.Where(c => char.IsAsciiLetter((char)c))),
        ["cntrl"] = FromSet(CharSet.Where(c => c < 32 || c == 127)),
        ["digit"] = FromSet(CharSet.Range('0', '9')),
        ["graph"] = FromSet(CharSet.Range(33, 126)),
        ["lower"] = FromSet(CharSet.Range('a', 'z')),
        ["print"] = FromSet(CharSet.Range(32, 126)),
        ["punct"] = FromSet(CharSet.Where(c => c is >= 33 and <= 126 && !char.IsAsciiLetterOrDigit((char)c))),
        ["space"] = FromSet(CharSet.Where(c => c is ' ' or (>= 9 and <= 13))),
        ["upper"] = FromSet(CharSet.Range('A', 'Z')),
        ["xdigit"] = FromSet(CharSet.Where(c => char.IsAsciiHexDigit((char)c))),
    };
}
