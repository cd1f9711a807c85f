using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Vemo.Scripting;
using Vemo.Scripting.Modules.Pb;

namespace Vemo.Benchmarks.Modules.Pb;

/// <summary>
/// Encoding and decoding a four-player game state: scripts through our "pb" module (Lua table ⇄ bytes)
/// against Google.Protobuf's generated classes (object ⇄ bytes) in the same run. Two plain-Lua rows bound
/// what any table codec can reach: reading every field of the state (encode must do at least that) and
/// building the decoded tables (decode must do at least that), once with strings cut from the wire bytes
/// as a decoder makes them and once with string constants. Each row is measured in three processes: the targets
/// compare rows, each row runs in processes of its own, and one process's figure moves by about a tenth with its
/// Lua string hash seed and heap layout.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 3, warmupCount: 3, iterationCount: 10)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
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

    /// <summary>
    /// The plain-Lua peers. The builders' source is written from a decoded state, so they make tables of the
    /// same nesting, fields, sizes and values; setup checks that. Strings not on the wire (enum names) are cut
    /// from a separate string, as a decoder copies them from its own name bytes.
    /// </summary>
    private const string PeerScript = """
        local pb = require "pb"
        local decoded = pb.decode("vemo.bench.PlayerState", encoded)
        local names = {}
        local function collect(value)
          if type(value) == "table" then
            for _, v in pairs(value) do collect(v) end
          elseif type(value) == "string" and not encoded:find(value, 1, true) and not names[value] then
            names[value] = true
            names[#names + 1] = value
          end
        end
        collect(decoded)
        local nameText = table.concat(names)
        local function emit(value, cut, out)
          if type(value) == "table" then
            out[#out + 1] = "{"
            for i = 1, #value do
              emit(value[i], cut, out)
              out[#out + 1] = ","
            end
            local keys = {}
            for k in pairs(value) do if type(k) == "string" then keys[#keys + 1] = k end end
            table.sort(keys)
            for _, k in ipairs(keys) do
              out[#out + 1] = k .. "="
              emit(value[k], cut, out)
              out[#out + 1] = ","
            end
            out[#out + 1] = "}"
          elseif type(value) == "string" and cut then
            local from = encoded:find(value, 1, true)
            local source = from and "wire" or "nameText"
            from = from or nameText:find(value, 1, true)
            out[#out + 1] = ("sub(%s, %d, %d)"):format(source, from, from + #value - 1)
          elseif type(value) == "string" then
            out[#out + 1] = ("%q"):format(value)
          elseif math.type(value) == "float" then
            out[#out + 1] = ("%a"):format(value)
          else
            out[#out + 1] = tostring(value)
          end
        end
        local function builder(cut)
          local out = { "local sub, wire, nameText = ... return function() return " }
          emit(decoded, cut, out)
          out[#out + 1] = " end"
          return assert(load(table.concat(out), "=(builder)"))(string.sub, encoded, nameText)
        end
        local function same(a, b)
          if type(a) ~= "table" then return a == b and math.type(a) == math.type(b) end
          if type(b) ~= "table" then return false end
          for k, v in pairs(a) do if not same(v, b[k]) then return false end end
          for k in pairs(b) do if a[k] == nil then return false end end
          return true
        end
        local buildCut, buildConstant = builder(true), builder(false)
        assert(same(buildCut(), decoded) and same(buildConstant(), decoded), "a builder makes other tables than pb.decode")
        function build_cut() return buildCut().round end
        function build_constant() return buildConstant().round end

        -- Every field and element the encoder reads, by name and index, as it reads them.
        function read_all()
          local s = state
          local x = s.room_id
          x = s.round
          x = s.status
          local touched = 3
          local players = s.players
          for i = 1, #players do
            local p = players[i]
            x = p.id x = p.name x = p.level x = p.coins x = p.seat x = p.online x = p.rating x = p.avatar_url
            local hand = p.hand
            for j = 1, #hand do
              local card = hand[j]
              x = card.suit x = card.rank
            end
            local scores = p.scores
            for j = 1, #scores do x = scores[j] end
            touched = touched + 10 + 2 * #hand + #scores
          end
          local cards = s.table
          for j = 1, #cards do
            local card = cards[j]
            x = card.suit x = card.rank
          end
          return touched + 2 * #cards
        end
        """;

    private LuaEnv? _env;
    private LuaFunction? _encode;
    private LuaFunction? _decode;
    private LuaFunction? _buildCut;
    private LuaFunction? _buildConstant;
    private LuaFunction? _readAll;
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
        _env.DoString(PeerScript, "pb_bench_peers");
        _encode = _env.GetGlobal<LuaFunction>("encode");
        _decode = _env.GetGlobal<LuaFunction>("decode");
        _buildCut = _env.GetGlobal<LuaFunction>("build_cut");
        _buildConstant = _env.GetGlobal<LuaFunction>("build_constant");
        _readAll = _env.GetGlobal<LuaFunction>("read_all");
        _bytes = _env.GetGlobal<byte[]>("encoded");
        _message = PlayerState.Parser.ParseFrom(_bytes);
        if (!_message.ToByteArray().AsSpan().SequenceEqual(_bytes))
            throw new InvalidOperationException("the module and the generated classes encode the state differently");
    }

    [GlobalCleanup]
    public void Cleanup() => _env?.Dispose();

    [BenchmarkCategory("Encode"), Benchmark(Baseline = true)]
    public int GeneratedEncode() => _message!.ToByteArray().Length;

    [BenchmarkCategory("Encode"), Benchmark]
    public long ScriptEncode() => _encode!.Invoke<long>();

    [BenchmarkCategory("Encode"), Benchmark(Description = "Lua reads every field")]
    public long LuaReadsEveryField() => _readAll!.Invoke<long>();

    [BenchmarkCategory("Decode"), Benchmark(Baseline = true)]
    public int GeneratedDecode() => PlayerState.Parser.ParseFrom(_bytes).Round;

    [BenchmarkCategory("Decode"), Benchmark]
    public long ScriptDecode() => _decode!.Invoke<long>();

    [BenchmarkCategory("Decode"), Benchmark(Description = "Lua builds the same tables (strings cut from the wire)")]
    public long LuaBuildsTables() => _buildCut!.Invoke<long>();

    [BenchmarkCategory("Decode"), Benchmark(Description = "Lua builds the same tables (string constants)")]
    public long LuaBuildsTablesFromConstants() => _buildConstant!.Invoke<long>();
}
