using System.Diagnostics;
using System.Globalization;
using CsCheck;
using Vemo.Engine.Logging;
using Xunit.Abstractions;

namespace Vemo.Fuzz.Tests;

/// <summary>
/// Runs a target over its budget of inputs on one thread. Each input must end within <see cref="FuzzBudget.InputCap"/>,
/// allocate within the target's bound and escape only as a documented refusal; a hang past
/// <see cref="FuzzBudget.HardCap"/> stops the process, naming the input, since nothing can interrupt it.
/// </summary>
internal static class FuzzRun
{
    public static void Check(IFuzzTarget target, ITestOutputHelper output)
    {
        var tally = new Tally();
        // Refusals log a line each; a million of them would only slow the run down.
        var logging = Log.Enabled;
        Log.Enabled = false;
        try
        {
            Sample(target, tally);
        }
        finally
        {
            Log.Enabled = logging;
        }

        var line = string.Create(CultureInfo.InvariantCulture,
            $"{target.Name}: {tally.Inputs} inputs, {tally.Accepted} accepted, {tally.Inputs - tally.Accepted} refused, crashes 0, hangs 0, slowest {tally.Slowest.TotalMilliseconds:F1} ms, {target.Findings.Count} fault texts");
        string[] lines = [line, .. target.Findings.Take(3).Select(f => "  " + f)];
        foreach (var text in lines)
            output.WriteLine(text);
        if (FuzzBudget.ReportFile is { } report)
            File.AppendAllLines(report, lines);
    }

    public static string Hex(byte[] input) => Convert.ToHexString(input);

    private static void Sample(IFuzzTarget target, Tally tally)
    {
        using var watchdog = new Watchdog(target.Name);
        target.Inputs.Sample(input =>
        {
            watchdog.Begin(input);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            var accepted = target.Run(input);
            clock.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            watchdog.End();
            tally.Add(accepted, clock.Elapsed);
            if (clock.Elapsed > FuzzBudget.InputCap)
                throw new TimeoutException($"{target.Name}: one input took {clock.Elapsed.TotalMilliseconds:F0} ms (cap {FuzzBudget.InputCap.TotalMilliseconds} ms)");
            var bound = target.MemoryBound(input);
            if (allocated > bound)
                throw new InsufficientMemoryException($"{target.Name}: an input of {input.Length} bytes allocated {allocated} bytes (bound {bound})");
        }, iter: FuzzBudget.Iterations, threads: 1, print: Hex);
    }

    /// <summary>Counts of one run; written by the fuzzing thread only.</summary>
    private sealed class Tally
    {
        public long Inputs { get; private set; }

        public long Accepted { get; private set; }

        public TimeSpan Slowest { get; private set; }

        public void Add(bool accepted, TimeSpan took)
        {
            Inputs++;
            if (accepted)
                Accepted++;
            if (took > Slowest)
                Slowest = took;
        }
    }

    /// <summary>Stops the process when one input runs past the hard cap: the test could never end otherwise.</summary>
    private sealed class Watchdog : IDisposable
    {
        private readonly string _target;
        private readonly Timer _timer;
        // Written by the fuzzing thread, read by the timer thread; the input under way and when it began.
        private volatile byte[]? _input;
        private long _startedAt;

        public Watchdog(string target)
        {
            _target = target;
            _timer = new Timer(_ => Inspect(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        }

        public void Begin(byte[] input)
        {
            Volatile.Write(ref _startedAt, Stopwatch.GetTimestamp());
            _input = input;
        }

        public void End() => _input = null;

        public void Dispose() => _timer.Dispose();

        private void Inspect()
        {
            var input = _input;
            if (input is null || Stopwatch.GetElapsedTime(Volatile.Read(ref _startedAt)) < FuzzBudget.HardCap)
                return;
            Environment.FailFast($"{_target}: hang, one input has run for over {FuzzBudget.HardCap}: {Hex(input)}");
        }
    }
}
