using System.Security.Cryptography;

namespace Vemo.Formats;

/// <summary>
/// MD5 of a file as a resource list writes it: 32 lower-case hexadecimal digits. The content tool lists files and
/// the host checks them with this one routine, so the two always agree.
/// </summary>
public static class ResourceDigest
{
    // Unbuffered stream, one large block per read: the digest, not copying, is what costs.
    private const int BlockSize = 1 << 20;

    /// <summary>The digest of the whole file, read sequentially in large blocks; failures are raised as they are.</summary>
    public static string OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, BlockSize)) > 0)
                md5.AppendData(buffer, 0, read);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }
}
