using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Vemo.Engine.Logging;

namespace VemoApp;

/// <summary>Script file reading for the module loader: plain files first, then digest-named encrypted ones.</summary>
public static partial class Util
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
            Rc4(ScriptFileFormat.BuildKey(table, source.Length), source, payload);
            return processGZipDecode(payload, source.Length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(payload);
        }
    }

    /// <summary>Enciphers or deciphers <paramref name="data"/> in place with RC4.</summary>
    public static void rc4Algorithm(byte[] key, byte[] data) => Rc4(key, data, data);

    /// <summary>
    /// RC4 of <paramref name="source"/> into the start of <paramref name="destination"/> (which may be the same memory,
    /// for in place).
    /// </summary>
    private static unsafe void Rc4(byte[] key, ReadOnlySpan<byte> source, Span<byte> destination)
    {
        if (key.Length == 0)
            throw new ArgumentException("RC4 key must have at least one byte", nameof(key));
        if (destination.Length < source.Length)
            throw new ArgumentException("RC4 destination is shorter than its source", nameof(destination));

        // Word-sized state cells (indexes masked to 0..255) and one 64-bit xor per eight key-stream bytes measured
        // fastest; the state lives on the stack, so no bounds checks.
        var s = stackalloc uint[256];
        for (var k = 0u; k < 256; k++)
            s[k] = k;
        var j = 0u;
        for (var k = 0; k < 256; k++)
        {
            j = (j + s[k] + key[k % key.Length]) & 0xFF;
            (s[k], s[j]) = (s[j], s[k]);
        }

        // The next step's s[i] is read before this step's swap is stored, so the j chain does not wait on the store;
        // it only differs from the stored value when the swap wrote that very cell (next == j), which is put right.
        var i = 1u;
        var si = s[1];
        j = 0;
        fixed (byte* from = source, to = destination)
        {
            var p = from;
            var q = to;
            var end = from + source.Length;
            for (; end - p >= 8; p += 8, q += 8)
            {
                // Written out: the JIT keeps the loop of eight as a loop, which costs about a sixth of the time.
                ulong stream = NextKeyByte(s, ref i, ref j, ref si);
                stream |= (ulong)NextKeyByte(s, ref i, ref j, ref si) << 8;
                stream |= (ulong)NextKeyByte(s, ref i, ref j, ref si) << 16;
                stream |= (ulong)NextKeyByte(s, ref i, ref j, ref si) << 24;
                stream |= (ulong)NextKeyByte(s, ref i, ref j, ref si) << 32;
                stream |= (ulong)NextKeyByte(s, ref i, ref j, ref si) << 40;
                stream |= (ulong)NextKeyByte(s, ref i, ref j, ref si) << 48;
                stream |= (ulong)NextKeyByte(s, ref i, ref j, ref si) << 56;
                *(ulong*)q = *(ulong*)p ^ (BitConverter.IsLittleEndian ? stream : BinaryPrimitives.ReverseEndianness(stream));
            }
            for (; p < end; p++, q++)
                *q = (byte)(*p ^ NextKeyByte(s, ref i, ref j, ref si));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe uint NextKeyByte(uint* s, ref uint i, ref uint j, ref uint si)
    {
        j = (j + si) & 0xFF;
        var sj = s[j];
        var next = (i + 1) & 0xFF;
        var sNext = s[next];
        s[i] = sj;
        s[j] = si;
        if (next == j)
            sNext = si;
        var key = s[(si + sj) & 0xFF];
        si = sNext;
        i = next;
        return key;
    }

    /// <summary>The gunzipped content of the first <paramref name="length"/> bytes of <paramref name="content"/>.</summary>
    public static byte[] processGZipDecode(byte[] content, int length)
    {
        using var input = new MemoryStream(content, 0, length, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);

        // The gzip trailer states the size (mod 2^32); trust it only as a first guess for the buffer.
        var expected = length >= 18 ? BinaryPrimitives.ReadInt32LittleEndian(content.AsSpan(length - 4, 4)) : 0;
        var buffer = new byte[Math.Clamp(expected, 0, MaxSizeGuess)];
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
                Array.Resize(ref buffer, Math.Max(buffer.Length * 2, minimumGrowth));
                buffer[total++] = (byte)next;
            }
            var read = gzip.Read(buffer.AsSpan(total));
            if (read == 0)
                break;
            total += read;
        }
        return total == buffer.Length ? buffer : buffer[..total];
    }

    private const int MaxSizeGuess = 256 * 1024 * 1024;

    /// <summary>MD5 of <paramref name="buffer"/> as 32 lower-case hexadecimal digits.</summary>
    public static string MdBuffer(byte[] buffer) => Convert.ToHexStringLower(MD5.HashData(buffer));
}
