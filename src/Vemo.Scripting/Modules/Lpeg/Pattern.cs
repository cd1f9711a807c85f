namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>
/// An immutable parsing-expression pattern. Patterns are built from the factories and operators and
/// compiled to a machine program on first match; the program is kept with the pattern.
/// </summary>
public sealed partial class Pattern
{
    /// <summary>
    /// The most nodes a pattern may expand to, counting a shared subpattern once per use: repetitions copy their
    /// pattern, so chained ones (p^-2^-2...) grow it exponentially and would otherwise never finish compiling.
    /// </summary>
    internal const long MaxSize = 1 << 16;

    private static readonly Pattern[] NoChildren = [];

    private LpegProgram? _program;
    private PatternFacts? _facts;

    private Pattern(PatternKind kind, Pattern[]? children = null)
    {
        Kind = kind;
        Children = children ?? NoChildren;
        Size = 1;
        foreach (var child in Children)
        {
            Size += child.Size;
            HasCaptures |= child.HasCaptures;
            HasOpenCalls |= child.HasOpenCalls;
        }
        HasCaptures |= kind is PatternKind.Capture or PatternKind.RunTime;
        HasOpenCalls |= kind == PatternKind.Call;
        if (kind == PatternKind.Grammar)
            HasOpenCalls = false;
        CheckSize(Size);
    }

    /// <summary>Nodes of the pattern with every use of a subpattern counted; at most <see cref="MaxSize"/>.</summary>
    internal long Size { get; }

    /// <summary>Refuses a pattern of <paramref name="size"/> nodes before it is built.</summary>
    private static void CheckSize(long size)
    {
        if (size > MaxSize)
            throw new LpegException("pattern too big");
    }

    /// <summary>Refuses <paramref name="copies"/> copies of a pattern of <paramref name="size"/> nodes before they are built.</summary>
    internal static void CheckCopies(long copies, long size)
    {
        if (copies > MaxSize / size)
            throw new LpegException("pattern too big");
    }

    /// <summary>p repeated exactly <paramref name="count"/> times.</summary>
    internal static Pattern Repeat(Pattern p, long count)
    {
        CheckCopies(count, p.Size);
        return count == 0 ? True : MakeList(PatternKind.Sequence, Enumerable.Repeat(p, (int)count));
    }

    internal PatternKind Kind { get; }

    internal Pattern[] Children { get; }

    internal CharSet? Set { get; private init; }

    internal byte[]? Literal { get; private init; }

    /// <summary>Byte count of Any and Behind, lower code point of UtfRange, argument number of Argument captures.</summary>
    internal int Number { get; private init; }

    internal int Number2 { get; private init; }

    internal CaptureKind Capture { get; private init; }

    /// <summary>The capture's constant (function, table, name, values) or the rule key of a Call.</summary>
    internal object? Value { get; private init; }

    /// <summary>Rule keys of a grammar, parallel to <see cref="Children"/>; the first is the initial rule.</summary>
    internal object[]? RuleKeys { get; private init; }

    internal bool HasCaptures { get; }

    /// <summary>Whether a rule reference is not yet bound to a grammar.</summary>
    internal bool HasOpenCalls { get; }

    internal Pattern Child => Children[0];

    internal LpegProgram Program => _program ??= PatternCompiler.Compile(this);

    /// <summary>Analysis results, made on first use.</summary>
    internal PatternFacts Facts => _facts ??= new PatternFacts();

    internal static Pattern True { get; } = new(PatternKind.True);

    internal static Pattern False { get; } = new(PatternKind.False);

    internal static Pattern FromSet(CharSet set) => new(PatternKind.Set) { Set = set };

    internal static Pattern AnyBytes(int count) =>
        count == 0 ? True : new Pattern(PatternKind.Any) { Number = count };

    internal static Pattern Unary(PatternKind kind, Pattern child) => new(kind, [child]);

    internal static Pattern MakeCapture(CaptureKind capture, Pattern child, object? value = null, int number = 0) =>
        new(PatternKind.Capture, [child]) { Capture = capture, Value = value, Number = number };

    internal static Pattern MakeRunTime(Pattern child, object? function) =>
        new(PatternKind.RunTime, [child]) { Value = function };

    internal static Pattern MakeCall(object ruleKey) => new(PatternKind.Call) { Value = ruleKey };

    internal static Pattern MakeLiteral(ReadOnlySpan<byte> bytes) => bytes.Length switch
    {
        0 => True,
        1 => FromSet(CharSet.Of(bytes)),
        _ => new Pattern(PatternKind.Literal) { Literal = bytes.ToArray() },
    };

    internal static Pattern MakeUtfRange(int low, int high) =>
        new(PatternKind.UtfRange) { Number = low, Number2 = high };

    internal static Pattern MakeBehind(Pattern child, int length) =>
        new(PatternKind.Behind, [child]) { Number = length };

    internal static Pattern MakeGrammar(object[] keys, Pattern[] rules) =>
        new(PatternKind.Grammar, rules) { RuleKeys = keys };

    internal static Pattern MakeList(PatternKind kind, IEnumerable<Pattern> items)
    {
        var flat = new List<Pattern>();
        foreach (var item in items)
        {
            if (item.Kind == kind)
                flat.AddRange(item.Children);
            else
                flat.Add(item);
        }
        return flat.Count == 1 ? flat[0] : new Pattern(kind, [.. flat]);
    }

    /// <summary>Rule keys read as scripts wrote them.</summary>
    internal static string KeyText(object? key) => key switch
    {
        null => "nil",
        string s => s,
        _ => Convert.ToString(key, System.Globalization.CultureInfo.InvariantCulture) ?? "?",
    };

    public override string ToString() => $"pattern ({Kind})";
}
