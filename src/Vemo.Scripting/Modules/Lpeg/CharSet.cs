/*
 * Stores which of the 256 byte values belong to a character class as four 64-bit words. The static
 * factories fill a fresh array and hand it to the private constructor, and the set operations go
 * through Combine, which builds another array, so no instance changes once made. Equality and hash
 * code follow the words, so two sets with the same members are equal.
 */
namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>An immutable set of byte values (256 bits), the unit of character classes.</summary>
internal sealed class CharSet : IEquatable<CharSet>
{
    /// <summary>
    /// Byte b sits in word b &gt;&gt; 6 at bit b &amp; 63: 65 is bit 1 of word 1. Nothing may write
    /// to this array after construction, since Empty and Full are shared instances.
    /// </summary>
    private readonly ulong[] _bits;

    private CharSet(ulong[] bits) => _bits = bits;

    public static CharSet Empty { get; } = new(new ulong[4]);

    public static CharSet Full { get; } = new([ulong.MaxValue, ulong.MaxValue, ulong.MaxValue, ulong.MaxValue]);

    public static CharSet Of(ReadOnlySpan<byte> members)
    {
        var bits = new ulong[4];
        foreach (var b in members)
            bits[b >> 6] |= 1UL << (b & 63);
        return new CharSet(bits);
    }

    /// <summary>
    /// Both ends are included. When low &gt; high the set is empty; a non-empty range that leaves
    /// 0..255 indexes outside the four words and throws.
    /// </summary>
    public static CharSet Range(int low, int high)
    {
        var bits = new ulong[4];
        for (var c = low; c <= high; c++)
            bits[c >> 6] |= 1UL << (c & 63);
        return new CharSet(bits);
    }

    public static CharSet Where(Func<int, bool> member)
    {
        var bits = new ulong[4];
        for (var c = 0; c < 256; c++)
            if (member(c))
                bits[c >> 6] |= 1UL << (c & 63);
        return new CharSet(bits);
    }

    public bool Contains(byte b) => (_bits[b >> 6] & (1UL << (b & 63))) != 0;

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var w in _bits)
                n += System.Numerics.BitOperations.PopCount(w);
            return n;
        }
    }

    /// <summary>The only member when the set has exactly one, else -1.</summary>
    public int SingleMember()
    {
        if (Count != 1)
            return -1;
        // For the set {65}, word 0 is zero and word 1 is 2, so the result is 1 * 64 + 1 = 65.
        for (var i = 0; i < 4; i++)
            if (_bits[i] != 0)
                return i * 64 + System.Numerics.BitOperations.TrailingZeroCount(_bits[i]);
        return -1;
    }

    public CharSet Union(CharSet other) => Combine(other, static (a, b) => a | b);

    public CharSet Minus(CharSet other) => Combine(other, static (a, b) => a & ~b);

    public CharSet Complement() => Full.Minus(this);

    /// <summary>A copy as a 256-entry lookup table, the form the matching machine reads.</summary>
    public bool[] ToTable()
    {
        var table = new bool[256];
        for (var c = 0; c < 256; c++)
            table[c] = Contains((byte)c);
        return table;
    }

    public bool Equals(CharSet? other) =>
        other is not null && _bits.AsSpan().SequenceEqual(other._bits);

    public override bool Equals(object? obj) => Equals(obj as CharSet);

    public override int GetHashCode() => HashCode.Combine(_bits[0], _bits[1], _bits[2], _bits[3]);

    private CharSet Combine(CharSet other, Func<ulong, ulong, ulong> op)
    {
        var bits = new ulong[4];
        for (var i = 0; i < 4; i++)
            bits[i] = op(_bits[i], other._bits[i]);
        return new CharSet(bits);
    }
}
