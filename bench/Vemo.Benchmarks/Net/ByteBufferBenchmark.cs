/*
 * Both sides handle the same five field types in four rounds: int, short, long, float and byte.
 * Setup keeps the output of WriteByteBuffer as the message, and both read benchmarks parse it, so
 * field order and widths must stay the same in all four methods. Results are returned so that the
 * work cannot be discarded as unused.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using VemoApp;

namespace Vemo.Benchmarks.Net;

/// <summary>A 20-field message written and read through <see cref="ByteBuffer"/> against <see cref="BinaryPrimitives"/> on a span.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ByteBufferBenchmark
{
    /// <summary>
    /// Reused by each call of the span writer, which therefore allocates no array; a message takes
    /// 76 of the 256 bytes.
    /// </summary>
    private readonly byte[] _scratch = new byte[256];
    private byte[] _message = null!;

    [GlobalSetup]
    public void Setup() => _message = WriteByteBuffer();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("write")]
    public int WriteBinaryPrimitives()
    {
        // The span carries no position, so the offset moves by each field's width: 4 + 2 + 8 + 4 +
        // 1 = 19 bytes a round, and 76 is returned after four.
        var span = _scratch.AsSpan();
        var at = 0;
        for (var i = 0; i < 4; i++)
        {
            BinaryPrimitives.WriteInt32BigEndian(span[at..], 100000 + i);
            at += 4;
            BinaryPrimitives.WriteInt16BigEndian(span[at..], (short)-i);
            at += 2;
            BinaryPrimitives.WriteInt64BigEndian(span[at..], 1L << (40 + i));
            at += 8;
            BinaryPrimitives.WriteSingleBigEndian(span[at..], 1.5f * i);
            at += 4;
            span[at++] = (byte)i;
        }
        return at;
    }

    [Benchmark]
    [BenchmarkCategory("write")]
    public byte[] WriteByteBuffer()
    {
        var b = new ByteBuffer();
        for (var i = 0; i < 4; i++)
        {
            b.WriteInt(100000 + i);
            b.WriteShort((short)-i);
            b.WriteLong(1L << (40 + i));
            b.WriteFloat(1.5f * i);
            b.WriteByte((byte)i);
        }
        return b.ToBytes();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("read")]
    public long ReadBinaryPrimitives()
    {
        // Reads bytes that ByteBuffer wrote, so it relies on that layout being big-endian and
        // unpadded.
        ReadOnlySpan<byte> span = _message;
        long sum = 0;
        var at = 0;
        for (var i = 0; i < 4; i++)
        {
            sum += BinaryPrimitives.ReadInt32BigEndian(span[at..]);
            at += 4;
            sum += BinaryPrimitives.ReadInt16BigEndian(span[at..]);
            at += 2;
            sum += BinaryPrimitives.ReadInt64BigEndian(span[at..]);
            at += 8;
            // The cast drops the fraction: 0, 1.5, 3 and 4.5 add 0 + 1 + 3 + 4 = 8 to the sum.
            sum += (long)BinaryPrimitives.ReadSingleBigEndian(span[at..]);
            at += 4;
            sum += span[at++];
        }
        return sum;
    }

    [Benchmark]
    [BenchmarkCategory("read")]
    public long ReadByteBuffer()
    {
        var b = new ByteBuffer(_message);
        long sum = 0;
        for (var i = 0; i < 4; i++)
        {
            sum += b.ReadInt();
            sum += b.ReadShort();
            sum += b.ReadLong();
            sum += (long)b.ReadFloat();
            sum += b.ReadByte();
        }
        return sum;
    }
}
