using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Vemo.Benchmarks.Delivery;

/// <summary>
/// A remote update of 1,000 files of 8 KB from the loopback development server, against a plain sequential
/// HttpClient download of the same list in the same run. The update runs at 60 frames per second in real time, as on
/// a phone; it prints the frames per file (target: at most 2 per small file) and the MB/s. The large files are
/// <see cref="LargeUpdateBenchmarks"/>.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class HotFixUpdateBenchmarks : UpdateBenchmark
{
    [Benchmark(Baseline = true)]
    public Task PlainHttpClientSmall() => Plain("small");

    [IterationSetup(Target = nameof(UpdateSmall))]
    public void PrepareSmall() => PrepareUpdate("small", SigningPublicKey);

    [Benchmark]
    public void UpdateSmall() => Update("small", UpdateSite.SmallCount, UpdateSite.SmallSize);
}
