namespace Vemo.Benchmarks.Scripting;

/// <summary>The class every binding under test exposes: the same members, the same work.</summary>
public class BenchTarget
{
    public double Count = 1;

    public double Value { get; set; } = 2;

    public static double Add(double a, double b) => a + b;

    public static byte[] Echo(byte[] data) => data;

    public double Sum(double a, double b) => a + b;
}
