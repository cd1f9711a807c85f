namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>What a capture produces; also the tag of capture entries recorded while matching.</summary>
internal enum CaptureKind : byte
{
    /// <summary>The matched substring, then the nested values.</summary>
    Simple,
    Position,
    /// <summary>The constant values, an <c>object?[]</c>.</summary>
    Constant,
    /// <summary>An extra argument of the match call, by number.</summary>
    Argument,
    Backref,
    Group,
    NamedGroup,
    Substitution,
    Table,
    /// <summary>A replacement string with <c>%n</c> references.</summary>
    String,
    /// <summary>The n-th nested value.</summary>
    Number,
    Query,
    Function,
    Fold,
    Accumulate,
    RunTime,
    /// <summary>Values returned by a match-time capture, kept by the target.</summary>
    Dynamic,
    /// <summary>End marker of an open capture while matching.</summary>
    Close,
}
