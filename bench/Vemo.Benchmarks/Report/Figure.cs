namespace Vemo.Benchmarks.Report;

/// <summary>A measured value: its mean, its smallest sample, its unit, and the bytes allocated per operation when known.</summary>
internal sealed record Figure(double Mean, double Min, FigureUnit Unit, long? AllocatedBytes = null);
