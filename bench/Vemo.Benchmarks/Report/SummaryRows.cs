/*
 * Converts a BenchmarkDotNet summary into report rows. From first compares the benchmarks with
 * their baselines, then adds the configured pairs, and both paths build their rows in Row, which
 * turns a missing figure into a failure. From is a lazy iterator, so its work happens while
 * ReportCommand adds the rows to its list.
 */
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Vemo.Benchmarks.Report;

/// <summary>
/// The report's rows from one BenchmarkDotNet summary: every benchmark that is not its group's baseline against that
/// baseline (the peer of the same run), plus the pairs <see cref="ReportTargets"/> names.
/// </summary>
internal static class SummaryRows
{
    public static IEnumerable<ReportRow> From(Summary summary)
    {
        foreach (var report in summary.Reports)
        {
            var benchmark = report.BenchmarkCase;
            // A baseline gets no row in this loop; it shows up as the peer of the others.
            if (summary.IsBaseline(benchmark))
                continue;
            // Groups keep parameter values apart, so a send with Payload 16 meets the baseline
            // with Payload 16. The peer is null when the group has no baseline.
            var peer = summary.GetBaseline(summary.GetLogicalGroupKey(benchmark));
            yield return Row(summary, benchmark, peer, ReportTargets.For(TypeOf(benchmark).Name, benchmark.Descriptor.WorkloadMethod.Name));
        }
        foreach (var (type, ours, peer, target) in ReportTargets.Pairs)
        {
            foreach (var benchmark in summary.BenchmarksCases.Where(b => TypeOf(b).Name == type && b.Descriptor.WorkloadMethod.Name == ours))
            {
                // Equal parameter text ensures both sides did the same work. Without such a
                // partner the pair is left out and no failed row is made.
                var other = summary.BenchmarksCases.FirstOrDefault(b => TypeOf(b).Name == type && b.Descriptor.WorkloadMethod.Name == peer && b.Parameters.DisplayInfo == benchmark.Parameters.DisplayInfo);
                if (other is not null)
                    yield return Row(summary, benchmark, other, target);
            }
        }
    }

    private static ReportRow Row(Summary summary, BenchmarkCase benchmark, BenchmarkCase? peer, Target target)
    {
        var area = ReportTargets.AreaOf(TypeOf(benchmark));
        var ours = FigureOf(summary, benchmark);
        // Ours cannot be null, so a zero figure stands in; the failure set below keeps it from
        // being printed or judged.
        var row = new ReportRow(area, NameOf(benchmark), ours ?? new Figure(0, 0, FigureUnit.Nanoseconds), peer is null ? "—" : NameOf(peer), peer is null ? null : FigureOf(summary, peer), target);
        if (ours is null)
            return row with { Failure = "did not run; the BenchmarkDotNet log says why" };
        // Having no peer is fine, but a peer without a figure is a failure, since the ratio would
        // be missing.
        if (peer is not null && row.Peer is null)
            return row with { Failure = "the peer did not run; the BenchmarkDotNet log says why" };
        return row;
    }

    private static Figure? FigureOf(Summary summary, BenchmarkCase benchmark)
    {
        // A benchmark that produced no statistics gives null, which Row reports as not run.
        var report = summary[benchmark];
        if (report?.ResultStatistics is not { } statistics)
            return null;
        return new Figure(statistics.Mean, statistics.Min, FigureUnit.Nanoseconds, report.GcStats.GetBytesAllocatedPerOperation(benchmark));
    }

    /// <summary>The class's own words for the benchmark (its description or method name) and its parameters.</summary>
    private static string NameOf(BenchmarkCase benchmark)
    {
        // BenchmarkDotNet puts quotes around some display names, which are trimmed here. A
        // finished name reads like "ClientSocketSendPacket (Payload 16)".
        var name = benchmark.Descriptor.WorkloadMethodDisplayInfo.Trim('\'');
        var parameters = string.Join(", ", benchmark.Parameters.Items.Select(p => $"{p.Name} {p.Value}"));
        return parameters.Length == 0 ? name : $"{name} ({parameters})";
    }

    private static Type TypeOf(BenchmarkCase benchmark) => benchmark.Descriptor.Type;
}
