/*
 * Works out, without running a pattern, what its matches can look like, by recursion over the
 * pattern tree. Results for patterns without open rule references are kept in the pattern's Facts;
 * those with open references depend on the grammar around them and are computed against the scope
 * passed in. Grammars and calls go through the Rule helpers, which store one answer per rule in
 * the GrammarScope and use its InProgress flags to stop at recursive rules. HeadFail is the
 * exception: it stores nothing and does not follow rules.
 */
using System.Runtime.CompilerServices;

namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>Static facts about patterns: emptiness, fixed length, first bytes, failure shape.</summary>
internal static class PatternAnalysis
{
    /// <summary>Whether the pattern may succeed without consuming input. Open rule references count as yes.</summary>
    public static bool Nullable(Pattern p, GrammarScope? scope, bool openCallsNullable = true) => p.HasOpenCalls
        ? ComputeNullable(p, scope, openCallsNullable)
        : p.Facts.Nullable ??= ComputeNullable(p, scope, openCallsNullable);

    /// <summary>
    /// The openCallsNullable answer applies only where a call cannot be resolved. Rep passes false,
    /// so a loop over a rule reference can be built before its grammar exists.
    /// </summary>
    private static bool ComputeNullable(Pattern p, GrammarScope? scope, bool openCallsNullable)
    {
        // Patterns can nest deeply. This throws a catchable exception where running out of stack
        // would end the process.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (p.Kind)
        {
            // A star may make zero rounds, and the predicates and Behind leave the position where
            // it was.
            case PatternKind.True or PatternKind.Star or PatternKind.Not or PatternKind.And or PatternKind.Behind:
                return true;
            // False never succeeds, so it cannot succeed on empty input. Any and Literal consume
            // at least one byte here, because AnyBytes and MakeLiteral return True for zero
            // length.
            case PatternKind.False or PatternKind.Any or PatternKind.Set or PatternKind.Literal or PatternKind.UtfRange:
                return false;
            case PatternKind.Sequence:
                foreach (var c in p.Children)
                    if (!Nullable(c, scope, openCallsNullable))
                        return false;
                return true;
            case PatternKind.Choice:
                foreach (var c in p.Children)
                    if (Nullable(c, scope, openCallsNullable))
                        return true;
                return false;
            case PatternKind.Capture or PatternKind.RunTime:
                return Nullable(p.Child, scope, openCallsNullable);
            case PatternKind.Grammar:
                // Rule 0 is the initial rule. A nested grammar is analysed in its own scope, not
                // the enclosing one.
                return RuleNullable(ScopeOf(p), 0);
            case PatternKind.Call:
                return scope is null || !scope.TryFind(p.Value!, out var index) ? openCallsNullable : RuleNullable(scope, index);
            default:
                throw new InvalidOperationException($"unknown pattern kind {p.Kind}");
        }
    }

    /// <summary>The number of bytes every match consumes, or -1 when it varies.</summary>
    public static int FixedLength(Pattern p, GrammarScope? scope) =>
        p.HasOpenCalls ? ComputeFixedLength(p, scope) : p.Facts.FixedLength ??= ComputeFixedLength(p, scope);

    private static int ComputeFixedLength(Pattern p, GrammarScope? scope)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (p.Kind)
        {
            // False has no matches, so 0 holds for it trivially.
            case PatternKind.True or PatternKind.False or PatternKind.Not or PatternKind.And or PatternKind.Behind:
                return 0;
            case PatternKind.Any:
                return p.Number;
            case PatternKind.Set:
                return 1;
            case PatternKind.Literal:
                return p.Literal!.Length;
            case PatternKind.UtfRange:
                // Encoded length never shrinks as code points grow, so equal lengths at both ends
                // cover the whole range. 0x80 to 0x7FF gives 2; 0x41 to 0x100 gives 1 and 2, hence
                // -1.
                var low = Utf8Length(p.Number);
                return low == Utf8Length(p.Number2) ? low : -1;
            case PatternKind.Sequence:
                var sum = 0;
                foreach (var c in p.Children)
                {
                    var n = FixedLength(c, scope);
                    if (n < 0)
                        return -1;
                    sum += n;
                }
                return sum;
            case PatternKind.Choice:
                // The alternatives must agree: "ab" or "cd" gives 2, "ab" or "c" gives -1. The
                // loop also stops at once when the first one varies.
                var first = FixedLength(p.Children[0], scope);
                for (var i = 1; i < p.Children.Length && first >= 0; i++)
                    if (FixedLength(p.Children[i], scope) != first)
                        return -1;
                return first;
            case PatternKind.Capture:
                return FixedLength(p.Child, scope);
            case PatternKind.Grammar:
                return RuleFixedLength(ScopeOf(p), 0);
            case PatternKind.Call:
                return scope is not null && scope.TryFind(p.Value!, out var index) ? RuleFixedLength(scope, index) : -1;
            // Star varies with its rounds, and a match-time capture may move the position, so
            // neither has a fixed length.
            default:
                return -1;
        }
    }

    /// <summary>
    /// The bytes a match may start with, and whether it may succeed without a first byte. A set is a
    /// superset of the truth; where position may move under a match-time capture it is the full set.
    /// </summary>
    public static (CharSet First, bool MayBeEmpty) First(Pattern p, GrammarScope? scope)
    {
        if (p.HasOpenCalls)
            return ComputeFirst(p, scope);
        // The pair is stored as a reference tuple, where null means not computed yet.
        var known = p.Facts.First ??= ComputeFirst(p, scope).ToTuple();
        return (known.Item1, known.Item2);
    }

    private static (CharSet First, bool MayBeEmpty) ComputeFirst(Pattern p, GrammarScope? scope)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (p.Kind)
        {
            // These put no byte of their own in the set; the true flag makes an enclosing sequence
            // go on to its next element.
            case PatternKind.True or PatternKind.Not or PatternKind.And or PatternKind.Behind:
                return (CharSet.Empty, true);
            case PatternKind.False:
                return (CharSet.Empty, false);
            case PatternKind.Set:
                return (p.Set!, false);
            case PatternKind.Literal:
                // Taking one byte relies on MakeLiteral, which builds a Literal only from two
                // bytes or more.
                return (CharSet.Of(p.Literal.AsSpan(0, 1)), false);
            // For UtfRange this is wider than the possible lead bytes, which the superset rule
            // allows.
            case PatternKind.Any or PatternKind.UtfRange:
                return (CharSet.Full, false);
            // Sets are joined up to and including the first element that needs a byte. For 'a'*
            // followed by 'b' the result is {a, b} and false, since the star may be skipped but
            // 'b' may not.
            case PatternKind.Sequence:
                var acc = CharSet.Empty;
                foreach (var c in p.Children)
                {
                    var (set, empty) = First(c, scope);
                    acc = acc.Union(set);
                    if (!empty)
                        return (acc, false);
                }
                return (acc, true);
            case PatternKind.Choice:
                var union = CharSet.Empty;
                var anyEmpty = false;
                foreach (var c in p.Children)
                {
                    var (set, empty) = First(c, scope);
                    union = union.Union(set);
                    anyEmpty |= empty;
                }
                return (union, anyEmpty);
            case PatternKind.Star:
                return (First(p.Child, scope).First, true);
            case PatternKind.Capture:
                return First(p.Child, scope);
            case PatternKind.Grammar:
                return RuleFirst(ScopeOf(p), 0);
            case PatternKind.Call:
                // An unresolved rule could start with anything or match nothing, so the widest
                // answer is given.
                return scope is not null && scope.TryFind(p.Value!, out var index)
                    ? RuleFirst(scope, index)
                    : (CharSet.Full, true);
            default:
                return (CharSet.Full, true);
        }
    }

    /// <summary>Whether a match can only fail at its first byte test, so a choice needs no backtrack entry.</summary>
    public static bool HeadFail(Pattern p, GrammarScope? scope)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        // A digit followed by a star of digits qualifies, because nothing after the first byte can
        // fail. 'a' followed by 'b' does not, and neither does a literal, since both can fail at
        // the second byte.
        return p.Kind switch
        {
            PatternKind.Set => true,
            PatternKind.Any => p.Number == 1,
            PatternKind.Capture => HeadFail(p.Child, scope),
            PatternKind.Sequence => HeadFail(p.Children[0], scope) && p.Children.Skip(1).All(c => NoFail(c, scope)),
            _ => false,
        };
    }

    /// <summary>Whether the pattern can never fail; rule references are looked through.</summary>
    public static bool NoFail(Pattern p, GrammarScope? scope) =>
        p.HasOpenCalls ? ComputeNoFail(p, scope) : p.Facts.NoFail ??= ComputeNoFail(p, scope);

    /// <summary>
    /// True is a proof; false only means that failure could not be ruled out.
    /// </summary>
    private static bool ComputeNoFail(Pattern p, GrammarScope? scope)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (p.Kind)
        {
            case PatternKind.True or PatternKind.Star:
                return true;
            // RunTime is left to the default, because its function can reject the match after the
            // child succeeded.
            case PatternKind.Capture or PatternKind.And:
                return NoFail(p.Child, scope);
            case PatternKind.Sequence:
                foreach (var c in p.Children)
                    if (!NoFail(c, scope))
                        return false;
                return true;
            case PatternKind.Choice:
                // The last alternative is reached when the others fail, so it alone can guarantee
                // success. "ab" or True cannot fail, while "ab" or "cd" can.
                return NoFail(p.Children[^1], scope);
            case PatternKind.Grammar:
                return RuleNoFail(ScopeOf(p), 0);
            case PatternKind.Call:
                return scope is not null && scope.TryFind(p.Value!, out var index) && RuleNoFail(scope, index);
            default:
                return false;
        }
    }

    /// <summary>
    /// The scope is created once and kept on the grammar pattern, so the answers stored per rule
    /// are shared by later analyses.
    /// </summary>
    public static GrammarScope ScopeOf(Pattern grammar) => grammar.GrammarScope;

    private static bool RuleNullable(GrammarScope scope, int index)
    {
        if (scope.Nullable[index] is { } known)
            return known;
        // The rule was reached again through itself, and that cycle alone does not show that it
        // can match empty input. The flags are shared by the four Rule helpers, which works
        // because each recursion stays within its own analysis.
        if (scope.InProgress[index])
            return false;
        scope.InProgress[index] = true;
        var result = Nullable(scope.Rule(index), scope);
        scope.InProgress[index] = false;
        // Rules that contain calls are open patterns and get no entry in Facts, so this is where
        // their result is remembered.
        scope.Nullable[index] = result;
        return result;
    }

    private static bool RuleNoFail(GrammarScope scope, int index)
    {
        if (scope.NoFail[index] is { } known)
            return known;
        // A recursive rule is not assumed to succeed, so the answer leans towards "may fail".
        if (scope.InProgress[index])
            return false;
        scope.InProgress[index] = true;
        var result = NoFail(scope.Rule(index), scope);
        scope.InProgress[index] = false;
        scope.NoFail[index] = result;
        return result;
    }

    private static int RuleFixedLength(GrammarScope scope, int index)
    {
        if (scope.FixedLength[index] is { } known)
            return known;
        // A rule that contains itself is treated as varying in length.
        if (scope.InProgress[index])
            return -1;
        scope.InProgress[index] = true;
        var result = FixedLength(scope.Rule(index), scope);
        scope.InProgress[index] = false;
        scope.FixedLength[index] = result;
        return result;
    }

    private static (CharSet, bool) RuleFirst(GrammarScope scope, int index)
    {
        if (scope.First[index] is { } known)
            return known;
        // The widest answer keeps the set a superset even though the rule's real first bytes are
        // not known yet.
        if (scope.InProgress[index])
            return (CharSet.Full, true);
        scope.InProgress[index] = true;
        var result = First(scope.Rule(index), scope);
        scope.InProgress[index] = false;
        scope.First[index] = result;
        return result;
    }

    /// <summary>
    /// Gives 1 for 0x41, 2 for 0xE9 and 3 for 0x20AC.
    /// </summary>
    private static int Utf8Length(int codePoint) => codePoint switch
    {
        < 0x80 => 1,
        < 0x800 => 2,
        < 0x10000 => 3,
        _ => 4,
    };
}
