using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Vemo.Scripting;
using Vemo.Scripting.Modules.Lpeg;

namespace Vemo.Benchmarks.Modules;

/// <summary>
/// A JSON grammar matching a 1 MB document and building its Lua values: our lpeg in our Lua environment
/// against native LPeg, which runs in a lua5.4 child process (one "run" request per operation; the
/// pipe round trip is microseconds against a match of milliseconds). Without lua5.4 and lua-lpeg only
/// our side runs.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class LpegJsonBenchmark
{
    private LuaEnv? _env;
    private LuaFunction? _run;
    private Process? _native;
    private string? _scriptPath;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        LpegModule.Register(_env);
        _env.DoString(LpegJsonScript.Setup, "json_bench");
        _run = _env.GetGlobal<LuaFunction>("run");
        _scriptPath = Path.Combine(Path.GetTempPath(), $"vemo-lpeg-bench-{Environment.ProcessId}.lua");
        File.WriteAllText(_scriptPath, LpegJsonScript.Setup + "\n" + LpegJsonScript.Serve);
        try
        {
            var start = new ProcessStartInfo("lua5.4", _scriptPath)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            _native = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("lua5.4 is not installed: the native LPeg peer is skipped");
        }
        if (Managed() != Native() && _native is not null)
            throw new InvalidOperationException("the two implementations disagree on the document");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_native is { HasExited: false })
        {
            _native.StandardInput.WriteLine("quit");
            _native.WaitForExit(5000);
        }
        _native?.Dispose();
        _env?.Dispose();
        if (_scriptPath is not null)
            File.Delete(_scriptPath);
    }

    [Benchmark(Baseline = true)]
    public long Native()
    {
        if (_native is null)
            return 0;
        _native.StandardInput.WriteLine("run");
        return long.Parse(_native.StandardOutput.ReadLine()!);
    }

    [Benchmark]
    public long Managed() => _run!.Invoke<long>();
}
