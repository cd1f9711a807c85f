namespace Vemo.Scripting.Modules.Lpeg;

public sealed partial class Pattern
{
    public static implicit operator Pattern(string literal) => P(literal);

    public static implicit operator Pattern(int n) => P(n);

    public static implicit operator Pattern(bool always) => P(always);

    /// <summary>Ordered choice.</summary>
    public static Pattern operator +(Pattern a, Pattern b)
    {
        if (AsSet(a) is { } sa && AsSet(b) is { } sb)
            return FromSet(sa.Union(sb));
        if (a.Kind == PatternKind.False)
            return b;
        // An alternative after one that cannot fail is never tried: it is dropped, unchecked.
        if (PatternAnalysis.NoFail(a, null))
            return a;
        return MakeList(PatternKind.Choice, [a, b]);
    }

    /// <summary>Sequence.</summary>
    public static Pattern operator *(Pattern a, Pattern b)
    {
        if (a.Kind == PatternKind.True)
            return b;
        if (b.Kind == PatternKind.True)
            return a;
        return MakeList(PatternKind.Sequence, [a, b]);
    }

    /// <summary>Matches a where b does not match.</summary>
    public static Pattern operator -(Pattern a, Pattern b)
    {
        if (AsSet(a) is { } sa && AsSet(b) is { } sb)
            return FromSet(sa.Minus(sb));
        return Unary(PatternKind.Not, b) * a;
    }

    /// <summary>p / "text": a string capture.</summary>
    public static Pattern operator /(Pattern p, string replacement) => Replace(p, replacement);

    /// <summary>p / n: a numbered capture.</summary>
    public static Pattern operator /(Pattern p, long n) => Select(p, n);

    /// <summary>p / f: a function capture.</summary>
    public static Pattern operator /(Pattern p, Func<object?[], object?[]> function) => Function(p, function);

    /// <summary>Not-predicate: succeeds, consuming nothing, where p fails.</summary>
    public static Pattern operator -(Pattern p)
    {
        if (AsSet(p) is { } set && set.Equals(CharSet.Full))
            return Unary(PatternKind.Not, AnyBytes(1));
        return Unary(PatternKind.Not, p);
    }

    /// <summary>And-predicate: succeeds, consuming nothing and capturing nothing, where p matches.</summary>
    public Pattern And() => Unary(PatternKind.And, this);

    /// <summary>n ≥ 0: at least n repetitions; n &lt; 0: at most -n.</summary>
    public Pattern Rep(long n)
    {
        if (n >= 0)
        {
            // A rule reference counts as consuming here; the grammar checks the loop again once the rules are known.
            if (PatternAnalysis.Nullable(this, null, openCallsNullable: false))
                throw new LpegException("loop body may accept empty string");
            return Repeat(this, n) * Unary(PatternKind.Star, this);
        }
        // Each step adds a copy of the pattern and two nodes around it.
        CheckCopies(n < -MaxSize ? MaxSize + 1 : -n, Size + 3);
        var result = True;
        for (var i = 0; i < -n; i++)
            result = MakeList(PatternKind.Choice, [MakeList(PatternKind.Sequence, [this, result]), True]);
        return result;
    }

    private static CharSet? AsSet(Pattern p) => p.Kind switch
    {
        PatternKind.Set => p.Set,
        PatternKind.Any when p.Number == 1 => CharSet.Full,
        _ => null,
    };
}
