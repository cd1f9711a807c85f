namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>The node kinds of a pattern tree.</summary>
internal enum PatternKind : byte
{
    True,
    False,
    /// <summary>Exactly <c>Number</c> bytes, whatever they are.</summary>
    Any,
    Set,
    /// <summary>A literal of two or more bytes.</summary>
    Literal,
    /// <summary>One UTF-8 encoded code point between <c>Number</c> and <c>Number2</c>.</summary>
    UtfRange,
    Sequence,
    Choice,
    /// <summary>Zero or more repetitions of the only child.</summary>
    Star,
    Not,
    And,
    /// <summary>The child matched <c>Number</c> bytes back from the current position.</summary>
    Behind,
    Capture,
    /// <summary>A match-time capture: the child, then a call deciding the outcome.</summary>
    RunTime,
    Grammar,
    /// <summary>A reference to the rule named <c>Value</c> of the nearest enclosing grammar.</summary>
    Call,
}
