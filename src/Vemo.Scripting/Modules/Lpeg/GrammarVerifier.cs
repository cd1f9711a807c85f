/*
 * Checks a grammar in several walks that share one scope, throwing LpegException at the first
 * problem. Verify resolves the rule names, then follows the head of each rule to find left
 * recursion, recording in scope.Nullable whether the rule can match empty. It looks for empty
 * loops last, because that check asks about nullability, which by then is settled for every rule.
 */
using System.Runtime.CompilerServices;

namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>Rejects grammars that the machine could not run to an end: undefined rules, left recursion, empty loops.</summary>
internal static class GrammarVerifier
{
    public static void Verify(GrammarScope scope)
    {
        var rules = scope.Grammar.Children;
        // Compares by reference, so a sub-pattern object used in several places is walked once.
        var visited = new HashSet<Pattern>(ReferenceEqualityComparer.Instance);
        foreach (var rule in rules)
            CheckReferences(rule, scope, visited);

        // Marks the rules entered but not finished, with no byte consumed since. VerifyRule clears
        // its mark on return, so the array is all false again before the next rule.
        var path = new bool[rules.Length];
        for (var i = 0; i < rules.Length; i++)
            VerifyRule(scope, i, path);

        // Empty loops are looked for in the initial rule and in every rule some rule calls; a rule nothing
        // calls is never run.
        var used = new SortedSet<int> { 0 };
        // Without clearing, the next walk would skip every pattern the previous one saw.
        visited.Clear();
        foreach (var rule in rules)
            CollectCalls(rule, scope, visited, used);
        visited.Clear();
        // Rules come in ascending order, so an empty loop in a sub-pattern shared by two rules is
        // reported under the earlier rule.
        foreach (var i in used)
            CheckLoops(rules[i], scope, scope.Grammar.RuleKeys![i], visited);
    }

    private static void CollectCalls(Pattern p, GrammarScope scope, HashSet<Pattern> visited, SortedSet<int> used)
    {
        // Very deep nesting throws a catchable exception here, where a real stack overflow would
        // end the process.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        if (!p.HasOpenCalls || !visited.Add(p))
            return;
        if (p.Kind == PatternKind.Call)
            used.Add(scope.Find(p.Value!));
        foreach (var c in p.Children)
            CollectCalls(c, scope, visited, used);
    }

    private static void CheckReferences(Pattern p, GrammarScope scope, HashSet<Pattern> visited)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        if (!p.HasOpenCalls || !visited.Add(p))
            return;
        if (p.Kind == PatternKind.Call)
            scope.Find(p.Value!);
        foreach (var c in p.Children)
            CheckReferences(c, scope, visited);
    }

    /// <summary>Walks the rule's head (what may run before the first byte is consumed); returns whether it may match empty.</summary>
    private static bool VerifyRule(GrammarScope scope, int index, bool[] path)
    {
        if (scope.Nullable[index] is { } known)
            return known;
        // With A <- B 'x' and B <- A, rule A marks itself, B marks itself, and the call back to A
        // finds its mark still set.
        if (path[index])
            throw new LpegException($"rule '{Pattern.KeyText(scope.Grammar.RuleKeys![index])}' may be left recursive");
        path[index] = true;
        var nullable = VerifyHead(scope.Rule(index), scope, path);
        path[index] = false;
        scope.Nullable[index] = nullable;
        return nullable;
    }

    private static bool VerifyHead(Pattern p, GrammarScope scope, bool[] path)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (p.Kind)
        {
            case PatternKind.Sequence:
                // Stops at the first child that must consume a byte: calls after it no longer run
                // at the rule's start.
                foreach (var c in p.Children)
                    if (!VerifyHead(c, scope, path))
                        return false;
                return true;
            case PatternKind.Choice:
                var any = false;
                // The |= operator does not short-circuit, so later alternatives are still searched
                // for left recursion after one proves nullable.
                foreach (var c in p.Children)
                    any |= VerifyHead(c, scope, path);
                return any;
            case PatternKind.Star or PatternKind.Not or PatternKind.And or PatternKind.Behind:
                // The result is dropped because these kinds can succeed without consuming, but the
                // body runs at the same position and must be walked.
                VerifyHead(p.Child, scope, path);
                return true;
            case PatternKind.Capture or PatternKind.RunTime:
                return VerifyHead(p.Child, scope, path);
            case PatternKind.Call:
                return VerifyRule(scope, scope.Find(p.Value!), path);
            default:
                return PatternAnalysis.Nullable(p, scope);
        }
    }

    private static void CheckLoops(Pattern p, GrammarScope scope, object ruleKey, HashSet<Pattern> visited)
    {
        RuntimeHelpers.EnsureSufficientExecutionStack();
        if (!p.HasOpenCalls || !visited.Add(p))
            return;
        if (p.Kind == PatternKind.Star && PatternAnalysis.Nullable(p.Child, scope))
            throw new LpegException($"empty loop in rule '{Pattern.KeyText(ruleKey)}'");
        foreach (var c in p.Children)
            CheckLoops(c, scope, ruleKey, visited);
    }
}
