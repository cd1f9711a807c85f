using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Vemo.Formats;

/// <summary>
/// The encrypted script container: "vemo+-*", total length (int32 LE, header included), version 1, a flag byte,
/// then the payload. Flag 1 means RC4 over a gzip stream of the source. The host's reader and the content tool's
/// writer both go through this class so the two can never disagree on the layout or the key.
/// </summary>
public static class ScriptFileFormat
{
    public const string Signature = "vemo+-*";
    public const int SignatureLength = 7;
    public const int HeaderSize = 13;
    public const byte Version = 1;
    public const byte EncryptedFlag = 1;
    public const int CipherTableLength = 8;

    /// <summary>
    /// The per-file RC4 key: the table's even positions, and the low three bytes of the payload length at the odd
    /// ones (byte 0 twice, then bytes 1 and 2).
    /// </summary>
    public static byte[] BuildKey(ReadOnlySpan<byte> table, int payloadLength)
    {
        if (table.Length != CipherTableLength)
            throw new ArgumentException($"script cipher table must be {CipherTableLength} bytes, got {table.Length}", nameof(table));
        var key = table.ToArray();
        key[1] = (byte)payloadLength;
        key[3] = (byte)payloadLength;
        key[5] = (byte)(payloadLength >> 8);
        key[7] = (byte)(payloadLength >> 16);
        return key;
    }

    /// <summary>The name under which an encrypted script lies: MD5 of the module's last name component, plus ".lua".</summary>
    public static string DigestFileName(string lastComponent) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(lastComponent))) + ".lua";

    /// <summary>
    /// A container for <paramref name="source"/>: gzipped and enciphered under <paramref name="cipherTable"/>, or
    /// stored as it is (flag 0) when no table is given.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<byte> source, byte[]? cipherTable)
    {
        byte[] payload;
        if (cipherTable is null)
        {
            payload = source.ToArray();
        }
        else
        {
            payload = Gzip(source);
            Rc4.Apply(BuildKey(cipherTable, payload.Length), payload);
        }

        var file = new byte[HeaderSize + payload.Length];
        Encoding.ASCII.GetBytes(Signature, file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(SignatureLength, 4), file.Length);
        file[11] = Version;
        file[12] = cipherTable is null ? (byte)0 : EncryptedFlag;
        payload.CopyTo(file, HeaderSize);
        return file;
    }

    private static byte[] Gzip(ReadOnlySpan<byte> source)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(source);
        return output.ToArray();
    }
}
