/*
 * Checks two things for each input: that packing and unpacking it gives it back, and that
 * unpacking it as received bytes either works or raises SprotoException.
 */
using CsCheck;
using VemoApp;

namespace Vemo.Fuzz.Tests.Targets;

/// <summary>Zero-unpacking of packets, and packing any bytes back: unpack(pack(x)) is x padded to whole groups.</summary>
internal sealed class SprotoUnpackTarget : IFuzzTarget
{
    /// <summary>
    /// Kept between runs, refused inputs included, so state left over from one input would show in
    /// a later one.
    /// </summary>
    private readonly SprotoPack _pack = new();

    public string Name => "sproto unpack";

    public Gen<byte[]> Inputs { get; } = Mutations.Of([.. FuzzRecord.Seeds().Select(s => new SprotoPack().pack(s)), .. FuzzRecord.Seeds()]);

    public bool Run(byte[] input)
    {
        // Rounds the length up to a multiple of 8: 0 stays 0, 1 becomes 8, 9 becomes 16.
        var padded = new byte[(input.Length + 7) / 8 * 8];
        input.CopyTo(padded, 0);
        if (!new SprotoPack().unpack(_pack.pack(input)).AsSpan().SequenceEqual(padded))
            throw new InvalidOperationException("unpack(pack(x)) is not x padded to whole groups");
        try
        {
            _pack.unpack(input, input.Length);
            return true;
        }
        catch (SprotoException)
        {
            return false;
        }
    }
}
