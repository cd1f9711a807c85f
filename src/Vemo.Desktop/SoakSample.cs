using System.Diagnostics;

namespace Vemo.Desktop;

/// <summary>One once-a-minute reading of the process during a soak.</summary>
internal readonly record struct SoakSample(int Minute, long WorkingSetBytes, long GcHeapBytes, int Threads, int Handles, SoakScriptState Scripts)
{
    /// <summary>
    /// Reads the process now. The managed heap is read after a full collection: what is still alive is what a leak
    /// would grow, and the garbage of the last minute would hide it.
    /// </summary>
    public static SoakSample Take(int minute, SoakScriptState scripts)
    {
        var gcHeap = GC.GetTotalMemory(forceFullCollection: true);
        using var process = Process.GetCurrentProcess();
        return new SoakSample(minute, process.WorkingSet64, gcHeap, process.Threads.Count, process.HandleCount, scripts);
    }

    public override string ToString() =>
        $"soak minute {Minute}: working set {Mb(WorkingSetBytes)} MB, GC heap {Mb(GcHeapBytes)} MB, Lua heap {Mb(Scripts.LuaHeapBytes)} MB, " +
        $"{Threads} threads, {Handles} handles; timer runs {Scripts.TimerRuns}, pings sent {Scripts.PingsSent}, answered {Scripts.PingsAnswered}";

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
}
