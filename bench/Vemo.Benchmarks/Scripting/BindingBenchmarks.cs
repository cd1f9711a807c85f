/*
 * Measures the cost of crossing between Lua and .NET in both directions. Setup builds one
 * environment for the binding and one for NLua, puts the targets into their globals, and compiles
 * one small Lua loop per kind of access. The Lua-to-host benchmarks then only start their loop
 * with the iteration count, so the crossing under test happens inside Lua. The host-to-Lua
 * benchmarks loop in C# instead and call a Lua add function each time round.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using Vemo.Scripting;

namespace Vemo.Benchmarks.Scripting;

/// <summary>
/// Lua ↔ host calls through the binding against Lua calling a native C library function (math.max),
/// a raw KeraLua callback, the bare cost of an instance call through two function-pointer entries, and NLua
/// exposing the same class, all in one run. Each Lua-side benchmark runs
/// a loop of <see cref="Calls"/> calls inside one chunk call, so the figures are per call.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BindingBenchmarks
{
    /// <summary>
    /// Serves both as the loop count passed to each chunk and as OperationsPerInvoke. The two must
    /// stay equal, or the reported time per call is scaled wrongly.
    /// </summary>
    private const int Calls = 1000;
    /// <summary>
    /// With grouping by category, each category has a baseline of its own: math.max for this one,
    /// the NLua function call for the other. Ratios are therefore not comparable across the two.
    /// </summary>
    private const string LuaToHost = "Lua to host";
    private const string HostToLua = "host to Lua";

    /// <summary>
    /// Held in a static field because native Lua keeps only a function pointer, which the garbage
    /// collector cannot see. Without a managed reference the delegate could be collected while Lua
    /// can still call it.
    /// </summary>
    private static readonly KeraLua.LuaFunction s_rawAdd = RawAdd;

    private LuaEnv _env = null!;
    /// <summary>
    /// The type name is written in full because KeraLua and Vemo.Scripting are both imported and
    /// each has a LuaFunction, so the short name would be ambiguous.
    /// </summary>
    private Vemo.Scripting.LuaFunction _nativeLoop = null!;
    private Vemo.Scripting.LuaFunction _rawLoop = null!;
    private Vemo.Scripting.LuaFunction _rawPairLoop = null!;
    private Vemo.Scripting.LuaFunction _staticLoop = null!;
    private Vemo.Scripting.LuaFunction _instanceLoop = null!;
    private Vemo.Scripting.LuaFunction _methodsOnlyLoop = null!;
    private Vemo.Scripting.LuaFunction _getLoop = null!;
    private Vemo.Scripting.LuaFunction _setLoop = null!;
    private Vemo.Scripting.LuaFunction _fieldLoop = null!;
    private Vemo.Scripting.LuaFunction _bytesLoop = null!;
    private Vemo.Scripting.LuaFunction _luaAdd = null!;

    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaStaticLoop = null!;
    private NLua.LuaFunction _nluaInstanceLoop = null!;
    private NLua.LuaFunction _nluaGetLoop = null!;
    private NLua.LuaFunction _nluaFieldLoop = null!;
    private NLua.LuaFunction _nluaAdd = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        // Makes the static members reachable from scripts as Host.BenchTarget, the path that the
        // static and bytes loops use. Instance access goes through the separate target global
        // below.
        _env.Expose(typeof(BenchTarget), "BenchTarget");
        _env.State.Register("rawadd", s_rawAdd);
        _env.SetGlobal("target", new BenchTarget());
        _env.Expose(typeof(MethodsOnlyTarget), "MethodsOnlyTarget");
        _env.SetGlobal("methodsOnly", new MethodsOnlyTarget());
        _env.SetGlobal("payload", new byte[1024]);
        // The setup text copies the function into a local, so the loop body pays for a local read
        // and the call, not for a global or table lookup on each iteration.
        _nativeLoop = Loop(_env, "local max = math.max", "max(i, 2)");
        _rawLoop = Loop(_env, "local add = rawadd", "add(i, 2)");
        // The loop's text names the global rawpair but reads it only when the loop runs, so it has
        // to be set before the first benchmark call.
        RawEntryPair.Install(_env.State, "rawpair");
        _rawPairLoop = Loop(_env, "local t = rawpair", "t:Sum(i, 2)");
        _staticLoop = Loop(_env, "local add = Host.BenchTarget.Add", "add(i, 2)");
        _instanceLoop = Loop(_env, "local t = target", "t:Sum(i, 2)");
        _methodsOnlyLoop = Loop(_env, "local t = methodsOnly", "t:Sum(i, 2)");
        _getLoop = Loop(_env, "local t = target", "t.Value");
        // The spliced text becomes "x = i; t.Value = i". A Lua assignment is a statement and
        // yields no value, so x takes i first and the loop still returns a number, 1000 for 1000
        // iterations.
        _setLoop = Loop(_env, "local t = target", "i; t.Value = i");
        _fieldLoop = Loop(_env, "local t = target", "t.Count");
        _bytesLoop = Loop(_env, "local echo, s = Host.BenchTarget.Echo, payload", "echo(s)");
        // Plain Lua code that calls nothing in the host, so the host-to-Lua figures hold the entry
        // into Lua and one addition.
        _luaAdd = (Vemo.Scripting.LuaFunction)_env.DoString("return function(a, b) return a + b end")[0]!;

        _nlua = new NLua.Lua();
        _nlua["target"] = new BenchTarget();
        _nlua.RegisterFunction("nadd", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        // NLuaLoop reads the _nlua field, so it can be called only after that field is assigned.
        // The Lua text matches the binding's loops, which keeps the two comparable.
        _nluaStaticLoop = NLuaLoop("local add = nadd", "add(i, 2)");
        _nluaInstanceLoop = NLuaLoop("local t = target", "t:Sum(i, 2)");
        _nluaGetLoop = NLuaLoop("local t = target", "t.Value");
        _nluaFieldLoop = NLuaLoop("local t = target", "t.Count");
        _nluaAdd = (NLua.LuaFunction)_nlua.DoString("return function(a, b) return a + b end")[0];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _nlua.Dispose();
        _env.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "math.max (native C)")]
    [BenchmarkCategory(LuaToHost)]
    public double NativeCFunction() => _nativeLoop.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "raw KeraLua callback")]
    [BenchmarkCategory(LuaToHost)]
    public double RawKeraLuaCallback() => _rawLoop.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "floor: raw __index + raw method")]
    [BenchmarkCategory(LuaToHost)]
    public double RawEntryPairCall() => _rawPairLoop.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "static call")]
    [BenchmarkCategory(LuaToHost)]
    public double StaticCall() => _staticLoop.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "instance method, type with fields and properties")]
    [BenchmarkCategory(LuaToHost)]
    public double InstanceMethod() => _instanceLoop.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "instance method, methods-only type")]
    [BenchmarkCategory(LuaToHost)]
    public double MethodsOnlyInstanceMethod() => _methodsOnlyLoop.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "property get")]
    [BenchmarkCategory(LuaToHost)]
    public double PropertyGet() => _getLoop.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "property set")]
    [BenchmarkCategory(LuaToHost)]
    public double PropertySet() => _setLoop.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "field get")]
    [BenchmarkCategory(LuaToHost)]
    public double FieldGet() => _fieldLoop.Invoke<int, double>(Calls);

    /// <summary>
    /// The last value of x is the echoed payload and not a number, hence the object result type.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Description = "1 KB byte[] round trip")]
    [BenchmarkCategory(LuaToHost)]
    public object BytesRoundTrip() => _bytesLoop.Invoke<int, object>(Calls);

    /// <summary>
    /// Call returns its results as an array of objects. That array and the boxing of the count
    /// occur once per 1000 iterations, so they add little to the figure per call.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua static call")]
    [BenchmarkCategory(LuaToHost)]
    public object NLuaStaticCall() => _nluaStaticLoop.Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua instance method")]
    [BenchmarkCategory(LuaToHost)]
    public object NLuaInstanceMethod() => _nluaInstanceLoop.Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua property get")]
    [BenchmarkCategory(LuaToHost)]
    public object NLuaPropertyGet() => _nluaGetLoop.Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua field get")]
    [BenchmarkCategory(LuaToHost)]
    public object NLuaFieldGet() => _nluaFieldLoop.Call(Calls)[0];

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "NLua function call")]
    [BenchmarkCategory(HostToLua)]
    public double NLuaFunctionCall()
    {
        // The sum is returned so that the calls have a used result and cannot be optimised away.
        // It comes to 3000.
        double sum = 0;
        for (int i = 0; i < Calls; i++)
        {
            // Unboxing to double needs an exact boxed double. The arguments are floats in Lua, so
            // their sum is a float too; integer arguments could come back as a boxed long and make
            // the cast throw.
            sum += (double)_nluaAdd.Call(1.0, 2.0)[0];
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "function call, two numbers")]
    [BenchmarkCategory(HostToLua)]
    public double FunctionCall()
    {
        double sum = 0;
        for (int i = 0; i < Calls; i++)
        {
            // The type arguments name both parameters and then the result, so the call site needs
            // no object array or cast.
            sum += _luaAdd.Invoke<double, double, double>(1.0, 2.0);
        }

        return sum;
    }

    /// <summary>
    /// For "local add = rawadd" and "add(i, 2)" the chunk returns function(n) local add = rawadd
    /// local x for i = 1, n do x = add(i, 2) end return x end. The setup text runs once per call of
    /// that function, the call text n times. Because it is assigned to x, the call text must start
    /// with an expression. With n = 1000 this one returns 1002; with n = 0, x would stay nil.
    /// </summary>
    private static Vemo.Scripting.LuaFunction Loop(LuaEnv env, string setup, string call) =>
        (Vemo.Scripting.LuaFunction)env.DoString(
            $"return function(n) {setup} local x for i = 1, n do x = {call} end return x end", "bench")[0]!;

    private NLua.LuaFunction NLuaLoop(string setup, string call) =>
        (NLua.LuaFunction)_nlua.DoString($"return function(n) {setup} local x for i = 1, n do x = {call} end return x end")[0];

    /// <summary>The same work as BenchTarget.Add, written the way KeraLua's own callbacks are.</summary>
    private static int RawAdd(IntPtr state)
    {
        // The arguments sit at stack positions 1 and 2. The sum is pushed on top, and the returned
        // 1 tells Lua how many results to take from there.
        var lua = Lua.FromIntPtr(state);
        lua.PushNumber(lua.ToNumber(1) + lua.ToNumber(2));
        return 1;
    }
}
