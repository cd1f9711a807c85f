/*
 * Executes a compiled pattern against a byte buffer in one interpreter loop. Match borrows the
 * thread's idle machine, and Run keeps the program counter, position, stack depth and capture
 * count in locals while the two arrays stay with the machine for reuse. An instruction that fails
 * jumps to a shared exit, which resumes the newest alternative or gives up. Captures are recorded
 * as entries along the way, and a CaptureEvaluator works on them when a match-time capture closes
 * or the program ends.
 */
namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>
/// The backtracking machine that runs a program over a subject. Alternatives and rule returns live on an
/// explicit stack (bounded by the caller's limit), so subject length never deepens the .NET stack.
/// </summary>
internal sealed unsafe partial class MatchMachine
{
    /// <summary>One machine per thread, reused across matches; a nested match (from a capture function) takes a fresh one.</summary>
    [ThreadStatic]
    private static MatchMachine? t_idle;

    /// <summary>
    /// Both arrays keep their grown size between matches. Old contents do not matter, because Run
    /// starts with zero entries in use.
    /// </summary>
    private Backtrack[] _stack = new Backtrack[64];
    private CaptureEntry[] _caps = new CaptureEntry[64];

    private struct Backtrack
    {
        /// <summary>
        /// For an alternative, the instruction to resume at; for a call, the one after the call.
        /// </summary>
        public int Pc;
        /// <summary>Subject offset to return to; -1 marks a rule's return address.</summary>
        public int Pos;
        /// <summary>
        /// Number of captures to keep when this alternative is resumed. Calls leave it at 0, since
        /// failing skips their entries and Return takes only Pc.
        /// </summary>
        public int CapCount;
    }

    /// <summary>
    /// Matches from offset <paramref name="start"/>. Returns the end offset and pushes the capture values
    /// on the target (<paramref name="valueCount"/> of them), or returns -1 when the pattern does not match.
    /// </summary>
    public static int Match(LpegProgram program, byte* subject, int length, int start, ICaptureTarget target,
        int maxBacktrack, out int valueCount)
    {
        var machine = t_idle ?? new MatchMachine();
        // Emptying the slot makes a nested match build its own machine; otherwise it would
        // overwrite the stack and captures of the match still running.
        t_idle = null;
        try
        {
            return machine.Run(program, subject, length, start, target, maxBacktrack, out valueCount);
        }
        finally
        {
            t_idle = machine;
        }
    }

    private int Run(LpegProgram program, byte* s, int length, int start, ICaptureTarget target, int maxBacktrack,
        out int valueCount)
    {
        var code = program.Code;
        var sets = program.Sets;
        var stack = _stack;
        var caps = _caps;
        CaptureEvaluator? evaluator = null;
        int pc = 0, pos = start, sp = 0, capCount = 0;
        // The stack may be larger than this match's limit (kept from an earlier match).
        var stackLimit = Math.Min(stack.Length, maxBacktrack);
        valueCount = 0;
        while (true)
        {
            ref var ins = ref code[pc];
            switch (ins.Op)
            {
                case OpCode.Any:
                    // Comparing with the bytes left, not with pos + A, cannot overflow however
                    // large A is.
                    if (length - pos < ins.A)
                        goto fail;
                    pos += ins.A;
                    pc++;
                    continue;
                case OpCode.Char:
                    if (pos >= length || s[pos] != ins.A)
                        goto fail;
                    pos++;
                    pc++;
                    continue;
                case OpCode.Set:
                    // The sets lie in one flat table of 256 flags each, so set 2 and byte 0x61
                    // give index 512 + 97 = 609.
                    if (pos >= length || !sets[(ins.A << 8) | s[pos]])
                        goto fail;
                    pos++;
                    pc++;
                    continue;
                case OpCode.Literal:
                    var literal = program.Literals[ins.A];
                    if (length - pos < literal.Length || !new ReadOnlySpan<byte>(s + pos, literal.Length).SequenceEqual(literal))
                        goto fail;
                    pos += literal.Length;
                    pc++;
                    continue;
                case OpCode.Span:
                    var spanBase = ins.A << 8;
                    // Cannot fail: with no member ahead it consumes nothing. It makes no stack
                    // entry, so a shorter run is never retried.
                    while (pos < length && sets[spanBase | s[pos]])
                        pos++;
                    pc++;
                    continue;
                case OpCode.UtfRange:
                    var codeLength = DecodeUtf8(s + pos, length - pos, out var codePoint);
                    if (codeLength == 0 || codePoint < ins.A || codePoint > ins.B)
                        goto fail;
                    pos += codeLength;
                    pc++;
                    continue;
                case OpCode.TestAny:
                    // The test instructions settle a choice by looking ahead, without a stack
                    // entry, and leave the byte for a later instruction to consume.
                    pc = length - pos >= ins.A ? pc + 1 : ins.B;
                    continue;
                case OpCode.TestChar:
                    pc = pos < length && s[pos] == ins.A ? pc + 1 : ins.B;
                    continue;
                case OpCode.TestSet:
                    pc = pos < length && sets[(ins.A << 8) | s[pos]] ? pc + 1 : ins.B;
                    continue;
                case OpCode.Behind:
                    // The limit is the start of the subject, not of the match, so bytes before
                    // start can be looked at. At offset 2, stepping back 3 fails.
                    if (pos < ins.A)
                        goto fail;
                    pos -= ins.A;
                    pc++;
                    continue;
                case OpCode.Choice:
                    // Calls and alternatives share the limit. With a limit of 400 a new stack
                    // grows 64, 128, 256, 400, and a push beyond that throws.
                    if (sp == stackLimit)
                        (stack, stackLimit) = Grow(maxBacktrack);
                    stack[sp++] = new Backtrack { Pc = ins.B, Pos = pos, CapCount = capCount };
                    pc++;
                    continue;
                case OpCode.Commit:
                    sp--;
                    pc = ins.B;
                    continue;
                case OpCode.PartialCommit:
                    // Reusing the top entry keeps a loop at one stack slot however many rounds it
                    // makes, and a later failure returns to the end of the last complete round.
                    stack[sp - 1].Pos = pos;
                    stack[sp - 1].CapCount = capCount;
                    pc = ins.B;
                    continue;
                case OpCode.BackCommit:
                    // An and-predicate consumes nothing and produces no captures.
                    pos = stack[--sp].Pos;
                    capCount = stack[sp].CapCount;
                    pc = ins.B;
                    continue;
                case OpCode.FailTwice:
                    // Without this the failure would resume that same alternative instead of an
                    // older one.
                    sp--;
                    goto fail;
                case OpCode.Fail:
                    goto fail;
                case OpCode.Jump:
                    pc = ins.B;
                    continue;
                case OpCode.Call:
                    if (sp == stackLimit)
                        (stack, stackLimit) = Grow(maxBacktrack);
                    // Pos -1 lets the failure path tell this entry from an alternative, whose
                    // offset is 0 or more.
                    stack[sp++] = new Backtrack { Pc = pc + 1, Pos = -1 };
                    pc = ins.B;
                    continue;
                case OpCode.Return:
                    // The rule body must have removed its own alternatives by now, since the top
                    // entry is taken as the return address.
                    pc = stack[--sp].Pc;
                    continue;
                case OpCode.OpenCapture:
                    if (capCount == caps.Length)
                        caps = GrowCaptures();
                    // The length is unknown until the close, so Len is -1. Opening and closing add
                    // separate entries, and backtracking undoes them by lowering capCount.
                    caps[capCount++] = new CaptureEntry { Kind = (CaptureKind)ins.A, Pos = pos, Len = -1, Data = ins.B };
                    pc++;
                    continue;
                case OpCode.CloseCapture:
                    if (capCount == caps.Length)
                        caps = GrowCaptures();
                    caps[capCount++] = new CaptureEntry { Kind = CaptureKind.Close, Full = true, Pos = pos };
                    pc++;
                    continue;
                case OpCode.FullCapture:
                    if (capCount == caps.Length)
                        caps = GrowCaptures();
                    // The bytes are already consumed, so the start is counted back: at offset 10
                    // with C = 3 the entry covers 7 to 10.
                    caps[capCount++] = new CaptureEntry
                    {
                        Kind = (CaptureKind)ins.A, Full = true, Pos = pos - ins.C, Len = ins.C, Data = ins.B,
                    };
                    pc++;
                    continue;
                case OpCode.CloseRunTime:
                    if (capCount == caps.Length)
                        caps = GrowCaptures();
                    // Made at most once per run. Reset follows because caps may have been replaced
                    // by a larger array since the last use.
                    evaluator ??= new CaptureEvaluator(target, program.Constants, s, caps);
                    evaluator.Reset(caps);
                    if (!RunTimeCapture(program, evaluator, target, ref capCount, ref pos, length, s))
                        goto fail;
                    pc++;
                    continue;
                case OpCode.End:
                    evaluator ??= new CaptureEvaluator(target, program.Constants, s, caps);
                    evaluator.Reset(caps);
                    valueCount = evaluator.PushAll(0, capCount);
                    return pos;
                default:
                    throw new InvalidOperationException($"bad instruction {ins.Op} at {pc}");
            }

        // Calls entered after the newest alternative are abandoned, so their return addresses go
        // first. From alternative, call, call, both calls are dropped and the alternative resumes;
        // with calls alone the match fails.
        fail:
            while (sp > 0 && stack[sp - 1].Pos < 0)
                sp--;
            if (sp == 0)
                return -1;
            ref var entry = ref stack[--sp];
            pos = entry.Pos;
            pc = entry.Pc;
            capCount = entry.CapCount;
        }
    }

    private (Backtrack[], int) Grow(int maxBacktrack)
    {
        // A stack kept from an earlier match may already exceed this limit, hence >= rather than
        // ==.
        if (_stack.Length >= maxBacktrack)
            throw new LpegException($"backtrack stack overflow (current limit is {maxBacktrack})");
        // Resizing copies into a new array, so the caller must replace its local reference with
        // the returned one.
        Array.Resize(ref _stack, Math.Min(maxBacktrack, _stack.Length * 2));
        return (_stack, _stack.Length);
    }

    private CaptureEntry[] GrowCaptures()
    {
        Array.Resize(ref _caps, _caps.Length * 2);
        return _caps;
    }

    /// <summary>Decodes one UTF-8 sequence; returns its length, or 0 when the bytes are not one.</summary>
    private static int DecodeUtf8(byte* p, int available, out int codePoint)
    {
        codePoint = 0;
        if (available <= 0)
            return 0;
        int b = p[0];
        if (b < 0x80)
        {
            codePoint = b;
            return 1;
        }
        int count, value;
        // The lead byte gives the length and the first payload bits. 0xF8 and above also land in
        // the three-byte branch and are turned away after it.
        if (b >= 0xF0 && b < 0xF8)
            (count, value) = (4, b & 0x07);
        else if (b >= 0xE0)
            (count, value) = (3, b & 0x0F);
        else if (b >= 0xC0)
            (count, value) = (2, b & 0x1F);
        else
            return 0;
        if (b >= 0xF8 || available < count)
            return 0;
        // Each continuation byte must have the form 10xxxxxx and adds six bits: E2 82 AC gives 2,
        // then 0x82, then 0x20AC.
        for (var i = 1; i < count; i++)
        {
            if ((p[i] & 0xC0) != 0x80)
                return 0;
            value = (value << 6) | (p[i] & 0x3F);
        }
        codePoint = value;
        return count;
    }
}
