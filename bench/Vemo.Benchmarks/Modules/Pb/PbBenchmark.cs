using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Vemo.Scripting;
using Vemo.Scripting.Modules.Pb;

namespace Vemo.Benchmarks.Modules.Pb;

/// <summary>
/// Encoding and decoding a four-player game state: scripts through our "pb" module (Lua table ⇄ bytes)
/// against Google.Protobuf's generated classes (object ⇄ bytes) in the same run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class PbBenchmark
{
    private const string Script = """
        local pb = require "pb"
        local players = {}
        for p = 1, 4 do
          local hand = {}
          for c = 1, 13 do hand[c] = { suit = c % 4, rank = (c * p) % 13 + 1 } end
          players[p] = {
            id = 100000 + p, name = "player " .. p, level = 10 * p, coins = 1234567 * p, seat = p,
            online = p % 2 == 0, rating = 1500.5 + p, hand = hand, scores = { 10, 20, 30, p },
            avatar_url = "https://example.invalid/avatar/" .. p .. ".png",
          }
        end
        state = { room_id = 987654321, players = players, round = 7, table = { { suit = 1, rank = 12 } }, status = "playing" }
        encoded = pb.encode("vemo.bench.PlayerState", state)
        function encode() return #pb.encode("vemo.bench.PlayerState", state) end
        function decode() return pb.decode("vemo.bench.PlayerState", encoded).round end
        """;

    private LuaEnv? _env;
    private LuaFunction? _encode;
    private LuaFunction? _decode;
    private PlayerState? _message;
    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        var registry = new PbRegistry();
        var set = new FileDescriptorSet();
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(BenchPlayerReflection.Descriptor.SerializedData));
        registry.Load(set.ToByteArray());
        _env = new LuaEnv();
        PbModule.Register(_env, registry);
        _env.DoString(Script, "pb_bench");
        _encode = _env.GetGlobal<LuaFunction>("encode");
        _decode = _env.GetGlobal<LuaFunction>("decode");
        _bytes = _env.GetGlobal<byte[]>("encoded");
        _message = PlayerState.Parser.ParseFrom(_bytes);
        if (!_message.ToByteArray().AsSpan().SequenceEqual(_bytes))
            throw new InvalidOperationException("the module and the generated classes encode the state differently");
    }

    [GlobalCleanup]
    public void Cleanup() => _env?.Dispose();

    [Benchmark(Baseline = true)]
    public int GeneratedEncode() => _message!.ToByteArray().Length;

    [Benchmark]
    public long ScriptEncode() => _encode!.Invoke<long>();

    [Benchmark]
    public int GeneratedDecode() => PlayerState.Parser.ParseFrom(_bytes).Round;

    [Benchmark]
    public long ScriptDecode() => _decode!.Invoke<long>();
}
