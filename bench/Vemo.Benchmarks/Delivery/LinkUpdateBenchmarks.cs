using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Vemo.Benchmarks.Delivery;

/// <summary>
/// The large update of 5 files of 20 MB, signed and unsigned, through a link of 100 MB/s (800 Mbit/s, a fast phone
/// connection) against the plain sequential HttpClient through the same link in the same run: whether the update
/// keeps the wire busy when the wire, not the machine, is the limit (target: at least 0.8 of the peer's speed).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
[MinColumn]
public class LinkUpdateBenchmarks() : UpdateBenchmark(LinkBytesPerSecond)
{
    private const double LinkBytesPerSecond = 100e6;

    [Benchmark(Baseline = true)]
    public Task PlainHttpClientOverLink() => Plain("large");

    /// <summary>The engine's download with each file hashed as it streams in, file after file without frames.</summary>
    [Benchmark]
    public Task EngineDownloadOverLink() => EngineDownload.RunAsync(FolderUrl("large"), DeviceDataFolder, hashed: true);

    [IterationSetup(Target = nameof(UpdateOverLink))]
    public void PrepareUnsigned() => PrepareUpdate("large");

    [Benchmark]
    public void UpdateOverLink() => Update("large", UpdateSite.LargeCount, UpdateSite.LargeSize);

    [IterationSetup(Target = nameof(UpdateOverLinkSigned))]
    public void PrepareSigned() => PrepareUpdate("large", SigningPublicKey);

    /// <summary>The same update with a signed list.</summary>
    [Benchmark]
    public void UpdateOverLinkSigned() => Update("large", UpdateSite.LargeCount, UpdateSite.LargeSize);
}
