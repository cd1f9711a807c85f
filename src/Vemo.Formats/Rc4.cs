using System.Buffers.Binary;

namespace Vemo.Formats;

/// <summary>The RC4 stream cipher of the script container.</summary>
public static class Rc4
{
    /// <summary>Enciphers or deciphers <paramref name="data"/> in place with RC4.</summary>
    public static unsafe void Apply(byte[] key, byte[] data)
    {
        if (key.Length == 0)
            throw new ArgumentException("RC4 key must have at least one byte", nameof(key));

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

        var i = 0u;
        j = 0;
        fixed (byte* start = data)
        {
            var p = start;
            var end = start + data.Length;
            for (; end - p >= 8; p += 8)
            {
                ulong stream = 0;
                for (var shift = 0; shift < 64; shift += 8)
                {
                    i = (i + 1) & 0xFF;
                    var si = s[i];
                    j = (j + si) & 0xFF;
                    var sj = s[j];
                    s[i] = sj;
                    s[j] = si;
                    stream |= (ulong)s[(si + sj) & 0xFF] << shift;
                }
                *(ulong*)p ^= BitConverter.IsLittleEndian ? stream : BinaryPrimitives.ReverseEndianness(stream);
            }
            for (; p < end; p++)
            {
                i = (i + 1) & 0xFF;
                var si = s[i];
                j = (j + si) & 0xFF;
                var sj = s[j];
                s[i] = sj;
                s[j] = si;
                *p ^= (byte)s[(si + sj) & 0xFF];
            }
        }
    }
}
