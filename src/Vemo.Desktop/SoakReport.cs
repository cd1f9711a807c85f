using System.Globalization;

namespace Vemo.Desktop;

/// <summary>
/// The soak's once-a-minute samples (minute 0 is the arrival in the lobby) and its verdict: memory counts as flat when
/// no later sample is more than <see cref="MemoryTolerance"/> above minute 1's (start-up garbage may still be handed
/// back after it, which is no leak), threads and handles when no later sample exceeds minute 1's.
/// </summary>
internal sealed class SoakReport
{
    public const double MemoryTolerance = 0.05;

    private readonly List<SoakSample> _samples = new();

    public IReadOnlyList<SoakSample> Samples => _samples;

    public void Add(SoakSample sample) => _samples.Add(sample);

    /// <summary>One line on the whole run; it needs minute 1 and at least one later minute.</summary>
    public string Summary()
    {
        var settled = _samples.Where(s => s.Minute >= 1).ToArray();
        if (settled.Length < 2)
            return "soak: fewer than two minutes after the first one sampled, nothing to compare";
        var first = settled[0];
        var later = settled[1..];
        var workingSet = Spread(first.WorkingSetBytes, later.Select(s => s.WorkingSetBytes));
        var gcHeap = Spread(first.GcHeapBytes, later.Select(s => s.GcHeapBytes));
        var threads = later.Max(s => s.Threads);
        var handles = later.Max(s => s.Handles);
        var memoryFlat = workingSet.Max <= MemoryTolerance && gcHeap.Max <= MemoryTolerance;
        var countsFlat = threads <= first.Threads && handles <= first.Handles;
        return $"soak: {settled[^1].Minute} minutes; after minute {first.Minute} working set {Percent(workingSet.Min)} to {Percent(workingSet.Max)}, " +
            $"GC heap {Percent(gcHeap.Min)} to {Percent(gcHeap.Max)} ({(memoryFlat ? "flat" : "NOT flat")} within {MemoryTolerance.ToString("0%", CultureInfo.InvariantCulture)}); " +
            $"threads {first.Threads} then at most {threads}, handles {first.Handles} then at most {handles} ({(countsFlat ? "no growth" : "GREW")})";
    }

    private static (double Min, double Max) Spread(long baseline, IEnumerable<long> values)
    {
        var changes = values.Select(v => (v - baseline) / (double)baseline).ToArray();
        return (changes.Min(), changes.Max());
    }

    private static string Percent(double ratio) => ratio.ToString("+0.0%;-0.0%;0.0%", CultureInfo.InvariantCulture);
}
