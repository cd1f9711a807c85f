using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Vemo.Benchmarks.Delivery;

/// <summary>
/// A remote update of 5 files of 20 MB, signed and unsigned, against a plain sequential HttpClient download of the
/// same list in the same run (target: at least 0.8 of its speed; the Min column gives the best iterations' ratio).
/// Every file is hashed while it streams in, checked and moved into place on the main thread, and the next download
/// starts as soon as the previous one has ended; the update runs at 60 frames per second in real time, as on a phone.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
[MinColumn]
public class LargeUpdateBenchmarks : UpdateBenchmark
{
    [Benchmark(Baseline = true)]
    public Task PlainHttpClientLarge() => Plain("large");

    /// <summary>The engine's download alone, file after file without frames: what the update costs beyond frame pacing.</summary>
    [Benchmark]
    public Task EngineDownloadLarge() => EngineDownload.RunAsync(FolderUrl("large"), DeviceDataFolder);

    /// <summary>The same with the MD5 of each file computed as it streams in, as the update does.</summary>
    [Benchmark]
    public Task EngineDownloadLargeHashed() => EngineDownload.RunAsync(FolderUrl("large"), DeviceDataFolder, hashed: true);

    [IterationSetup(Target = nameof(UpdateLarge))]
    public void PrepareUnsigned() => PrepareUpdate("large");

    [Benchmark]
    public void UpdateLarge() => Update("large", UpdateSite.LargeCount, UpdateSite.LargeSize);

    [IterationSetup(Target = nameof(UpdateLargeSigned))]
    public void PrepareSigned() => PrepareUpdate("large", SigningPublicKey);

    /// <summary>The same update with a signed list.</summary>
    [Benchmark]
    public void UpdateLargeSigned() => Update("large", UpdateSite.LargeCount, UpdateSite.LargeSize);
}
