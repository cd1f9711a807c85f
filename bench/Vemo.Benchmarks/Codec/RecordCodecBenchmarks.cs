using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Vemo.Benchmarks.Codec.Proto;
using VemoApp;

namespace Vemo.Benchmarks.Codec;

/// <summary>
/// A room of 20 players through the codec (encode + pack, unpack + decode, the latter also with the unpacked
/// bytes kept in the packer) against protobuf encoding and decoding the same message; each category's
/// protobuf run is the baseline.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class RecordCodecBenchmarks
{
    private readonly SprotoBenchRoom sprotoRoom = BenchRooms.Sproto();
    private readonly BenchRoom protobufRoom = BenchRooms.Protobuf();
    private readonly SprotoStream stream = new();
    private readonly SprotoPack pack = new();
    private readonly SprotoTypeReader window = new();
    private byte[] packed = [];
    private byte[] protobufBytes = [];

    [GlobalSetup]
    public void Setup()
    {
        packed = EncodeAndPack();
        protobufBytes = protobufRoom.ToByteArray();
        foreach (var back in new[] { UnpackAndDecode(), UnpackInPlaceAndDecode() })
        {
            if (back.players.Count != BenchRooms.PlayerCount || back.title != sprotoRoom.title)
                throw new InvalidOperationException("the codec did not round-trip the benchmark room");
        }
    }

    [BenchmarkCategory("Encode"), Benchmark(Baseline = true)]
    public byte[] ProtobufEncode() => protobufRoom.ToByteArray();

    [BenchmarkCategory("Encode"), Benchmark]
    public byte[] EncodeAndPack()
    {
        stream.Seek(0, SeekOrigin.Begin);
        sprotoRoom.encode(stream);
        return pack.pack(stream.Buffer, stream.Position);
    }

    [BenchmarkCategory("Decode"), Benchmark(Baseline = true)]
    public BenchRoom ProtobufDecode() => BenchRoom.Parser.ParseFrom(protobufBytes);

    [BenchmarkCategory("Decode"), Benchmark]
    public SprotoBenchRoom UnpackAndDecode()
    {
        var room = new SprotoBenchRoom();
        room.init(pack.unpack(packed), 0);
        return room;
    }

    /// <summary>Unpacked into the packer's own buffer and decoded from there, with no array in between.</summary>
    [BenchmarkCategory("Decode"), Benchmark]
    public SprotoBenchRoom UnpackInPlaceAndDecode()
    {
        var room = new SprotoBenchRoom();
        pack.unpack(packed, 0, window);
        room.init(window);
        return room;
    }
}
