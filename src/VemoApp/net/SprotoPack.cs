using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace VemoApp;

/// <summary>
/// Zero-packing of encoded records. Data goes in groups of 8 bytes: a bitmap byte of the non-zero bytes
/// followed by them, or for (nearly) full groups a run unit 0xFF, count, (count + 1) × 8 verbatim bytes.
/// One instance per thread at a time; its output buffer and scratch group are reused by every call.
/// </summary>
public sealed class SprotoPack
{
    private const int GroupSize = 8;
    private const int RunHeaderSize = 2;
    private const int MaxRunGroups = 256;
    private const byte RunMarker = 0xff;
    private const ulong LowBitOfEachByte = 0x0101010101010101UL;
    private const byte ZeroLane = 0x80;

    // Byte shuffles indexed by a bitmap header: CompressMasks[h] gathers the bytes whose bit is set to the front,
    // ExpandMasks[h] spreads the front bytes back to their positions (ZeroLane yields 0).
    private static readonly ulong[] CompressMasks = BuildMasks(expand: false);
    private static readonly ulong[] ExpandMasks = BuildMasks(expand: true);

    private byte[] buffer = new byte[256];
    private int bufferPos;
    private readonly byte[] tmp = new byte[GroupSize];

    /// <summary>Packs the first <paramref name="len"/> bytes of <paramref name="data"/> (0: all of them).</summary>
    public byte[] pack(byte[] data, int len = 0) => pack(Input(data, len));

    /// <summary>Unpacks the first <paramref name="len"/> bytes of <paramref name="data"/> (0: all of them); the result is a whole number of groups.</summary>
    public byte[] unpack(byte[] data, int len = 0) => unpack(Input(data, len));

    public void clear()
    {
        bufferPos = 0;
        Array.Clear(tmp);
    }

    internal byte[] pack(ReadOnlySpan<byte> src)
    {
        clear();
        int n = src.Length;
        ensure(n + 2 * ((n + 2047) / 2048) + 2 + RunHeaderSize + 2 * GroupSize);

        // The open run: where its output starts, where its source starts, how many groups it holds.
        int runOut = -1;
        int runSrc = 0;
        bool runFromTmp = false;
        int runGroups = 0;

        for (int i = 0; i < n; i += GroupSize)
        {
            ReadOnlySpan<byte> group;
            bool fromTmp = n - i < GroupSize;
            if (fromTmp)
            {
                Array.Clear(tmp);
                src[i..].CopyTo(tmp);
                group = tmp;
            }
            else
            {
                group = src.Slice(i, GroupSize);
            }

            int nz = write_bitmap_unit(group);
            if ((nz == 6 || nz == 7) && runOut >= 0)
                nz = GroupSize;

            if (nz == GroupSize)
            {
                if (runOut >= 0)
                {
                    runGroups++;
                    bufferPos += GroupSize;
                    if (runGroups == MaxRunGroups)
                    {
                        write_run(runOut, src.Slice(runSrc, MaxRunGroups * GroupSize));
                        runOut = -1;
                    }
                }
                else
                {
                    runOut = bufferPos;
                    runSrc = i;
                    runFromTmp = fromTmp;
                    runGroups = 1;
                    bufferPos += RunHeaderSize + GroupSize;
                }
            }
            else
            {
                if (runOut >= 0)
                {
                    write_run(runOut, src.Slice(runSrc, runGroups * GroupSize));
                    runOut = -1;
                }
                bufferPos += 1 + nz;
            }
        }

        if (runOut >= 0)
        {
            if (runGroups == 1)
                write_run(runOut, runFromTmp ? tmp : src.Slice(runSrc, GroupSize));
            else
                write_run(runOut, src[runSrc..]);
        }

        int bound = n + 2 * ((n + 2047) / 2048) + 2;
        if (bufferPos > bound)
            SprotoTypeSize.error("packing error, return size=" + bufferPos);
        return buffer.AsSpan(0, bufferPos).ToArray();
    }

    internal byte[] unpack(ReadOnlySpan<byte> src)
    {
        clear();
        int n = src.Length;
        int i = 0;
        while (i < n)
        {
            byte header = src[i++];
            if (header == RunMarker)
            {
                if (i >= n)
                    SprotoTypeSize.error("invalid unpack stream.");
                int count = (src[i++] + 1) * GroupSize;
                if (n - i < count)
                    SprotoTypeSize.error("invalid unpack stream.");
                ensure(bufferPos + count);
                src.Slice(i, count).CopyTo(buffer.AsSpan(bufferPos));
                bufferPos += count;
                i += count;
            }
            else
            {
                int nz = BitOperations.PopCount(header);
                if (n - i < nz)
                    SprotoTypeSize.error("invalid unpack stream.");
                ensure(bufferPos + GroupSize);
                var output = buffer.AsSpan(bufferPos, GroupSize);
                if (n - i >= GroupSize)
                {
                    BinaryPrimitives.WriteUInt64LittleEndian(output, shuffle(BinaryPrimitives.ReadUInt64LittleEndian(src[i..]), ExpandMasks[header]));
                }
                else
                {
                    int next = i;
                    for (int bit = 0; bit < GroupSize; bit++)
                        output[bit] = (header & (1 << bit)) != 0 ? src[next++] : (byte)0;
                }
                bufferPos += GroupSize;
                i += nz;
            }
        }
        return buffer.AsSpan(0, bufferPos).ToArray();
    }

    private static ReadOnlySpan<byte> Input(byte[] data, int len)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(len, data.Length);
        return data.AsSpan(0, len == 0 ? data.Length : len);
    }

    /// <summary>
    /// Writes the group as a bitmap unit at the output position (without advancing); returns its non-zero count.
    /// A full group goes into a run, so its bitmap unit is not written.
    /// </summary>
    private int write_bitmap_unit(ReadOnlySpan<byte> group)
    {
        var output = buffer.AsSpan(bufferPos, 1 + GroupSize);
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(group);
        // Bit 0 of each byte tells whether the byte is non-zero; the multiply gathers those bits into the top byte.
        ulong nonZero = v | (v >> 4);
        nonZero |= nonZero >> 2;
        nonZero |= nonZero >> 1;
        nonZero &= LowBitOfEachByte;
        int header = (int)((nonZero * 0x0102040810204080UL) >> 56);
        int nz = BitOperations.PopCount((uint)header);
        if (nz == GroupSize)
            return nz;
        output[0] = (byte)header;
        if (nz > 0)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(output[1..], shuffle(v, CompressMasks[header]));
        }
        return nz;
    }

    /// <summary>Byte i of the result is byte mask[i] of <paramref name="bytes"/>, or 0 for <see cref="ZeroLane"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong shuffle(ulong bytes, ulong mask)
    {
        var source = Vector128.CreateScalarUnsafe(bytes).AsByte();
        var lanes = Vector128.CreateScalarUnsafe(mask).AsByte();
        var result = Ssse3.IsSupported ? Ssse3.Shuffle(source, lanes) : Vector128.Shuffle(source, lanes);
        return result.AsUInt64().ToScalar();
    }

    private static ulong[] BuildMasks(bool expand)
    {
        var masks = new ulong[256];
        for (int header = 0; header < 256; header++)
        {
            ulong mask = 0;
            int listed = 0;
            for (int bit = 0; bit < GroupSize; bit++)
            {
                if (expand)
                {
                    ulong lane = (header & (1 << bit)) != 0 ? (ulong)listed++ : ZeroLane;
                    mask |= lane << (bit * 8);
                }
                else if ((header & (1 << bit)) != 0)
                {
                    mask |= (ulong)bit << (listed++ * 8);
                }
            }
            if (!expand)
            {
                for (int unused = listed; unused < GroupSize; unused++)
                    mask |= (ulong)ZeroLane << (unused * 8);
            }
            masks[header] = mask;
        }
        return masks;
    }

    /// <summary>Writes a run unit at <paramref name="at"/> for the given source bytes, zero-padded to whole groups.</summary>
    private void write_run(int at, ReadOnlySpan<byte> source)
    {
        int padded = (source.Length + GroupSize - 1) / GroupSize * GroupSize;
        buffer[at] = RunMarker;
        buffer[at + 1] = (byte)(padded / GroupSize - 1);
        source.CopyTo(buffer.AsSpan(at + RunHeaderSize));
        buffer.AsSpan(at + RunHeaderSize + source.Length, padded - source.Length).Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ensure(int capacity)
    {
        if (buffer.Length < capacity)
            grow(capacity);
    }

    private void grow(int capacity)
    {
        int grown = buffer.Length;
        while (grown < capacity)
            grown = grown < int.MaxValue / 2 ? grown * 2 : int.MaxValue;
        Array.Resize(ref buffer, grown);
    }
}
