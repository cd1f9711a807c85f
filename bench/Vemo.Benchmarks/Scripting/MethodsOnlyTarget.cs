namespace Vemo.Benchmarks.Scripting;

/// <summary>
/// <see cref="BenchTarget"/>'s instance method on a type with nothing else: the binding can hand Lua its method table
/// as <c>__index</c>, so a call is one entry into .NET instead of two.
/// </summary>
public class MethodsOnlyTarget
{
    public double Sum(double a, double b) => a + b;
}
