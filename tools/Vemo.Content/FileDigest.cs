using System.Security.Cryptography;

namespace Vemo.Content;

/// <summary>MD5 digests as the resource list writes them: 32 lower-case hexadecimal digits.</summary>
public static class FileDigest
{
    private const int BufferSize = 1 << 20;

    /// <summary>Digest of a whole file, read sequentially in large blocks.</summary>
    public static string Md5Hex(string path)
    {
        // Unbuffered stream, one large block per read: the digest, not copying, is what costs.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, BufferSize)) > 0)
                md5.AppendData(buffer, 0, read);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    public static string Md5Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string Md5Hex(string first, params string[] more) =>
        Md5Hex(System.Text.Encoding.UTF8.GetBytes(string.Join('\n', [first, .. more])));
}
