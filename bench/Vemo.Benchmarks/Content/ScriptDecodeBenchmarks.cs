using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using VemoApp;

namespace Vemo.Benchmarks.Content;

/// <summary>
/// Reading an enciphered script (RC4 over the gzip stream, then gunzip) against gunzipping the same script's plain
/// gzip stream with <see cref="GZipStream"/> alone: the price of the cipher on top of decompression. Both write into
/// an output sized from the gzip trailer once, as the script reader does, so neither pays for a growing stream.
/// </summary>
[MemoryDiagnoser]
public class ScriptDecodeBenchmarks
{
    private byte[] _container = null!;
    private byte[] _gzip = null!;

    [Params(64 * 1024, 1024 * 1024)]
    public int SourceBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var table = Convert.FromHexString("5c0e93a1d2471b6f");
        Util.ScriptCipherTable = table;
        var source = ScriptLikeText(SourceBytes);
        _container = ScriptFileFormat.Encode(source, table);
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(source);
        _gzip = output.ToArray();
    }

    [Benchmark(Baseline = true)]
    public int GZipStreamAlone()
    {
        using var input = new MemoryStream(_gzip, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        var output = new byte[BinaryPrimitives.ReadInt32LittleEndian(_gzip.AsSpan(_gzip.Length - 4))];
        gzip.ReadExactly(output);
        return output.Length;
    }

    [Benchmark]
    public int Rc4Only()
    {
        var copy = (byte[])_gzip.Clone();
        Util.rc4Algorithm(Convert.FromHexString("5c0e93a1d2471b6f"), copy);
        return copy.Length;
    }

    [Benchmark]
    public int DecipherAndGunzip() => Util.getDecryptFileContent(_container)!.Length;

    /// <summary>Lua-shaped text with enough variety that it compresses like real scripts (about 4:1).</summary>
    private static byte[] ScriptLikeText(int size)
    {
        var random = new Random(42);
        var text = new StringBuilder(size + 200);
        var names = new[] { "board", "player", "score", "dice", "turn", "piece", "cell", "move", "state", "room" };
        while (text.Length < size)
        {
            var a = names[random.Next(names.Length)];
            var b = names[random.Next(names.Length)];
            text.Append($"local function {a}_{random.Next(1000)}({b}, n)\n  if {b}.{a} > {random.Next(100)} then\n    return {b}:{a}(n + {random.Next(10)})\n  end\n  return nil\nend\n");
        }
        return Encoding.UTF8.GetBytes(text.ToString(0, size));
    }
}
