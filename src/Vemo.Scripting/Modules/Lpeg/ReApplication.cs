namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>How a regex-syntax suffix applies a named definition to a pattern.</summary>
internal enum ReApplication : byte
{
    /// <summary><c>p -> name</c>: p / value (string, number, table or function capture).</summary>
    Arrow,
    /// <summary><c>p => name</c>: match-time capture.</summary>
    MatchTime,
    /// <summary><c>p ~> name</c>: fold capture.</summary>
    Fold,
    /// <summary><c>p >> name</c>: accumulator capture.</summary>
    Accumulate,
}
