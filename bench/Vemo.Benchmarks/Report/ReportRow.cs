namespace Vemo.Benchmarks.Report;

/// <summary>
/// One measure of the report: ours against a peer from the same run. Times are nanoseconds per operation, or bytes for
/// memory measures; the minimum is the fastest (smallest) iteration or run.
/// </summary>
internal sealed record ReportRow(string Area, string Measure, Figure Ours, string PeerName, Figure? Peer, Target Target)
{
    /// <summary>Set when the measure did not run; says why.</summary>
    public string? Failure { get; init; }

    public double? Ratio => Peer is { Mean: > 0 } peer ? Ours.Mean / peer.Mean : null;

    public double? MinRatio => Peer is { Min: > 0 } peer ? Ours.Min / peer.Min : null;
}
