using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;

namespace Vemo.Benchmarks.Delivery;

/// <summary>
/// A remote update of 1,000 files of 8 KB and of 5 files of 20 MB from the loopback development server, against a
/// plain sequential HttpClient download of the same list in the same run. The update runs at 60 frames per second
/// in real time, as on a phone; it prints the frames per file (target: at most 2 per small file) and the MB/s.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class HotFixUpdateBenchmarks
{
    private readonly HttpClient _http = new();
    private string _root = string.Empty;
    private UpdateSite _site = null!;

    private string DataRoot => _root + "/device";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "vemo-bench-update-" + Environment.ProcessId);
        _site = UpdateSite.StartAsync(_root + "/site").GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _site.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _http.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    // Every invocation starts from a device that has none of the files.
    [IterationSetup]
    public void EmptyDevice()
    {
        if (Directory.Exists(DataRoot))
            Directory.Delete(DataRoot, recursive: true);
        Directory.CreateDirectory(DataRoot);
    }

    [BenchmarkCategory("small"), Benchmark(Baseline = true)]
    public Task PlainHttpClientSmall() => Plain("small");

    [BenchmarkCategory("small"), Benchmark]
    public void UpdateSmall() => Update("small", UpdateSite.SmallCount, UpdateSite.SmallSize);

    [BenchmarkCategory("large"), Benchmark(Baseline = true)]
    public Task PlainHttpClientLarge() => Plain("large");

    /// <summary>The engine's download alone, file after file without frames: what the update costs beyond frame pacing.</summary>
    [BenchmarkCategory("large"), Benchmark]
    public Task EngineDownloadLarge() =>
        EngineDownload.RunAsync(_site.BaseUrl("large") + "/" + UpdateSite.PlatformFolder + "/", DataRoot + "/vemoapp/");

    [BenchmarkCategory("large"), Benchmark]
    public void UpdateLarge() => Update("large", UpdateSite.LargeCount, UpdateSite.LargeSize);

    /// <summary>The same update with a signed list: each file is also checked against its listed digest and size.</summary>
    [BenchmarkCategory("large"), Benchmark]
    public void UpdateLargeSigned() => Update("large", UpdateSite.LargeCount, UpdateSite.LargeSize, _site.PublicKey);

    private Task Plain(string set) =>
        new PlainDownload(_http).RunAsync(_site.BaseUrl(set) + "/" + UpdateSite.PlatformFolder + "/", DataRoot + "/vemoapp/");

    private void Update(string set, int files, int size, string signingKey = "")
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = PacedUpdate.Run(_site.BaseUrl(set), DataRoot, signingKey);
        var megabytes = (double)files * size / (1024 * 1024);
        Console.WriteLine($"// update {set}{(signingKey.Length > 0 ? " signed" : "")}: {frames} frames for {files} files = {(double)frames / files:0.00} frames per file, {megabytes / clock.Elapsed.TotalSeconds:0.0} MB/s");
    }
}
