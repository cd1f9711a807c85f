using BenchmarkDotNet.Running;
using Vemo.Benchmarks.Report;
using Vemo.Benchmarks.Startup;

// "report" runs everything and writes docs/performance.md; "probe" is a start-up probe the report starts; otherwise
// every suite in this assembly, picked with --filter, e.g. --filter '*FrameLoop*'.
return args switch
{
    ["report", .. var rest] => ReportCommand.Run(rest),
    ["probe", .. var rest] => ProbeCommand.Run(rest),
    _ => Run(args),
};

static int Run(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(ReportCommand).Assembly).Run(args);
    return 0;
}
