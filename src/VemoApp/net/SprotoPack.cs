using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    private readonly byte[] tmp = new byte[GroupSize];

    /// <summary>Packs the first <paramref name="len"/> bytes of <paramref name="data"/> (0: all of them).</summary>
    public byte[] pack(byte[] data, int len = 0) => pack(Input(data, len));

    /// <summary>Unpacks the first <paramref name="len"/> bytes of <paramref name="data"/> (0: all of them); the result is a whole number of groups.</summary>
    public byte[] unpack(byte[] data, int len = 0) => unpack(Input(data, len));

    /// <summary>
    /// Unpacks like <see cref="unpack(byte[], int)"/>, but into this packer's own buffer, and sets
    /// <paramref name="window"/> to exactly the unpacked bytes: a record decodes from them with no copy made.
    /// They stay valid until this packer's next call.
    /// </summary>
    public void unpack(byte[] data, int len, SprotoTypeReader window)
    {
        ArgumentNullException.ThrowIfNull(window);
        int length = unpack_to_buffer(Input(data, len));
        window.Init(buffer, 0, length);
    }

    /// <summary>Zeroes the scratch group; the output position starts at 0 in every call.</summary>
    public void clear()
    {
        Array.Clear(tmp);
    }

    internal byte[] pack(ReadOnlySpan<byte> src)
    {
        clear();
        int n = src.Length;
        int bound = n + 2 * ((n + 2047) / 2048) + 2;
        // Every unit but a run's header takes at most the bytes it stands for, so the output stays within the bound;
        // the slack covers the 9 bytes a bitmap unit is stored as.
        ensure(bound + RunHeaderSize + 2 * GroupSize);
        byte[] output = buffer;
        int outputLimit = output.Length - (1 + GroupSize);
        ref byte input = ref MemoryMarshal.GetReference(src);
        ref ulong compress = ref MemoryMarshal.GetArrayDataReference(CompressMasks);

        // The open run: where its output starts, where its source starts, how many groups it holds.
        int runOut = -1;
        int runSrc = 0;
        int runGroups = 0;
        int o = 0;

        for (int i = 0; i < n; i += GroupSize)
        {
            if (o > outputLimit)
                SprotoTypeSize.error("packing error, return size=" + o);
            ulong v = n - i >= GroupSize ? ReadGroup(ref Unsafe.Add(ref input, i)) : tail_group(src[i..]);
            int header = nonzero_bitmap(v);
            int nz = BitOperations.PopCount((uint)header);

            if (nz == GroupSize || (nz >= GroupSize - 2 && runOut >= 0))
            {
                if (runOut >= 0)
                {
                    runGroups++;
                    o += GroupSize;
                    if (runGroups == MaxRunGroups)
                    {
                        write_run(runOut, src[runSrc..], MaxRunGroups * GroupSize);
                        runOut = -1;
                    }
                }
                else
                {
                    runOut = o;
                    runSrc = i;
                    runGroups = 1;
                    o += RunHeaderSize + GroupSize;
                }
            }
            else
            {
                if (runOut >= 0)
                {
                    write_run(runOut, src[runSrc..], runGroups * GroupSize);
                    runOut = -1;
                }
                // The header byte, then the group's non-zero bytes gathered to the front in one 8-byte store.
                ref byte unit = ref output[o];
                unit = (byte)header;
                WriteGroup(ref Unsafe.Add(ref unit, 1), shuffle(v, Unsafe.Add(ref compress, header)), output.Length - o - 1);
                o += 1 + nz;
            }
        }

        if (runOut >= 0)
            write_run(runOut, src[runSrc..], runGroups * GroupSize);

        if (o > bound)
            SprotoTypeSize.error("packing error, return size=" + o);
        return output.AsSpan(0, o).ToArray();
    }

    internal byte[] unpack(ReadOnlySpan<byte> src)
    {
        // Unpacking may replace the buffer with a larger one, so it is read only afterwards.
        int length = unpack_to_buffer(src);
        return buffer.AsSpan(0, length).ToArray();
    }

    /// <summary>Unpacks into <see cref="buffer"/>; returns the bytes written there.</summary>
    private int unpack_to_buffer(ReadOnlySpan<byte> src)
    {
        clear();
        int n = src.Length;
        ref byte input = ref MemoryMarshal.GetReference(src);
        ref ulong expand = ref MemoryMarshal.GetArrayDataReference(ExpandMasks);
        int o = 0;
        int i = 0;

        // While a header and 8 more bytes remain, no bitmap unit can be cut short, and its listed bytes are
        // read as one group and spread back to their places in one shuffle.
        while (n - i > GroupSize)
        {
            int header = Unsafe.Add(ref input, i);
            if (header == RunMarker)
            {
                int run = copy_run(src, i + 1, o);
                o += run;
                i += RunHeaderSize + run;
                continue;
            }
            if (buffer.Length - o < GroupSize)
                grow(o + GroupSize);
            ulong group = shuffle(ReadGroup(ref Unsafe.Add(ref input, i + 1)), Unsafe.Add(ref expand, header));
            WriteGroup(ref buffer[o], group, buffer.Length - o);
            o += GroupSize;
            i += 1 + BitOperations.PopCount((uint)header);
        }

        while (i < n)
        {
            int header = src[i++];
            if (header == RunMarker)
            {
                int run = copy_run(src, i, o);
                o += run;
                i += RunHeaderSize - 1 + run;
                continue;
            }
            int nz = BitOperations.PopCount((uint)header);
            if (n - i < nz)
                SprotoTypeSize.error("invalid unpack stream.");
            if (buffer.Length - o < GroupSize)
                grow(o + GroupSize);
            // The listed bytes are gathered into a zeroed group first, so nothing past the input is read.
            ulong group = shuffle(tail_group(src.Slice(i, nz)), Unsafe.Add(ref expand, header));
            BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(o, GroupSize), group);
            o += GroupSize;
            i += nz;
        }
        return o;
    }

    /// <summary>Copies the run whose count byte is at <paramref name="at"/> to output index <paramref name="o"/>; returns its length.</summary>
    private int copy_run(ReadOnlySpan<byte> src, int at, int o)
    {
        if (at >= src.Length)
            SprotoTypeSize.error("invalid unpack stream.");
        int count = (src[at++] + 1) * GroupSize;
        if (src.Length - at < count)
            SprotoTypeSize.error("invalid unpack stream.");
        if (buffer.Length - o < count)
            grow(o + count);
        copy_groups(src.Slice(at, count), buffer.AsSpan(o, count));
        return count;
    }

    private static ReadOnlySpan<byte> Input(byte[] data, int len)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(len, data.Length);
        return data.AsSpan(0, len == 0 ? data.Length : len);
    }

    /// <summary>Bit i of the result is set when byte i of the group is non-zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int nonzero_bitmap(ulong v)
    {
        // Bit 0 of each byte tells whether the byte is non-zero; the multiply gathers those bits into the top byte.
        ulong nonZero = v | (v >> 4);
        nonZero |= nonZero >> 2;
        nonZero |= nonZero >> 1;
        nonZero &= LowBitOfEachByte;
        return (int)((nonZero * 0x0102040810204080UL) >> 56);
    }

    /// <summary>A group of fewer than 8 bytes, zero-padded in the scratch group.</summary>
    // Kept out of the group loops: inlined, it would cost them registers on every group for the last one.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private ulong tail_group(ReadOnlySpan<byte> bytes)
    {
        Array.Clear(tmp);
        bytes.CopyTo(tmp);
        return BinaryPrimitives.ReadUInt64LittleEndian(tmp);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong ReadGroup(ref byte at)
    {
        ulong v = Unsafe.ReadUnaligned<ulong>(ref at);
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    /// <summary>Stores 8 bytes at <paramref name="at"/>, which the caller has shown to have <paramref name="room"/> bytes up to the array's end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteGroup(ref byte at, ulong v, int room)
    {
        Debug.Assert(room >= GroupSize);
        Unsafe.WriteUnaligned(ref at, BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v));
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

    /// <summary>
    /// Writes a run unit at <paramref name="at"/> for <paramref name="length"/> bytes of <paramref name="source"/>;
    /// what the source lacks of them (a last, partial group) is written as zeros.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void write_run(int at, ReadOnlySpan<byte> source, int length)
    {
        int taken = Math.Min(length, source.Length);
        int padded = (length + GroupSize - 1) / GroupSize * GroupSize;
        buffer[at] = RunMarker;
        buffer[at + 1] = (byte)(padded / GroupSize - 1);
        if (taken == padded)
        {
            copy_groups(source[..taken], buffer.AsSpan(at + RunHeaderSize, taken));
            return;
        }
        source[..taken].CopyTo(buffer.AsSpan(at + RunHeaderSize));
        buffer.AsSpan(at + RunHeaderSize + taken, padded - taken).Clear();
    }

    /// <summary>Copies whole groups; most runs in records are a group or two, too short to pay for a general copy.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void copy_groups(ReadOnlySpan<byte> from, Span<byte> to)
    {
        if (from.Length > 4 * GroupSize || (from.Length & (GroupSize - 1)) != 0 || to.Length != from.Length)
        {
            from.CopyTo(to);
            return;
        }
        ref byte source = ref MemoryMarshal.GetReference(from);
        ref byte target = ref MemoryMarshal.GetReference(to);
        for (int k = 0; k < from.Length; k += GroupSize)
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref target, k), Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref source, k)));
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
