using CsCheck;
using VemoApp;

namespace Vemo.Fuzz.Tests.Targets;

/// <summary>Record decoding: a record decodes or raises the codec error; what decodes encodes to a fixed point.</summary>
internal sealed class SprotoDecodeTarget : IFuzzTarget
{
    public string Name => "sproto decode";

    public Gen<byte[]> Inputs { get; } = Mutations.Of(FuzzRecord.Seeds());

    public bool Run(byte[] input)
    {
        var record = new FuzzRecord();
        try
        {
            record.init(input, 0);
        }
        catch (SprotoException)
        {
            return false;
        }
        var once = record.encode();
        var again = new FuzzRecord();
        again.init(once, 0);
        if (!once.AsSpan().SequenceEqual(again.encode()))
            throw new InvalidOperationException("a decoded record does not encode to what it decodes from");
        return true;
    }
}
