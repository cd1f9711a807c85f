/*
 * Turns source such as 'a'* / [0-9] into a Pattern. Compile starts at Expression, which picks
 * Grammar or Alternative; these lead down through Sequence, Prefix and Suffix to Primary, and
 * brackets lead back up to Expression. The productions share _pos, and a partly read construct
 * that is abandoned gets its start position back, so Compile can tell from _pos whether everything
 * was understood. Names in suffixes go to _defs.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>
/// Compiles the regex-like pattern syntax into patterns. A recursive-descent parser whose productions
/// return null (with the position restored) when they do not apply, so an error points where the
/// outermost construct stopped, as a parsing-expression grammar would.
/// </summary>
internal sealed partial class ReCompiler
{
    private readonly byte[] _src;
    private readonly IReDefinitions? _defs;
    private readonly RePredefined _predefined;
    /// <summary>
    /// Index of the next unread byte, from 0 to _src.Length.
    /// </summary>
    private int _pos;

    private ReCompiler(byte[] source, IReDefinitions? defs, RePredefined predefined)
    {
        _src = source;
        _defs = defs;
        _predefined = predefined;
    }

    public static Pattern Compile(string source, IReDefinitions? defs = null) =>
        Compile(Encoding.UTF8.GetBytes(source), defs, RePredefined.C);

    public static Pattern Compile(byte[] source, IReDefinitions? defs, RePredefined predefined)
    {
        var compiler = new ReCompiler(source, defs, predefined);
        var result = compiler.Expression();
        // Leftover input means that some construct was abandoned: for 'p => 3' the position is
        // back at '=>', and the error quotes from there.
        if (result is null || compiler._pos < source.Length)
            throw compiler.SyntaxError();
        // Compiling now reports rules used outside a grammar at compile time, not at first match.
        _ = result.Program;
        return result;
    }

    /// <summary>exp &lt;- S (grammar / alternative)</summary>
    private Pattern? Expression()
    {
        Spacing();
        return AtDefinition() ? Grammar() : Alternative();
    }

    private Pattern? Grammar()
    {
        var rules = new List<KeyValuePair<object, Pattern>>();
        var names = new HashSet<string>();
        while (AtDefinition())
        {
            // AtDefinition has just seen the name, the spacing and '<-', so Name cannot return
            // null and the two bytes skipped below are the arrow.
            var name = Name()!;
            Spacing();
            _pos += 2;
            var body = Expression() ?? throw SyntaxError();
            if (!names.Add(name))
                throw new LpegException($"'{name}' already defined as a rule");
            rules.Add(new(name, body));
        }
        return Pattern.Grammar(rules);
    }

    private Pattern? Alternative()
    {
        var first = Sequence();
        if (first is null)
            return null;
        var result = first;
        while (Peek('/'))
        {
            var mark = _pos;
            _pos++;
            Spacing();
            var next = Sequence();
            if (next is null)
            {
                _pos = mark;
                break;
            }
            // Builds from the left, so a / b / c becomes (a + b) + c and keeps the source order.
            result += next;
        }
        return result;
    }

    /// <summary>seq &lt;- prefix*, stopping before the start of the next rule definition.</summary>
    private Pattern? Sequence()
    {
        // Starting from True makes an empty sequence valid: '()' and an empty source both yield a
        // pattern that consumes nothing.
        Pattern result = Pattern.True;
        while (!AtDefinition())
        {
            var next = Prefix();
            if (next is null)
                break;
            result *= next;
        }
        return result;
    }

    private Pattern? Prefix()
    {
        // Nested brackets and runs of '!' or '&' recurse through here, so very deep input throws
        // instead of overflowing the stack.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        var mark = _pos;
        if (Peek('&') || Peek('!'))
        {
            var not = _src[_pos] == '!';
            _pos++;
            Spacing();
            var inner = Prefix();
            if (inner is null)
            {
                _pos = mark;
                return null;
            }
            return not ? -inner : inner.And();
        }
        // Suffixes bind tighter than prefixes: '!p*' negates the whole repetition.
        return Suffix();
    }

    private Pattern? Suffix()
    {
        var p = Primary();
        if (p is null)
            return null;
        Spacing();
        while (true)
        {
            var mark = _pos;
            // Each operator wraps everything before it, so 'p+ -> f' applies f to the repetition.
            // SuffixOperator may stop halfway through an operator, which the reset to mark undoes.
            var next = SuffixOperator(p);
            if (next is null)
            {
                _pos = mark;
                return p;
            }
            p = next;
            Spacing();
        }
    }

    private Pattern? SuffixOperator(Pattern p)
    {
        if (Eat("+"))
            return p.Rep(1);
        if (Eat("*"))
            return p.Rep(0);
        if (Eat("?"))
            return p.Rep(-1);
        if (Eat("^"))
        {
            // '^3' means exactly 3, '^+3' at least 3 and '^-3' at most 3. Rep reads a negative
            // count as an upper bound, which is why '?' is Rep(-1).
            var sign = Eat("+") ? 1 : Eat("-") ? -1 : 0;
            if (Number() is not { } n)
                return null;
            return sign switch
            {
                1 => p.Rep(n),
                -1 => p.Rep(-n),
                _ => Pattern.Repeat(p, n),
            };
        }
        if (Eat("->"))
        {
            Spacing();
            if (QuotedString() is { } text)
                return Pattern.Replace(p, text);
            if (Eat("{}"))
                return Pattern.Ct(p);
            if (Number() is { } n)
                return Pattern.Select(p, n);
            if (Name() is { } name)
                return Apply(p, name, ReApplication.Arrow);
            return null;
        }
        // Only a complete token counts, so the '~' of a closing '~}' is left for Enclosed to read.
        foreach (var (token, how) in ApplyOperators)
        {
            if (!Eat(token))
                continue;
            Spacing();
            return Name() is { } name ? Apply(p, name, how) : null;
        }
        return null;
    }

    private static readonly (string Token, ReApplication How)[] ApplyOperators =
    [
        ("=>", ReApplication.MatchTime),
        ("~>", ReApplication.Fold),
        (">>", ReApplication.Accumulate),
    ];

    /// <summary>
    /// Unlike '%name', which can fall back on predefined patterns, a name applied here needs
    /// definitions from the caller.
    /// </summary>
    private Pattern Apply(Pattern p, string name, ReApplication how) =>
        _defs is null ? throw new LpegException($"undefined name: {name}") : _defs.Apply(p, name, how);
}
