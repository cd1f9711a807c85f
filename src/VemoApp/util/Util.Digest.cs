using System.Security.Cryptography;
using System.Text;
using Vemo.Scripting;

namespace VemoApp;

public static partial class Util
{
    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    [LuaExposed]
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    /// <summary>MD5 of a file's whole content, hashed as a stream; every failure is raised with the "md5file() fail" prefix.</summary>
    [LuaExposed]
    public static string md5file(string file)
    {
        try
        {
            return Md5HexOfFile(file);
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>
    /// MD5 of a file as 32 lower-case hex digits, read sequentially in large blocks; failures are raised as they are.
    /// The content tool digests with this too, so the lists it writes and the host's checks always agree.
    /// </summary>
    public static string Md5HexOfFile(string path)
    {
        // Unbuffered stream, one large block per read: the digest, not copying, is what costs.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(Md5BlockSize);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, Md5BlockSize)) > 0)
                md5.AppendData(buffer, 0, read);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    private const int Md5BlockSize = 1 << 20;
}
