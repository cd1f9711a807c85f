using System.Globalization;

namespace Vemo.Benchmarks.Report;

/// <summary>What a row should reach, as words for the report and as a test of its figures.</summary>
internal sealed record Target(string Text, Func<ReportRow, bool>? Test)
{
    public static readonly Target None = new("—", null);

    /// <summary>Our time at most <paramref name="ratio"/> times the peer's.</summary>
    public static Target TimeAtMost(double ratio) =>
        new($"≤ {Number(ratio)}× the peer's time", row => row.Ratio <= ratio);

    /// <summary>Our rate (MB/s, packets/s) at least <paramref name="share"/> of the peer's: a time ratio of at most 1 / share.</summary>
    public static Target RateAtLeast(double share) =>
        new($"≥ {Number(share)}× the peer's rate (time ≤ {Number(1 / share)}×)", row => row.Ratio <= 1 / share);

    /// <summary>The peer takes at least <paramref name="times"/> our time.</summary>
    public static Target FasterBy(double times) =>
        new($"≥ {Number(times)}× faster than the peer", row => row.Ratio <= 1 / times);

    /// <summary>
    /// At most <paramref name="frames"/> frames of 1/60 s per file for an update of <paramref name="files"/> files that
    /// runs at 60 frames per second, so our whole time bounds the frames it took.
    /// </summary>
    public static Target FramesPerFileAtMost(double frames, int files) =>
        new($"≤ {Number(frames)} frames per file at 60 frames/s (≤ {Number(files * frames / 60)} s for {files} files)", row => row.Ours.Mean <= files * frames / 60 * 1e9);

    public static readonly Target NoAllocation = new("0 B per operation", row => row.Ours.AllocatedBytes == 0);

    /// <summary>Null when there is nothing to test or nothing was measured.</summary>
    public bool? IsMet(ReportRow row) => Test is null || row.Failure is not null ? null : Test(row);

    private static string Number(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);
}
