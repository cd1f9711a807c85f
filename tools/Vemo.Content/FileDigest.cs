using System.Security.Cryptography;
using Vemo.Formats;

namespace Vemo.Content;

/// <summary>MD5 digests as the resource list writes them: 32 lower-case hexadecimal digits.</summary>
public static class FileDigest
{
    /// <summary>Digest of a whole file; the host's own routine, so list and check never differ.</summary>
    public static string Md5Hex(string path) => ResourceDigest.OfFile(path);

    public static string Md5Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string Md5Hex(string first, params string[] more) =>
        Md5Hex(System.Text.Encoding.UTF8.GetBytes(string.Join('\n', [first, .. more])));
}
