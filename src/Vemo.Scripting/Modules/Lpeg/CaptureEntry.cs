namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>One capture recorded while matching; values are made from these after the match.</summary>
internal struct CaptureEntry
{
    public CaptureKind Kind;
    /// <summary>Whether the entry is complete by itself (no nested entries, no close marker).</summary>
    public bool Full;
    /// <summary>Subject offset where the capture starts (or, for a close marker, ends).</summary>
    public int Pos;
    /// <summary>Matched length; for an open capture set when it is linked to its close marker.</summary>
    public int Len;
    /// <summary>Constant index or number of the capture; for a close marker, its open entry once linked.</summary>
    public int Data;
    /// <summary>Index of the entry after this capture and everything nested in it, once linked.</summary>
    public int Next;
}
