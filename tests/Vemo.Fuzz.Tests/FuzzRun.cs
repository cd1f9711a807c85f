using System.Diagnostics;
using System.Globalization;
using CsCheck;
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
        long inputs = 0, accepted = 0;
        var slowest = TimeSpan.Zero;
        using var watchdog = new Watchdog(target.Name);
        target.Inputs.Sample(input =>
        {
            watchdog.Begin(input);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            var ok = target.Run(input);
            clock.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            watchdog.End();
            inputs++;
            if (ok)
                accepted++;
            if (clock.Elapsed > slowest)
                slowest = clock.Elapsed;
            if (clock.Elapsed > FuzzBudget.InputCap)
                throw new TimeoutException($"{target.Name}: one input took {clock.Elapsed.TotalMilliseconds:F0} ms (cap {FuzzBudget.InputCap.TotalMilliseconds} ms)");
            var bound = target.MemoryBound(input.Length);
            if (allocated > bound)
                throw new InsufficientMemoryException($"{target.Name}: an input of {input.Length} bytes allocated {allocated} bytes (bound {bound})");
        }, iter: FuzzBudget.Iterations, threads: 1, print: Hex);

        var line = string.Create(CultureInfo.InvariantCulture,
            $"{target.Name}: {inputs} inputs, {accepted} accepted, {inputs - accepted} refused, crashes 0, hangs 0, slowest {slowest.TotalMilliseconds:F1} ms, {target.Findings.Count} fault texts");
        string[] lines = [line, .. target.Findings.Take(3).Select(f => "  " + f)];
        foreach (var text in lines)
            output.WriteLine(text);
        if (FuzzBudget.ReportFile is { } report)
            File.AppendAllLines(report, lines);
    }

    public static string Hex(byte[] input) => Convert.ToHexString(input);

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
