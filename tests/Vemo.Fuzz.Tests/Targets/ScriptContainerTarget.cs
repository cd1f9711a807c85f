using CsCheck;
using Vemo.Formats;
using VemoApp;

namespace Vemo.Fuzz.Tests.Targets;

/// <summary>
/// The encrypted script container: a file decodes, is refused (none) or fails as damaged; any bytes put into a
/// container, enciphered or not, come back unchanged.
/// </summary>
internal sealed class ScriptContainerTarget : IFuzzTarget
{
    private static readonly byte[] Table = Convert.FromHexString("5a00c300e1007e00");

    public ScriptContainerTarget() => Util.ScriptCipherTable = Table;

    public string Name => "script container";

    public Gen<byte[]> Inputs { get; } = Mutations.Of(
        ScriptFileFormat.Encode("local board = {}\nreturn board\n"u8, Table),
        ScriptFileFormat.Encode("print('plain')"u8, null),
        ScriptFileFormat.Encode(new byte[3000], Table));

    public bool Run(byte[] input)
    {
        foreach (var table in new[] { Table, null })
        {
            if (!Util.getDecryptFileContent(ScriptFileFormat.Encode(input, table))!.AsSpan().SequenceEqual(input))
                throw new InvalidOperationException("a script does not come back out of its container");
        }
        try
        {
            return Util.getDecryptFileContent(input) is not null;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    // Inflating is bounded by its ratio limit; the round trip's gzip adds its own buffers.
    public long MemoryBound(byte[] input) => (long)(Util.MaxInflateRatio + 64) * input.Length + (8 << 20);
}
