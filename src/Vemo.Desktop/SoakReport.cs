using System.Globalization;

namespace Vemo.Desktop;

/// <summary>
/// The soak's once-a-minute samples (minute 0 is the arrival in the lobby) and its verdict. Memory counts as flat when
/// no later sample is more than <see cref="MemoryTolerance"/> above minute 1's (start-up garbage may still be handed
/// back after it, which is no leak). Threads and handles come and go with the thread pool and the sockets, so they
/// count as not growing when the peak of the second half of the minutes is no higher than the peak of the first half.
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
        var memoryFlat = workingSet.Max <= MemoryTolerance && gcHeap.Max <= MemoryTolerance;
        var (firstHalf, secondHalf) = (settled[..(settled.Length / 2)], settled[(settled.Length / 2)..]);
        var (threads, handles) = (Peaks(firstHalf, secondHalf, s => s.Threads), Peaks(firstHalf, secondHalf, s => s.Handles));
        var countsFlat = threads.Second <= threads.First && handles.Second <= handles.First;
        return $"soak: {settled[^1].Minute} minutes; after minute {first.Minute} working set {Percent(workingSet.Min)} to {Percent(workingSet.Max)}, " +
            $"GC heap {Percent(gcHeap.Min)} to {Percent(gcHeap.Max)} ({(memoryFlat ? "flat" : "NOT flat")} within {MemoryTolerance.ToString("0%", CultureInfo.InvariantCulture)}); " +
            $"threads {settled.Min(s => s.Threads)} to {settled.Max(s => s.Threads)}, handles {settled.Min(s => s.Handles)} to {settled.Max(s => s.Handles)}; " +
            $"peaks of the first and second half: threads {threads.First} and {threads.Second}, handles {handles.First} and {handles.Second} ({(countsFlat ? "no growth" : "GREW")})";
    }

    private static (int First, int Second) Peaks(SoakSample[] firstHalf, SoakSample[] secondHalf, Func<SoakSample, int> count) =>
        (firstHalf.Max(count), secondHalf.Max(count));

    private static (double Min, double Max) Spread(long baseline, IEnumerable<long> values)
    {
        var changes = values.Select(v => (v - baseline) / (double)baseline).ToArray();
        return (changes.Min(), changes.Max());
    }

    private static string Percent(double ratio) => ratio.ToString("+0.0%;-0.0%;0.0%", CultureInfo.InvariantCulture);
}
