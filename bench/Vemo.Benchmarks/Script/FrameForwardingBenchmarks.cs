using BenchmarkDotNet.Attributes;
using KeraLua;
using Vemo.Engine;
using Vemo.Engine.Scene;

namespace Vemo.Benchmarks.Script;

/// <summary>
/// One frame of 0.02 s (one fixed step) with the script host forwarding Update, LateUpdate and FixedUpdate into Lua,
/// against the same frame without the host (the baseline) and three bare protected calls on a raw KeraLua state. The
/// forwarding cost per tick is the host's frame minus the baseline.
/// </summary>
[MemoryDiagnoser]
public class FrameForwardingBenchmarks
{
    private const string Bootstrap = """
        n = 0
        function Update(dt, unscaled) n = n + 1 end
        function LateUpdate() n = n + 1 end
        function FixedUpdate(fixed) n = n + 1 end
        """;

    private ScriptBenchHost _host = null!;
    private HeadlessDriver _emptyDriver = null!;
    private Lua _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new ScriptBenchHost(new Dictionary<string, string>
        {
            ["BaseRequire.lua"] = Bootstrap,
            ["NetDispatcher.lua"] = "function OnReceiveMsgFromServer(id, body) end",
        });
        _host.Driver.Frame();

        _emptyDriver = new HeadlessDriver();
        _ = new SceneObject("root");
        _emptyDriver.Frame();

        _raw = new Lua();
        _raw.DoString(Bootstrap);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _emptyDriver.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutScriptHost() => _emptyDriver.Frame(0.02);

    [Benchmark]
    public void FrameForwardedIntoLua() => _host.Driver.Frame(0.02);

    [Benchmark]
    public void RawKeraLuaThreeCalls()
    {
        _raw.GetGlobal("FixedUpdate");
        _raw.PushNumber(0.02);
        _raw.PCall(1, 0, 0);
        _raw.GetGlobal("Update");
        _raw.PushNumber(0.02);
        _raw.PushNumber(0.02);
        _raw.PCall(2, 0, 0);
        _raw.GetGlobal("LateUpdate");
        _raw.PCall(0, 0, 0);
    }
}
