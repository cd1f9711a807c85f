namespace Vemo.Benchmarks.Report;

/// <summary>How the report's run was made, for its header; the load averages say how busy the machine was.</summary>
internal sealed record ReportRun(string Command, DateTime Started, TimeSpan Elapsed, string JobText, string Note, string LoadAtStart, string LoadAtEnd)
{
    /// <summary>The one-minute load average, or "unknown" where the system does not publish it.</summary>
    public static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
}
