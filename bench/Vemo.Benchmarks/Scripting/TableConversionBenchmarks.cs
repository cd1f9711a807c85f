using BenchmarkDotNet.Attributes;
using KeraLua;
using Vemo.Scripting;

namespace Vemo.Benchmarks.Scripting;

/// <summary>
/// A 100-element Lua table handed to host members taking <c>int[]</c>, <c>List&lt;int&gt;</c> and
/// <c>IReadOnlyList&lt;int&gt;</c>, against a raw KeraLua callback that reads the same table into an array with a
/// hand-written loop of raw API calls (length, raw get, integer read per element). Each benchmark runs
/// <see cref="Calls"/> calls inside one chunk call, so the figures are per conversion.
/// </summary>
[MemoryDiagnoser]
public class TableConversionBenchmarks
{
    private const int Calls = 100;
    private const int Elements = 100;

    private static readonly KeraLua.LuaFunction s_rawSum = RawSum;

    private LuaEnv _env = null!;
    private Vemo.Scripting.LuaFunction _rawLoop = null!;
    private Vemo.Scripting.LuaFunction _arrayLoop = null!;
    private Vemo.Scripting.LuaFunction _listLoop = null!;
    private Vemo.Scripting.LuaFunction _readOnlyLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _env.Expose(typeof(TableTarget), "TableTarget");
        _env.State.Register("rawsum", s_rawSum);
        _env.DoString($"values = {{}} for i = 1, {Elements} do values[i] = i end");
        _rawLoop = Loop("rawsum");
        _arrayLoop = Loop("Host.TableTarget.SumArray");
        _listLoop = Loop("Host.TableTarget.SumList");
        _readOnlyLoop = Loop("Host.TableTarget.SumReadOnlyList");
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw loop into int[] (hand-written)")]
    public long RawLoop() => _rawLoop.Invoke<int, long>(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "table to int[]")]
    public long ToArray() => _arrayLoop.Invoke<int, long>(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "table to List<int>")]
    public long ToList() => _listLoop.Invoke<int, long>(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "table to IReadOnlyList<int>")]
    public long ToReadOnlyList() => _readOnlyLoop.Invoke<int, long>(Calls);

    private Vemo.Scripting.LuaFunction Loop(string function) =>
        (Vemo.Scripting.LuaFunction)_env.DoString(
            $"return function(n) local f, t = {function}, values local x for i = 1, n do x = f(t) end return x end", "bench")[0]!;

    /// <summary>What a binding author would write by hand: the table's length, then one raw read per element.</summary>
    private static int RawSum(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        int length = (int)lua.RawLen(1);
        var values = new int[length];
        for (int k = 0; k < length; k++)
        {
            lua.RawGetInteger(1, k + 1);
            values[k] = (int)lua.ToInteger(-1);
            lua.Pop(1);
        }

        long sum = 0;
        foreach (int v in values)
        {
            sum += v;
        }

        lua.PushInteger(sum);
        return 1;
    }
}
