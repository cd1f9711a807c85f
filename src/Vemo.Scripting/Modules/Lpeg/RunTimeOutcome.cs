namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>How the first result of a match-time capture's function decides the match.</summary>
internal enum RunTimeOutcome : byte
{
    /// <summary>false or nil: the match fails here.</summary>
    Fail,
    /// <summary>true: the match goes on at the current position.</summary>
    Keep,
    /// <summary>An integer: the match goes on at that position.</summary>
    Position,
    /// <summary>Anything else: an error.</summary>
    Invalid,
}
