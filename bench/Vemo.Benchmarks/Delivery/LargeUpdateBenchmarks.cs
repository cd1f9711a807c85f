using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Vemo.Benchmarks.Delivery;

/// <summary>
/// A remote update of 5 files of 20 MB over loopback, signed and unsigned, against a plain sequential HttpClient
/// download of the same list in the same run (target: at least 0.8 of its speed; the Min column gives the best
/// iterations' ratio). Every file is hashed while it streams in, checked and moved into place on the main thread, and
/// the next download starts as soon as the previous one has ended; the update runs at 60 frames per second in real
/// time, as on a phone. Loopback is faster than MD5 on most machines, so two more rows bound what any update that
/// checks the list's digests can reach here: the MD5 of the same bytes alone, and the plain client hashing each file.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
[MinColumn]
public class LargeUpdateBenchmarks : UpdateBenchmark
{
    private byte[][]? _files;

    [Benchmark(Baseline = true)]
    public Task PlainHttpClientLarge() => Plain("large");

    /// <summary>The plain client with each file's MD5 taken in its copy loop and compared with the list.</summary>
    [Benchmark]
    public Task PlainHttpClientLargeHashed() => Plain("large", hashed: true);

    /// <summary>The MD5 of the 5 files' bytes, already in memory: the floor of a checked update on a link faster than MD5.</summary>
    [Benchmark]
    public int Md5OfTheFiles()
    {
        // Read on the first (warm-up) call, so the measured calls hash memory only.
        _files ??= PublishedFiles("large").Select(File.ReadAllBytes).ToArray();
        var last = 0;
        foreach (var file in _files)
            last = MD5.HashData(file)[0];
        return last;
    }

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
