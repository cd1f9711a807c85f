/*
 * Compares two ways of turning one Lua table into a cookie file. Setup starts the script host,
 * fills Cookies.bench and defines a global serialise function in the same Lua environment. The
 * baseline calls that function and does the encoding and file write in C#, while the other
 * benchmark leaves the job to the cookie manager. Both read the table that setup filled.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Vemo.Scripting;
using VemoApp;

namespace Vemo.Benchmarks.Script;

/// <summary>
/// Writing a cookie table of 1,000 entries (strings, integers, fractions, booleans, 50 sub-tables) to its file. The
/// peer builds the same chunk with a serialiser written in Lua (string.format and table.concat) and saves it the same
/// way, Base64 and "#".
/// </summary>
[MemoryDiagnoser]
public class WriteCookieBenchmarks
{
    /// <summary>
    /// The and/or chain picks a value by i % 4: 4 gives a string with embedded quotes, 1 gives the
    /// integer 1, 2 gives the fraction 0.25, 3 gives true and 7 gives false. The script assigns
    /// into Cookies without creating it, so that global must already exist.
    /// </summary>
    private const string Fill = """
        Cookies.bench = {}
        for i = 1, 950 do
            local kind = i % 4
            Cookies.bench["k" .. i] = kind == 0 and ("text " .. i .. " \"quoted\"") or kind == 1 and i or kind == 2 and i / 8 or (i % 3 == 0)
        end
        for i = 1, 50 do Cookies.bench["t" .. i] = { v = i } end
        """;

    /// <summary>
    /// A sub-table's "or {}" line goes out before its children, because loading the chunk runs top
    /// to bottom and Cookies["bench"]["t1"]["v"] = 1 needs its parent table.
    /// </summary>
    private const string LuaSerialiser = """
        local function emit(out, t, expression)
            for k, v in pairs(t) do
                local entry = expression .. "[" .. (type(k) == "string" and string.format("%q", k) or tostring(k)) .. "]"
                if type(v) == "table" then
                    out[#out + 1] = entry .. " = " .. entry .. " or {}\n"
                    emit(out, v, entry)
                else
                    out[#out + 1] = entry .. " = " .. (type(v) == "string" and string.format("%q", v) or tostring(v)) .. "\n"
                end
            end
        end
        function serialise()
            local out = { "Cookies = Cookies or {}\n", 'Cookies["bench"] = Cookies["bench"] or {}\n' }
            emit(out, Cookies.bench, 'Cookies["bench"]')
            return table.concat(out)
        end
        """;

    private ScriptBenchHost _host = null!;
    private CookiesManager _cookies = null!;
    private LuaFunction _serialise = null!;
    private string _peerPath = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new ScriptBenchHost(new Dictionary<string, string> { ["BaseRequire.lua"] = "", ["NetDispatcher.lua"] = "" });
        _cookies = CookiesManager.GetInstance();
        var env = _host.Host.GetLuaEnv()!;
        env.DoString(Fill);
        env.DoString(LuaSerialiser);
        _serialise = (LuaFunction)env.GetGlobal("serialise")!;
        _peerPath = AppConfig.DataPath + "cookies/peer.cfg";
        // File.WriteAllBytes creates the file but not its folder.
        Directory.CreateDirectory(Path.GetDirectoryName(_peerPath)!);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _serialise.Dispose();
        CookiesManager.Reset();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void LuaSerialiserPeer()
    {
        var chunk = (string)_serialise.Call()[0]!;
        File.WriteAllBytes(_peerPath, Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(chunk)) + "#"));
    }

    [Benchmark]
    public bool WriteCookie() => _cookies.WriteCookie("bench", "bench");
}
