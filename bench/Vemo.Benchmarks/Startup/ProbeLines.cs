using System.Diagnostics;
using System.Globalization;

namespace Vemo.Benchmarks.Startup;

/// <summary>The lines a probe process writes for the run that started it.</summary>
internal static class ProbeLines
{
    /// <summary>Written right after the first frame that shows the screen was presented.</summary>
    public const string Shown = "probe: shown";

    public const string MemoryPrefix = "probe: memory ";

    /// <summary>
    /// The memory line after <paramref name="frames"/> measured frames that allocated <paramref name="allocated"/> bytes
    /// on the main thread: working set, managed heap after a full collection, bytes per frame.
    /// </summary>
    public static string Memory(long allocated, int frames)
    {
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        using var process = Process.GetCurrentProcess();
        return MemoryPrefix + string.Join(' ', process.WorkingSet64, heap, (allocated / (double)frames).ToString("R", CultureInfo.InvariantCulture));
    }

    public static ProbeMemory ParseMemory(string line)
    {
        var parts = line[MemoryPrefix.Length..].Split(' ');
        return new ProbeMemory(double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture));
    }
}
