using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Vemo.Content;

namespace Vemo.Benchmarks.Content;

/// <summary>
/// MD5 of a 100 MB file as the content tool lists resources and the host checks them (one shared routine), against
/// .NET's incremental hash fed from a plain buffered file stream over the same file.
/// </summary>
public class FileDigestBenchmarks
{
    private const int FileBytes = 100 * 1024 * 1024;
    private string _file = null!;

    [GlobalSetup]
    public void Setup()
    {
        _file = Path.Combine(Path.GetTempPath(), $"vemo-digest-{Guid.NewGuid():N}.bin");
        var block = new byte[1024 * 1024];
        new Random(7).NextBytes(block);
        using var stream = File.Create(_file);
        for (var written = 0; written < FileBytes; written += block.Length)
            stream.Write(block);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_file);

    [Benchmark(Baseline = true)]
    public string IncrementalHashOverFileStream()
    {
        using var stream = File.OpenRead(_file);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            md5.AppendData(buffer, 0, read);
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    [Benchmark]
    public string ContentToolDigest() => FileDigest.Md5Hex(_file);
}
