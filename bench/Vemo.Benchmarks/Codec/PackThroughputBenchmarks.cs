using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using VemoApp;

namespace Vemo.Benchmarks.Codec;

/// <summary>
/// Zero-packing 1 MiB of encoded records and unpacking it again, against Span.CopyTo of the same bytes as the
/// bound; MB/s is 1 MiB over the mean.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PackThroughputBenchmarks
{
    public const int Size = 1 << 20;

    private readonly SprotoPack pack = new();
    private readonly byte[] encoded = new byte[Size];
    private readonly byte[] copy = new byte[Size];
    private byte[] packed = [];

    [GlobalSetup]
    public void Setup()
    {
        // Rooms encoded back to back, the way a stream of messages looks before packing.
        var stream = new SprotoStream();
        var room = BenchRooms.Sproto();
        int filled = 0;
        while (filled < Size)
        {
            stream.Seek(0, SeekOrigin.Begin);
            room.turn = filled;
            int length = room.encode(stream);
            int take = Math.Min(length, Size - filled);
            stream.Buffer.AsSpan(0, take).CopyTo(encoded.AsSpan(filled));
            filled += take;
        }
        packed = pack.pack(encoded);
        if (!pack.unpack(packed).AsSpan().SequenceEqual(encoded))
            throw new InvalidOperationException("packing did not round-trip the benchmark bytes");
    }

    [BenchmarkCategory("Pack"), Benchmark(Baseline = true)]
    public void CopyToBeforePack() => encoded.AsSpan().CopyTo(copy);

    [BenchmarkCategory("Pack"), Benchmark]
    public byte[] Pack() => pack.pack(encoded);

    [BenchmarkCategory("Unpack"), Benchmark(Baseline = true)]
    public void CopyToBeforeUnpack() => encoded.AsSpan().CopyTo(copy);

    [BenchmarkCategory("Unpack"), Benchmark]
    public byte[] Unpack() => pack.unpack(packed);
}
