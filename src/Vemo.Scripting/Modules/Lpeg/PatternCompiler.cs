/*
 * Translates a pattern tree into a flat instruction list for a backtracking matcher, plus the
 * tables of sets, literals and constants that the instructions index. Emit walks the tree
 * recursively and appends code; forward jumps are added without a target, and SetTarget fills it
 * in once the destination is known. PatternAnalysis tells where a cheap test on the next byte can
 * replace or precede a backtrack entry. Finish runs last, when Peephole can follow complete jump
 * chains and turn tail calls into jumps.
 */
using System.Runtime.CompilerServices;

namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>Turns a pattern tree into a machine program (one pass plus jump fix-ups).</summary>
internal sealed class PatternCompiler
{
    private const int MaxInstructions = 1 << 24;

    private readonly List<Instruction> _code = new();
    private readonly List<CharSet> _sets = new();
    private readonly Dictionary<CharSet, int> _setIndex = new();
    private readonly List<byte[]> _literals = new();
    private readonly List<object?> _constants = new();

    public static LpegProgram Compile(Pattern pattern)
    {
        var compiler = new PatternCompiler();
        compiler.Emit(pattern, null);
        // Jumps to the end of the pattern need a real instruction to land on, because Peephole
        // reads the code at every target.
        compiler.Add(new Instruction(OpCode.End));
        return compiler.Finish();
    }

    private LpegProgram Finish()
    {
        var code = _code.ToArray();
        Peephole(code);
        // Each set fills 256 consecutive entries, so byte b of set n is at n * 256 + b; set 2
        // covers 512 to 767.
        var sets = new bool[_sets.Count * 256];
        for (var i = 0; i < _sets.Count; i++)
            _sets[i].ToTable().CopyTo(sets, i * 256);
        return new LpegProgram(code, sets, [.. _literals], [.. _constants]);
    }

    private void Emit(Pattern p, GrammarScope? scope)
    {
        // Deeply nested patterns recurse here; this throws a catchable exception instead of
        // letting a stack overflow end the process.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        switch (p.Kind)
        {
            case PatternKind.True:
                break;
            case PatternKind.False:
                Add(new Instruction(OpCode.Fail));
                break;
            case PatternKind.Any:
                Add(new Instruction(OpCode.Any, p.Number));
                break;
            case PatternKind.Set:
                EmitSet(p.Set!);
                break;
            case PatternKind.Literal:
                _literals.Add(p.Literal!);
                Add(new Instruction(OpCode.Literal, _literals.Count - 1));
                break;
            case PatternKind.UtfRange:
                Add(new Instruction(OpCode.UtfRange, p.Number, p.Number2));
                break;
            case PatternKind.Sequence:
                foreach (var c in p.Children)
                    Emit(c, scope);
                break;
            case PatternKind.Choice:
                EmitChoice(p.Children, 0, scope);
                break;
            case PatternKind.Star:
                EmitStar(p.Child, scope);
                break;
            case PatternKind.Not:
                EmitNot(p.Child, scope);
                break;
            case PatternKind.And:
                EmitPredicate(p.Child, scope, behind: 0);
                break;
            case PatternKind.Behind:
                EmitPredicate(p.Child, scope, behind: p.Number);
                break;
            case PatternKind.Capture:
                EmitCapture(p, scope);
                break;
            case PatternKind.RunTime:
                Add(new Instruction(OpCode.OpenCapture, (int)CaptureKind.RunTime, AddConstant(p.Value)));
                Emit(p.Child, scope);
                Add(new Instruction(OpCode.CloseRunTime));
                break;
            case PatternKind.Grammar:
                EmitGrammar(p);
                break;
            case PatternKind.Call:
                if (scope is null)
                    throw new LpegException($"rule '{Pattern.KeyText(p.Value)}' used outside a grammar");
                // The rule may not be emitted yet, so the call is queued for EmitGrammar, which
                // created the list before passing down a scope.
                _pendingCalls!.Add((Add(new Instruction(OpCode.Call)), scope.Find(p.Value!)));
                break;
            default:
                throw new InvalidOperationException($"unknown pattern kind {p.Kind}");
        }
    }

    /// <summary>
    /// Calls of the grammar being emitted that still lack an address.
    /// </summary>
    private List<(int At, int Rule)>? _pendingCalls;

    /// <summary>
    /// Lays out a call to rule 0, a jump past the rules, then each body followed by Return. For
    /// bodies of 3 and 4 instructions in an empty program, the rules start at 2 and 6, and the jump
    /// goes to 11.
    /// </summary>
    private void EmitGrammar(Pattern grammar)
    {
        var scope = grammar.GrammarScope;
        // A grammar can sit inside a rule of another, and queued rule numbers only make sense with
        // their own grammar's starts.
        var outerCalls = _pendingCalls;
        _pendingCalls = new List<(int, int)>();
        _pendingCalls.Add((Add(new Instruction(OpCode.Call)), 0));
        var jumpOver = Add(new Instruction(OpCode.Jump));
        var starts = new int[grammar.Children.Length];
        for (var i = 0; i < grammar.Children.Length; i++)
        {
            starts[i] = _code.Count;
            Emit(grammar.Children[i], scope);
            Add(new Instruction(OpCode.Return));
        }
        foreach (var (at, rule) in _pendingCalls)
            SetTarget(at, starts[rule]);
        SetTarget(jumpOver, _code.Count);
        _pendingCalls = outerCalls;
    }

    /// <summary>
    /// Emits the alternatives starting at from, recursing for the later ones. The general layout
    /// is: guard, Choice to L, head, Commit, tail, Jump to the end, L: the rest. A failure in the
    /// head resumes at L.
    /// </summary>
    private void EmitChoice(Pattern[] alternatives, int from, GrammarScope? scope)
    {
        if (from == alternatives.Length - 1)
        {
            Emit(alternatives[from], scope);
            return;
        }
        var first = alternatives[from];
        var (firstSet, mayBeEmpty) = PatternAnalysis.First(first, scope);
        // Such a pattern can fail only on its first byte, so passing the test settles the choice
        // and no backtrack entry is needed.
        if (PatternAnalysis.HeadFail(first, scope))
        {
            var test = EmitTest(firstSet);
            Emit(first, scope);
            var skip = Add(new Instruction(OpCode.Jump));
            SetTarget(test, _code.Count);
            EmitChoice(alternatives, from + 1, scope);
            SetTarget(skip, _code.Count);
            return;
        }
        // An alternative that may match nothing cannot be ruled out by the next byte. The guard
        // precedes Choice, so jumping from it leaves no entry behind.
        var guard = mayBeEmpty ? -1 : EmitTest(firstSet);
        var choice = Add(new Instruction(OpCode.Choice));
        // Once the part that can fail has matched the alternative is dead: commit early, so a
        // rule call at the end of the first alternative is a tail call.
        var (head, tail) = SplitNoFailTail(first, scope);
        foreach (var c in head)
            Emit(c, scope);
        var commit = Add(new Instruction(OpCode.Commit));
        // Holds whichever instruction must leap over the remaining alternatives: Commit itself, or
        // the Jump after the tail, in which case Commit only goes on to the tail.
        var commitTarget = commit;
        if (tail.Length > 0)
        {
            SetTarget(commit, _code.Count);
            foreach (var c in tail)
                Emit(c, scope);
            commitTarget = Add(new Instruction(OpCode.Jump));
        }
        commit = commitTarget;
        SetTarget(choice, _code.Count);
        if (guard >= 0)
            SetTarget(guard, _code.Count);
        EmitChoice(alternatives, from + 1, scope);
        SetTarget(commit, _code.Count);
    }

    /// <summary>
    /// Moves the trailing children that cannot fail into the tail, but keeps at least the first in
    /// the head: three children that cannot fail split into 1 and 2.
    /// </summary>
    private static (Pattern[] Head, Pattern[] Tail) SplitNoFailTail(Pattern p, GrammarScope? scope)
    {
        if (p.Kind != PatternKind.Sequence)
            return ([p], []);
        var split = p.Children.Length;
        while (split > 1 && PatternAnalysis.NoFail(p.Children[split - 1], scope))
            split--;
        return (p.Children[..split], p.Children[split..]);
    }

    /// <summary>
    /// Picks the cheapest loop: Span for a single-byte body, a test and a jump back when only the
    /// first byte can fail, otherwise one backtrack entry kept for the whole loop.
    /// </summary>
    private void EmitStar(Pattern body, GrammarScope? scope)
    {
        if (body.Kind == PatternKind.Set || (body.Kind == PatternKind.Any && body.Number == 1))
        {
            Add(new Instruction(OpCode.Span, SetIndex(body.Set ?? CharSet.Full)));
            return;
        }
        var (firstSet, mayBeEmpty) = PatternAnalysis.First(body, scope);
        if (PatternAnalysis.HeadFail(body, scope))
        {
            var top = _code.Count;
            var test = EmitTest(firstSet);
            Emit(body, scope);
            Add(new Instruction(OpCode.Jump, b: top));
            SetTarget(test, _code.Count);
            return;
        }
        var guard = mayBeEmpty ? -1 : EmitTest(firstSet);
        var choice = Add(new Instruction(OpCode.Choice));
        // The loop starts after Choice because PartialCommit updates the existing entry on each
        // round; going back to Choice would push another one.
        var loop = _code.Count;
        Emit(body, scope);
        Add(new Instruction(OpCode.PartialCommit, b: loop));
        SetTarget(choice, _code.Count);
        if (guard >= 0)
            SetTarget(guard, _code.Count);
    }

    /// <summary>
    /// Succeeds, consuming nothing, when the body fails. If the body matches, FailTwice also drops
    /// the entry pushed here, since a plain Fail would resume at that entry and count as success.
    /// </summary>
    private void EmitNot(Pattern body, GrammarScope? scope)
    {
        if (PatternAnalysis.HeadFail(body, scope))
        {
            var test = EmitTest(PatternAnalysis.First(body, scope).First);
            Add(new Instruction(OpCode.Fail));
            SetTarget(test, _code.Count);
            return;
        }
        var choice = Add(new Instruction(OpCode.Choice));
        Emit(body, scope);
        Add(new Instruction(OpCode.FailTwice));
        SetTarget(choice, _code.Count);
    }

    /// <summary>
    /// Matches the body, then returns to the starting position, which the Choice entry remembers.
    /// If the body fails, that entry leads to the Fail below, which passes the failure outwards;
    /// BackCommit jumps over it.
    /// </summary>
    private void EmitPredicate(Pattern body, GrammarScope? scope, int behind)
    {
        var choice = Add(new Instruction(OpCode.Choice));
        if (behind > 0)
            Add(new Instruction(OpCode.Behind, behind));
        Emit(body, scope);
        var back = Add(new Instruction(OpCode.BackCommit));
        SetTarget(choice, _code.Count);
        Add(new Instruction(OpCode.Fail));
        SetTarget(back, _code.Count);
    }

    private void EmitCapture(Pattern p, GrammarScope? scope)
    {
        var datum = p.Capture is CaptureKind.Argument or CaptureKind.Number ? p.Number : AddConstant(p.Value);
        // A rule reference may capture inside: only a body without captures and calls becomes one full capture.
        var length = p.Child.HasCaptures || p.Child.HasOpenCalls ? -1 : PatternAnalysis.FixedLength(p.Child, scope);
        if (length >= 0)
        {
            Emit(p.Child, scope);
            // Comes after the body, when the end of the match is known; the fixed length lets the
            // start be worked out from it.
            Add(new Instruction(OpCode.FullCapture, (int)p.Capture, datum, length));
            return;
        }
        Add(new Instruction(OpCode.OpenCapture, (int)p.Capture, datum));
        Emit(p.Child, scope);
        Add(new Instruction(OpCode.CloseCapture));
    }

    private void EmitSet(CharSet set)
    {
        var single = set.SingleMember();
        if (single >= 0)
            Add(new Instruction(OpCode.Char, single));
        else if (set.Equals(CharSet.Full))
            Add(new Instruction(OpCode.Any, 1));
        else
            Add(new Instruction(OpCode.Set, SetIndex(set)));
    }

    /// <summary>Emits a test that jumps (target set later) when the current byte cannot start the match.</summary>
    private int EmitTest(CharSet first)
    {
        var single = first.SingleMember();
        if (single >= 0)
            return Add(new Instruction(OpCode.TestChar, single));
        if (first.Equals(CharSet.Full))
            return Add(new Instruction(OpCode.TestAny, 1));
        return Add(new Instruction(OpCode.TestSet, SetIndex(first)));
    }

    /// <summary>
    /// Equal sets share one index, so a set used by several tests and loops takes a single table.
    /// </summary>
    private int SetIndex(CharSet set)
    {
        if (_setIndex.TryGetValue(set, out var index))
            return index;
        _sets.Add(set);
        _setIndex[set] = _sets.Count - 1;
        return _sets.Count - 1;
    }

    private int AddConstant(object? value)
    {
        _constants.Add(value);
        return _constants.Count - 1;
    }

    private int Add(Instruction instruction)
    {
        if (_code.Count >= MaxInstructions)
            throw new LpegException("pattern too complex");
        _code.Add(instruction);
        return _code.Count - 1;
    }

    /// <summary>
    /// Only B is overwritten, so a test keeps its byte or set index. Storing the instruction back
    /// makes the edit hold even if the list returned a copy.
    /// </summary>
    private void SetTarget(int at, int target)
    {
        var instruction = _code[at];
        instruction.B = target;
        _code[at] = instruction;
    }

    /// <summary>Calls in tail position become jumps, and jumps to jumps go straight to the end of the chain.</summary>
    private static void Peephole(Instruction[] code)
    {
        for (var i = 0; i < code.Length; i++)
        {
            switch (code[i].Op)
            {
                case OpCode.Jump or OpCode.Commit or OpCode.Choice or OpCode.PartialCommit or OpCode.BackCommit
                    or OpCode.TestAny or OpCode.TestChar or OpCode.TestSet:
                    code[i].B = FinalTarget(code, code[i].B);
                    break;
                case OpCode.Call:
                    code[i].B = FinalTarget(code, code[i].B);
                    // When nothing but a return follows the call, directly or through jumps, the
                    // callee's own Return can serve this rule's caller, so tail recursion piles up
                    // no return entries.
                    if (code[FinalTarget(code, i + 1)].Op == OpCode.Return)
                        code[i].Op = OpCode.Jump;
                    break;
            }
        }
    }

    /// <summary>
    /// Each address along the chain leads to the same place, so stopping after 100 hops still gives
    /// a correct target, and the limit ends the walk if jumps form a cycle.
    /// </summary>
    private static int FinalTarget(Instruction[] code, int pc)
    {
        for (var steps = 0; code[pc].Op == OpCode.Jump && steps < 100; steps++)
            pc = code[pc].B;
        return pc;
    }
}
