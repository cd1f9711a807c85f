using System.Globalization;

namespace Vemo.Fuzz.Tests;

/// <summary>
/// How many inputs each parser gets: 10,000 by default, so the whole suite stays short in CI; VEMO_FUZZ_LONG=1 asks
/// for 1,000,000 each, and VEMO_FUZZ_ITERATIONS=N for exactly N.
/// </summary>
internal static class FuzzBudget
{
    public const int Default = 10_000;
    public const int Long = 1_000_000;

    public static int Iterations { get; } = Read();

    /// <summary>Where each finished target appends its counts (VEMO_FUZZ_REPORT), or null.</summary>
    public static string? ReportFile { get; } = Environment.GetEnvironmentVariable("VEMO_FUZZ_REPORT");

    /// <summary>A single input that takes longer than this counts as a hang.</summary>
    public static readonly TimeSpan InputCap = TimeSpan.FromSeconds(2);

    /// <summary>An input still running after this is a hang that will not end: the run stops with the input named.</summary>
    public static readonly TimeSpan HardCap = TimeSpan.FromSeconds(60);

    private static int Read()
    {
        var explicitCount = Environment.GetEnvironmentVariable("VEMO_FUZZ_ITERATIONS");
        if (int.TryParse(explicitCount, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            return n;
        return Environment.GetEnvironmentVariable("VEMO_FUZZ_LONG") == "1" ? Long : Default;
    }
}
