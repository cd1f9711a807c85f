using System.Security.Cryptography;
using System.Text;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class Util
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

    /// <summary>MD5 of a file as 32 lower-case hex digits (<see cref="ResourceDigest"/>); failures are raised as they are.</summary>
    public static string Md5HexOfFile(string path) => ResourceDigest.OfFile(path);
}
