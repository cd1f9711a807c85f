using CsCheck;

namespace Vemo.Fuzz.Tests;

/// <summary>
/// One parser of outside input, behind a small adapter: the inputs that reach it and how it is called. The adapter
/// catches the parser's documented errors itself; anything else escaping <see cref="Run"/> is a fault.
/// </summary>
internal interface IFuzzTarget
{
    string Name { get; }

    Gen<byte[]> Inputs { get; }

    /// <summary>Parses one input (and, where a writer exists, checks the round trip).</summary>
    /// <returns>True when the parser accepted the input, false when it refused it with a documented error.</returns>
    bool Run(byte[] input);

    /// <summary>Refusals that worked but read badly (a .NET fault's text reaching a script), to report; empty for most.</summary>
    IReadOnlyList<string> Findings => [];

    /// <summary>The most the parser may allocate on the calling thread for this input.</summary>
    long MemoryBound(byte[] input) => 64L * input.Length + (1 << 20);
}
