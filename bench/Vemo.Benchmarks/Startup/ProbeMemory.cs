namespace Vemo.Benchmarks.Startup;

/// <summary>A probe's memory line: working set and GC heap in bytes, main-thread bytes allocated per frame.</summary>
internal readonly record struct ProbeMemory(double WorkingSet, double GcHeap, double PerFrame);
