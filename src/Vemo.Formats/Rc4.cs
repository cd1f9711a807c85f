using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Vemo.Formats;

/// <summary>The RC4 stream cipher of the script container.</summary>
public static class Rc4
{
    /// <summary>Enciphers or deciphers <paramref name="data"/> in place with RC4.</summary>
    public static void Apply(byte[] key, byte[] data) => Apply(key, data, data);

    /// <summary>
    /// RC4 of <paramref name="source"/> into the start of <paramref name="destination"/> (which may be the same memory,
    /// for in place).
    /// </summary>
    public static unsafe void Apply(byte[] key, ReadOnlySpan<byte> source, Span<byte> destination)
    {
        if (key.Length == 0)
            throw new ArgumentException("RC4 key must have at least one byte", nameof(key));
        if (destination.Length < source.Length)
            throw new ArgumentException("RC4 destination is shorter than its source", nameof(destination));

        // Word-sized state cells (indexes masked to 0..255) and one 64-bit xor per eight key-stream bytes measured
        // fastest; the state lives on the stack, so no bounds checks.
        var s = stackalloc uint[256];
        for (var k = 0u; k < 256; k++)
            s[k] = k;
        var j = 0u;
        for (var k = 0; k < 256; k++)
        {
            j = (j + s[k] + key[k % key.Length]) & 0xFF;
            (s[k], s[j]) = (s[j], s[k]);
        }

        // The next step's s[i] is read before this step's swap is stored, so the j chain does not wait on the store;
        // it only differs from the stored value when the swap wrote that very cell (next == j), which is put right.
        var i = 1u;
        var si = s[1];
        j = 0;
        fixed (byte* from = source, to = destination)
        {
            var p = from;
            var q = to;
            var end = from + source.Length;
            for (; end - p >= 8; p += 8, q += 8)
            {
                // Written out: the JIT keeps the loop of eight as a loop, which costs about a sixth of the time.
                ulong stream = NextKeyByte(s, ref i, ref j, ref si);
                stream |= (ulong)NextKeyByte(s, ref i, ref j, ref si) << 8;
                stream |= (ulong)NextKeyByte(s, ref i, ref j, ref si) << 16;
                stream |= (ulong)NextKeyByte(s, ref i, ref j, ref si) << 24;
                stream |= (ulong)NextKeyByte(s, ref i, ref j, ref si) << 32;
                stream |= (ulong)NextKeyByte(s, ref i, ref j, ref si) << 40;
                stream |= (ulong)NextKeyByte(s, ref i, ref j, ref si) << 48;
                stream |= (ulong)NextKeyByte(s, ref i, ref j, ref si) << 56;
                *(ulong*)q = *(ulong*)p ^ (BitConverter.IsLittleEndian ? stream : BinaryPrimitives.ReverseEndianness(stream));
            }
            for (; p < end; p++, q++)
                *q = (byte)(*p ^ NextKeyByte(s, ref i, ref j, ref si));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe uint NextKeyByte(uint* s, ref uint i, ref uint j, ref uint si)
    {
        j = (j + si) & 0xFF;
        var sj = s[j];
        var next = (i + 1) & 0xFF;
        var sNext = s[next];
        s[i] = sj;
        s[j] = si;
        if (next == j)
            sNext = si;
        var key = s[(si + sj) & 0xFF];
        si = sNext;
        i = next;
        return key;
    }
}
