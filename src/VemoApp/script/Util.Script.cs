using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Vemo.Engine.Logging;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>Script file reading for the module loader: plain files first, then digest-named encrypted ones.</summary>
public sealed partial class Util
{
    // Main thread only; null means "the deployment's table".
    private static byte[]? _scriptCipherTable;

    /// <summary>
    /// The 8-byte script cipher table: the deployment's (<see cref="AppConfig.Deployment"/>) unless set here.
    /// Without one, enciphered scripts cannot be read.
    /// </summary>
    [Vemo.Scripting.LuaHidden]
    public static byte[]? ScriptCipherTable
    {
        get => _scriptCipherTable ?? AppConfig.Deployment.ScriptCipherTable;
        set => _scriptCipherTable = value;
    }

    /// <summary>
    /// The bytes of the script at <paramref name="inFile"/>, or of its digest-named encrypted twin, decoded; null when
    /// neither exists or the file cannot be decoded (logged).
    /// </summary>
    [LuaExposed]
    public static byte[]? GetLuaFileBytes(string inFile, string oldFileName)
    {
        try
        {
            var lastComponent = oldFileName.Split('.')[^1].Split('/')[^1];
            if (string.IsNullOrEmpty(inFile))
                return null;
            if (File.Exists(inFile))
                return File.ReadAllBytes(inFile);

            var plainName = lastComponent + ".lua";
            if (inFile.IndexOf(plainName, StringComparison.Ordinal) > 0)
            {
                var digestPath = inFile.Replace(plainName, ScriptFileFormat.DigestFileName(lastComponent), StringComparison.Ordinal);
                if (File.Exists(digestPath))
                    return getDecryptFileContent(File.ReadAllBytes(digestPath));
            }
            return null;
        }
        catch (Exception e)
        {
            Vemo.Engine.Logging.Log.Error(string.Format("SafeReadAllBytes failed! path = {0} with err = {1}", inFile, e.Message));
            return null;
        }
    }

    /// <summary>
    /// The script inside an encrypted container, or null for a wrong signature, length or version. A header cut short
    /// after the signature, a missing cipher table or a payload that does not gunzip throws.
    /// </summary>
    [LuaExposed]
    public static byte[]? getDecryptFileContent(byte[] fp)
    {
        const int signatureLength = ScriptFileFormat.SignatureLength;
        if (fp.Length < signatureLength || Encoding.UTF8.GetString(fp, 0, signatureLength) != ScriptFileFormat.Signature)
            return null;
        if (fp.Length < ScriptFileFormat.HeaderSize - 2)
            throw new InvalidDataException($"encrypted script header is truncated: {fp.Length} of {ScriptFileFormat.HeaderSize} bytes");
        var totalLength = BinaryPrimitives.ReadInt32LittleEndian(fp.AsSpan(signatureLength, 4));
        if (totalLength != fp.Length)
            return null;
        if (fp.Length < ScriptFileFormat.HeaderSize)
            throw new InvalidDataException($"encrypted script header is truncated: {fp.Length} of {ScriptFileFormat.HeaderSize} bytes");
        if (fp[11] != ScriptFileFormat.Version)
            return null;

        var source = fp.AsSpan(ScriptFileFormat.HeaderSize);
        if (fp[12] != ScriptFileFormat.EncryptedFlag)
            return source.ToArray();

        var table = ScriptCipherTable
            ?? throw new InvalidOperationException("script cipher table is not configured (deployment setting scriptCipherTable)");
        // The deciphered gzip stream lives only until it is inflated, so it goes to a pooled buffer: the script is
        // then the one array a read allocates (a large script's stream would otherwise be a second large-heap array).
        var payload = ArrayPool<byte>.Shared.Rent(source.Length);
        try
        {
            Rc4.Apply(ScriptFileFormat.BuildKey(table, source.Length), source, payload);
            return processGZipDecode(payload, source.Length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(payload);
        }
    }

    /// <summary>Enciphers or deciphers <paramref name="data"/> in place with RC4.</summary>
    [LuaExposed]
    public static void rc4Algorithm(byte[] key, byte[] data) => Rc4.Apply(key, data);

    /// <summary>
    /// The gunzipped content of the first <paramref name="length"/> bytes of <paramref name="content"/>, read in chunks.
    /// The result may be at most <see cref="MaxInflateRatio"/> times the input (and never less than
    /// <see cref="MinInflateLimit"/>): scripts compress far less than that, and a tiny file must not claim memory it
    /// could not hold honestly.
    /// </summary>
    /// <exception cref="InvalidDataException">The stream is not gzip, or inflates beyond the limit.</exception>
    [LuaExposed]
    public static byte[] processGZipDecode(byte[] content, int length)
    {
        using var input = new MemoryStream(content, 0, length, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);

        var limit = (int)Math.Min(Array.MaxLength, Math.Max(MinInflateLimit, (long)length * MaxInflateRatio));
        // The gzip trailer states the size (mod 2^32); trust it only as a first guess for the buffer, within the limit.
        var expected = length >= 18 ? BinaryPrimitives.ReadInt32LittleEndian(content.AsSpan(length - 4, 4)) : 0;
        var buffer = new byte[Math.Clamp(expected, 0, Math.Min(limit, MaxSizeGuess))];
        var total = 0;
        const int minimumGrowth = 65536;
        while (true)
        {
            if (total == buffer.Length)
            {
                // Exactly full: done if the stream has nothing more, else grow and go on.
                var next = gzip.ReadByte();
                if (next < 0)
                    return buffer;
                if (total >= limit)
                    throw new InvalidDataException($"script payload of {length} bytes inflates beyond {limit} bytes");
                Array.Resize(ref buffer, (int)Math.Min(limit, Math.Max((long)buffer.Length * 2, minimumGrowth)));
                buffer[total++] = (byte)next;
            }
            var read = gzip.Read(buffer.AsSpan(total));
            if (read == 0)
                break;
            total += read;
        }
        return total == buffer.Length ? buffer : buffer[..total];
    }

    /// <summary>How many times its gzip size a script may inflate to.</summary>
    public const int MaxInflateRatio = 256;

    /// <summary>The inflate limit of the smallest payloads.</summary>
    public const int MinInflateLimit = 64 * 1024;

    private const int MaxSizeGuess = 16 * 1024 * 1024;

    /// <summary>MD5 of <paramref name="buffer"/> as 32 lower-case hexadecimal digits.</summary>
    [LuaExposed]
    public static string MdBuffer(byte[] buffer) => Convert.ToHexStringLower(MD5.HashData(buffer));
}
