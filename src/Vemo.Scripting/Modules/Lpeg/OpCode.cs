namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>Instructions of the matching machine. A is an operand, B a jump target or capture datum, C a length.</summary>
internal enum OpCode : byte
{
    /// <summary>Consume A bytes.</summary>
    Any,
    /// <summary>Consume the byte A.</summary>
    Char,
    /// <summary>Consume one byte of set A.</summary>
    Set,
    /// <summary>Consume literal A.</summary>
    Literal,
    /// <summary>Consume every following byte of set A.</summary>
    Span,
    /// <summary>Consume one UTF-8 code point between A and B.</summary>
    UtfRange,
    /// <summary>Go on when A bytes remain, else jump to B; consumes nothing.</summary>
    TestAny,
    TestChar,
    TestSet,
    /// <summary>Step A bytes back.</summary>
    Behind,
    /// <summary>Push an alternative at B.</summary>
    Choice,
    /// <summary>Drop the alternative and jump to B.</summary>
    Commit,
    /// <summary>Refresh the alternative's position and captures and jump to B (loops).</summary>
    PartialCommit,
    /// <summary>Drop the alternative, return to its position and jump to B (and-predicates).</summary>
    BackCommit,
    /// <summary>Drop the alternative, then fail.</summary>
    FailTwice,
    Fail,
    Jump,
    Call,
    Return,
    /// <summary>Open a capture of kind A with datum B.</summary>
    OpenCapture,
    CloseCapture,
    /// <summary>A capture of kind A, datum B, over the C bytes just matched.</summary>
    FullCapture,
    /// <summary>Close a match-time capture and call its function.</summary>
    CloseRunTime,
    End,
}
