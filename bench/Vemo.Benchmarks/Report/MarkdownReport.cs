/*
 * Turns a finished run and its rows into the Markdown text that ReportCommand saves. Write emits
 * the header and legend, then a table per area, and Line renders one row through helpers that
 * scale each figure to a readable unit. Nothing is judged here: ratios come from ReportRow,
 * verdicts from Target, and a missing value becomes a dash.
 */
using System.Globalization;
using System.Text;

namespace Vemo.Benchmarks.Report;

/// <summary>docs/performance.md: how and where the run was made, then one table per area in the order measured.</summary>
internal static class MarkdownReport
{
    public static string Write(ReportRun run, IReadOnlyList<ReportRow> rows)
    {
        var text = new StringBuilder();
        text.AppendLine("# Performance");
        text.AppendLine();
        text.AppendLine($"Written by `{run.Command}` on {run.Started.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} UTC " +
            $"in {run.Elapsed.TotalMinutes:0} minutes; {Environment.ProcessorCount} logical cores; .NET {Environment.Version}; {run.JobText}. " +
            $"One-minute load average {run.LoadAtStart} at the start and {run.LoadAtEnd} at the end.");
        if (run.Note.Length > 0)
        {
            text.AppendLine();
            text.AppendLine("> " + run.Note);
        }
        text.AppendLine();
        text.AppendLine("Every figure below comes from that one run. The peer of a row is measured in the same run; the ratio is our");
        text.AppendLine("mean over the peer's mean (below 1: we are faster or smaller), the min ratio compares the fastest iteration");
        text.AppendLine("of each side. A rate target (MB/s, packets/s) of at least r of the peer's rate is a time ratio of at most 1/r.");
        text.AppendLine("Allocation is per operation of ours. `bench/run --full` makes the full-length run.");
        // Areas come out in the order they first appear in the rows, so the caller's row order
        // decides the section order. Rows of one area share a table even when they are not
        // adjacent.
        foreach (var area in rows.Select(r => r.Area).Distinct())
        {
            text.AppendLine();
            text.AppendLine("## " + area);
            text.AppendLine();
            text.AppendLine("| measure | our mean | peer | peer's mean | ratio | min ratio | allocated | target | met |");
            text.AppendLine("|---|---:|---|---:|---:|---:|---:|---|---|");
            foreach (var row in rows.Where(r => r.Area == area))
                text.AppendLine(Line(row));
        }
        return text.ToString();
    }

    private static string Line(ReportRow row)
    {
        // A failed row can carry a placeholder figure of zero, so it returns before a number is
        // printed, still filling all nine columns.
        if (row.Failure is { } failure)
            return $"| {row.Measure} | — | {row.PeerName} | — | — | — | — | {row.Target.Text} | not measured: {failure} |";
        var met = row.Target.IsMet(row) switch
        {
            true => "yes",
            false => "**no**",
            null => "—",
        };
        return $"| {row.Measure} | {Value(row.Ours)} | {row.PeerName} | {(row.Peer is null ? "—" : Value(row.Peer))} | {Ratio(row.Ratio)} | " +
            $"{Ratio(row.MinRatio)} | {Allocated(row.Ours.AllocatedBytes)} | {row.Target.Text} | {met} |";
    }

    /// <summary>
    /// Rounding is for display only: a ratio of 1.004 prints as 1.00 yet misses a target of 1,
    /// because Target tests the unrounded value.
    /// </summary>
    private static string Ratio(double? ratio) => ratio is { } r ? r.ToString("0.00", CultureInfo.InvariantCulture) : "—";

    private static string Allocated(long? bytes) => bytes is { } b ? Bytes(b) : "—";

    private static string Value(Figure figure) => figure.Unit == FigureUnit.Bytes ? Bytes(figure.Mean) : Time(figure.Mean);

    /// <summary>
    /// The unit is chosen before rounding, so 1500 ns prints as 1.5 µs but 999.9 ns as 1000 ns.
    /// </summary>
    private static string Time(double nanoseconds) => nanoseconds switch
    {
        < 1e3 => Format(nanoseconds, "ns"),
        < 1e6 => Format(nanoseconds / 1e3, "µs"),
        < 1e9 => Format(nanoseconds / 1e6, "ms"),
        _ => Format(nanoseconds / 1e9, "s"),
    };

    private static string Bytes(double bytes) => bytes switch
    {
        < 1024 => Format(bytes, "B"),
        < 1024 * 1024 => Format(bytes / 1024, "KB"),
        _ => Format(bytes / (1024 * 1024), "MB"),
    };

    /// <summary>
    /// Values from 100 up lose their decimals and smaller ones keep at most two: 123.4 becomes 123,
    /// and 12.346 becomes 12.35.
    /// </summary>
    private static string Format(double value, string unit) =>
        (value >= 100 ? value.ToString("0", CultureInfo.InvariantCulture) : value.ToString("0.##", CultureInfo.InvariantCulture)) + " " + unit;
}
