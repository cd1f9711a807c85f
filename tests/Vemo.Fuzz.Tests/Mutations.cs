/*
 * Builds the input generator that targets share: it picks a seed, then applies one of four
 * mutations, or draws plain noise instead.
 */
using CsCheck;

namespace Vemo.Fuzz.Tests;

/// <summary>Inputs near valid ones reach deep into a parser; pure noise mostly fails at its first check. Both are drawn.</summary>
internal static class Mutations
{
    /// <summary>Noise, and <paramref name="seeds"/> with bytes changed, cut, repeated or spliced.</summary>
    public static Gen<byte[]> Of(params byte[][] seeds)
    {
        // Both bounds are inclusive, so at least one seed is required.
        var seed = Gen.Int[0, seeds.Length - 1].Select(i => seeds[i]);
        // The weights add up to 7: three draws in seven flip bytes, one in seven is noise.
        return Gen.Frequency(
            (1, Gen.Byte.Array[0, 256]),
            (3, Gen.Select(seed, Gen.Int.Array[1, 8], Gen.Byte.Array[1, 8], Flip)),
            (1, Gen.Select(seed, Gen.Int, Truncate)),
            (1, Gen.Select(seed, Gen.Int, Gen.Int[1, 64], Repeat)),
            (1, Gen.Select(seed, seed, Gen.Int, Gen.Int, Splice)));
    }

    private static byte[] Flip(byte[] seed, int[] positions, byte[] values)
    {
        // Seeds are reused across draws, so only a copy may be changed.
        var bytes = (byte[])seed.Clone();
        if (bytes.Length == 0)
            return values;
        // Masking with int.MaxValue clears the sign bit, since a negative remainder would be an
        // invalid index.
        for (var i = 0; i < positions.Length; i++)
            bytes[(positions[i] & int.MaxValue) % bytes.Length] = values[i % values.Length];
        return bytes;
    }

    private static byte[] Truncate(byte[] seed, int at) => seed.Length == 0 ? seed : seed[..((at & int.MaxValue) % seed.Length)];

    private static byte[] Repeat(byte[] seed, int at, int times)
    {
        if (seed.Length == 0)
            return seed;
        // With times = 1 the piece of up to 16 bytes appears twice, because the tail still
        // contains it.
        var start = (at & int.MaxValue) % seed.Length;
        var piece = seed[start..Math.Min(seed.Length, start + 16)];
        return [.. seed[..start], .. Enumerable.Repeat(piece, times).SelectMany(p => p), .. seed[start..]];
    }

    private static byte[] Splice(byte[] a, byte[] b, int atA, int atB) =>
        [.. a[..(a.Length == 0 ? 0 : (atA & int.MaxValue) % a.Length)], .. b[(b.Length == 0 ? 0 : (atB & int.MaxValue) % b.Length)..]];
}
