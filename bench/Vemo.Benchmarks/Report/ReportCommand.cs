/*
 * Carries out the report command from option parsing to the written file. Run hands the parsed
 * options to Write, which selects the benchmark classes, runs them through BenchmarkDotNet, adds
 * the start-up rows and passes everything to MarkdownReport. Rows are gathered in the order the
 * report shows them. The repository root anchors the artifacts folder, the default output path and
 * the start-up site.
 */
using System.CommandLine;
using BenchmarkDotNet.Configs;
using Perfolizer.Horology;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Vemo.Benchmarks.Startup;

namespace Vemo.Benchmarks.Report;

/// <summary>
/// "report": every benchmark class in one run (a short job unless --full), then the start-up probes, written as
/// docs/performance.md. Classes that name their own job keep it; the others get the run's job.
/// </summary>
internal static class ReportCommand
{
    /// <summary>
    /// Used for both the job and the header text, so the report states the count that was really
    /// run.
    /// </summary>
    private const int ShortIterations = 5;
    private const int ShortStartupRuns = 5;
    private const int FullStartupRuns = 20;

    // Areas in the order the report lists them; a class of a namespace not named here comes last.
    private static readonly string[] NamespaceOrder = ["Scripting", "Script", "Codec", "Modules", "Pb", "Ui", "Engine", "Skeleton", "Assets", "Net", "Content", "Delivery"];

    public static int Run(string[] args)
    {
        var full = new Option<bool>("--full") { Description = "BenchmarkDotNet's default job (long) instead of the short one." };
        var output = new Option<FileInfo?>("--out") { Description = "The report to write; default docs/performance.md of the repository." };
        var note = new Option<string>("--note") { Description = "A sentence for the report's header, for example how busy the machine was.", DefaultValueFactory = _ => "" };
        var command = new Option<string>("--command") { Description = "The command line to record in the report.", DefaultValueFactory = _ => "bench/run" };
        var filter = new Option<string[]>("--filter") { Description = "Only classes whose name contains one of these words ('Startup' for the start-up probes); the report says it is partial.", AllowMultipleArgumentsPerToken = true };
        var root = new RootCommand("Runs every benchmark and writes the performance report.") { full, output, note, command, filter };
        root.SetAction(result => Write(result.GetValue(full), result.GetValue(output)?.FullName, result.GetValue(note)!, result.GetValue(command)!, result.GetValue(filter) ?? []));
        return root.Parse(args).Invoke();
    }

    private static int Write(bool full, string? output, string note, string command, string[] filter)
    {
        // Looked up first, so a wrong working folder fails before any benchmark has spent time.
        var repository = FindRepository();
        var started = DateTime.UtcNow;
        var loadAtStart = ReportRun.LoadAverage();
        var job = full
            ? Job.Default
            : Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(ShortIterations).WithIterationTime(TimeInterval.FromMilliseconds(250));
        // AsDefault is what lets a class's own job replace this one; without it such a class would
        // run under both.
        var config = DefaultConfig.Instance.AddJob(job.AsDefault()).WithArtifactsPath(Path.Combine(repository, "artifacts", "bench"));
        // Matches a part of the class name, ignoring case and the namespace: "socketsend" selects
        // ClientSocketSendBenchmark. An empty filter accepts everything.
        bool Wanted(string name) => filter.Length == 0 || filter.Any(f => name.Contains(f, StringComparison.OrdinalIgnoreCase));

        // Only public, concrete classes with at least one benchmark method qualify. The sort
        // matters beyond tidiness, since MarkdownReport takes its section order from the rows
        // these classes produce.
        var classes = typeof(ReportCommand).Assembly.GetTypes()
            .Where(t => t.IsPublic && !t.IsAbstract && t.GetMethods().Any(m => m.IsDefined(typeof(BenchmarkDotNet.Attributes.BenchmarkAttribute), false)) && Wanted(t.Name))
            .OrderBy(t => OrderOf(t)).ThenBy(t => t.Name)
            .ToArray();
        var rows = new List<ReportRow>();
        // A filter may match no class and still want the start-up probes, so BenchmarkDotNet is
        // skipped rather than given an empty list.
        if (classes.Length > 0)
        {
            foreach (var summary in BenchmarkRunner.Run(classes, config))
                rows.AddRange(SummaryRows.From(summary));
        }
        if (Wanted("Startup"))
            rows.AddRange(MeasureStartup(repository, full ? FullStartupRuns : ShortStartupRuns));

        var jobText = full
            ? "BenchmarkDotNet's default job"
            : $"short job: 1 launch, 3 warm-up and {ShortIterations} measured iterations of about 250 ms";
        jobText += $"; start-up and lobby from {(full ? FullStartupRuns : ShortStartupRuns)} probe runs of each side";
        if (filter.Length > 0)
            jobText += $"; partial run, only {string.Join(", ", filter)}";
        // Built after the probes, so the elapsed time and the closing load average cover them too.
        var run = new ReportRun(command, started, DateTime.UtcNow - started, jobText, note, loadAtStart, ReportRun.LoadAverage());
        var path = output ?? Path.Combine(repository, "docs", "performance.md");
        File.WriteAllText(path, MarkdownReport.Write(run, rows));
        // Comparing with false leaves out rows whose verdict is null, that is, those without a
        // target or with a failure. Missed targets are only printed; the exit code stays 0.
        Console.WriteLine($"report written to {path}: {rows.Count} rows, {rows.Count(r => r.Target.IsMet(r) == false)} targets missed");
        return 0;
    }

    private static IEnumerable<ReportRow> MeasureStartup(string repository, int runs)
    {
        // The outer finally deletes this folder after the inner one has disposed the site, so the
        // site is gone before its files are.
        var root = Directory.CreateTempSubdirectory("vemo-bench-startup-").FullName;
        try
        {
            var site = StartupSite.StartAsync(root, repository).GetAwaiter().GetResult();
            try
            {
                return new StartupMeasures(site, runs).Measure();
            }
            finally
            {
                site.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or TimeoutException)
        {
            // These exception types become a single failed row, so the benchmark results already
            // collected still reach the report. Other exceptions pass through once the folder is
            // deleted.
            Console.WriteLine($"the start-up probes failed: {e.Message}");
            return [new ReportRow(StartupMeasures.Area, "start-up and lobby", new Figure(0, 0, FigureUnit.Nanoseconds), "—", null, Target.None) { Failure = e.Message }];
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Ranks a class by the last part of its namespace: Vemo.Benchmarks.Net gives "Net", index 9.
    /// An unlisted part, or no namespace at all, gives -1 from the search and is ranked 12, after
    /// the listed ones.
    /// </summary>
    private static int OrderOf(Type type)
    {
        var last = type.Namespace?[(type.Namespace.LastIndexOf('.') + 1)..];
        var index = Array.IndexOf(NamespaceOrder, last);
        return index < 0 ? NamespaceOrder.Length : index;
    }

    /// <summary>
    /// Walks up from the working folder to the nearest one holding Vemo.slnx, so the command works
    /// from any subfolder of the repository.
    /// </summary>
    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vemo.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("run the report inside the repository (no Vemo.slnx above the working folder)");
    }
}
