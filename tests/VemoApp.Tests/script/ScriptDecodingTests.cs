/*
 * Checks the container format for Lua scripts from both ends: ScriptFileFormat writes it and Util
 * reads it back. A container is a 13-byte header followed by a gzip payload that may be enciphered
 * with RC4, using a key mixed from the static cipher table and the payload's length. Most tests
 * place a container in a temporary folder under its digest name and ask for the plain .lua path,
 * which makes the reader fall back to the digest file. Each test instance sets the static table
 * and clears it again when disposed.
 */
using System.IO.Compression;
using System.Text;
using Vemo.Engine.Logging;
using VemoApp.Tests.Assets;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Script;

/// <summary>
/// Every test touching <see cref="Util.ScriptCipherTable"/> lives here; it runs with the other host-statics tests so
/// the table's fallback to the deployment settings never changes under it.
/// </summary>
[Collection(HostStatics.Name)]
public sealed class ScriptDecodingTests : IDisposable
{
    private static readonly byte[] Table = Convert.FromHexString("a1b2c3d4e5f60718");
    private readonly string _root = Directory.CreateTempSubdirectory("vemo-script-").FullName;

    public ScriptDecodingTests() => Util.ScriptCipherTable = Table;

    public void Dispose()
    {
        // Null brings back the fallback to the deployment settings for whatever runs next.
        Util.ScriptCipherTable = null;
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Container_built_independently_decodes_with_key_from_payload_length()
    {
        // Builds the container by hand, without ScriptFileFormat, so that a mistake shared by its
        // encoder and the reader would still show.
        var source = Encoding.UTF8.GetBytes("return { board = 'ok' }\n" + new string('x', 700));
        var payload = Gzip(source);
        var n = payload.Length;
        // Even positions come from the table and odd ones from the payload length: the low byte at
        // 1 and 3, the middle byte at 5 and the high byte at 7.
        var key = new byte[] { Table[0], (byte)n, Table[2], (byte)n, Table[4], (byte)(n >> 8), Table[6], (byte)(n >> 16) };
        // Enciphers the payload in place; its length, which the key depends on, does not change.
        Util.rc4Algorithm(key, payload);
        // Header layout: 7 bytes of signature, the total length in 4 bytes (13 for the header plus
        // the payload), then a version byte and an enciphered flag, both 1.
        var file = Encoding.ASCII.GetBytes("vemo+-*").Concat(BitConverter.GetBytes(13 + n)).Concat(new byte[] { 1, 1 }).Concat(payload).ToArray();

        var path = WriteDigestFile("Game", "Board", file);
        // Board.lua does not exist in the folder, so the bytes can only come from the digest file
        // beside it.
        Assert.Equal(source, Util.GetLuaFileBytes(path.Replace(ScriptFileFormat.DigestFileName("Board"), "Board.lua"), "Game.Board"));
        Assert.Equal(file, ScriptFileFormat.Encode(source, Table));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5000)]
    public void Encode_then_read_round_trips_enciphered_and_plain(int size)
    {
        var source = new byte[size];
        // Seeding with the size makes the random content the same on each run.
        new Random(size).NextBytes(source);
        Assert.Equal(source, Util.getDecryptFileContent(ScriptFileFormat.Encode(source, Table)));
        var plain = ScriptFileFormat.Encode(source, null);
        // Byte 12 is the enciphered flag; encoding without a table leaves it 0, and the reader
        // then needs no key.
        Assert.Equal(0, plain[12]);
        Assert.Equal(source, Util.getDecryptFileContent(plain));
    }

    [Fact]
    public void Key_uses_only_the_low_24_bits_of_the_length()
    {
        var key = ScriptFileFormat.BuildKey(Table, 0x7A345678);
        // For 0x7A345678 the low byte is 78, the middle 56 and the high 34, while the top byte 7A
        // is dropped. The literal holds 34 at position 5 and the Select swaps in 56, giving a1 78
        // c3 78 e5 56 07 34.
        Assert.Equal(new byte[] { 0xa1, 0x78, 0xc3, 0x78, 0xe5, 0x34, 0x07, 0x34 }.Select((b, i) => i == 5 ? (byte)0x56 : b), key);
        Assert.Equal(ScriptFileFormat.BuildKey(Table, 0x00345678), key);
    }

    [Fact]
    public void Rc4_matches_the_published_test_vector()
    {
        var data = Encoding.ASCII.GetBytes("Plaintext");
        Util.rc4Algorithm(Encoding.ASCII.GetBytes("Key"), data);
        Assert.Equal(Convert.FromHexString("BBF316E8D940AF0AD3"), data);
        // An empty key is refused with an exception, since there would be no byte to take in the
        // key schedule.
        Assert.Throws<ArgumentException>(() => Util.rc4Algorithm([], data));
    }

    [Fact]
    public void Rc4_matches_the_textbook_loop_at_every_length_around_its_block_size()
    {
        var key = "a key"u8.ToArray();
        // Covers each length from 0 to 40 and then 1000, so that partial blocks of any size at the
        // end of the data are compared as well as long runs.
        foreach (var length in Enumerable.Range(0, 41).Append(1000))
        {
            var data = new byte[length];
            new Random(length).NextBytes(data);
            // Both routines work in place, so each needs its own copy of the same input.
            var expected = (byte[])data.Clone();
            TextbookRc4(key, expected);
            Util.rc4Algorithm(key, data);
            Assert.True(expected.SequenceEqual(data), $"length {length}");
        }
    }

    /// <summary>
    /// A plain byte-at-a-time RC4 to compare against. The first loop shuffles the numbers 0 to 255
    /// by the key, repeating the key as needed; the second keeps swapping entries and XORs one
    /// table value into each data byte.
    /// </summary>
    private static void TextbookRc4(byte[] key, byte[] data)
    {
        var s = Enumerable.Range(0, 256).ToArray();
        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) % 256;
            (s[i], s[j]) = (s[j], s[i]);
        }
        for (int n = 0, i = 0, j = 0; n < data.Length; n++)
        {
            i = (i + 1) % 256;
            j = (j + s[i]) % 256;
            (s[i], s[j]) = (s[j], s[i]);
            data[n] ^= (byte)s[(s[i] + s[j]) % 256];
        }
    }

    public static TheoryData<string, byte[]> RefusedSilently()
    {
        // Starts from a sound, unenciphered container and spoils one header field per case, so
        // that each refusal has a single cause.
        var good = ScriptFileFormat.Encode("print(1)"u8, null);
        byte[] WithLength(int delta)
        {
            var copy = (byte[])good.Clone();
            // The length field starts at offset 7, right after the signature, and holds the size
            // of the whole container; a delta of 0 would give back the good one.
            BitConverter.GetBytes(good.Length + delta).CopyTo(copy, 7);
            return copy;
        }
        var badVersion = (byte[])good.Clone();
        // Offset 11 is the version byte, which is 1 in a good container.
        badVersion[11] = 2;
        var badSignature = (byte[])good.Clone();
        badSignature[0] = (byte)'V';
        return new()
        {
            { "length one more", WithLength(1) },
            { "length one less", WithLength(-1) },
            { "version 2", badVersion },
            { "signature", badSignature },
            { "shorter than signature", "vemo+"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(RefusedSilently))]
    public void Bad_containers_are_refused_without_a_log_line(string fault, byte[] file)
    {
        // Listens before the read, because this group is told apart from the error group by what
        // gets logged: both yield null, but here there must be no line at all.
        using var log = new LogLines();
        var path = WriteDigestFile("", "Board", file);
        Assert.Null(Util.GetLuaFileBytes(Path.Combine(_root, "Board.lua"), "Board"));
        Assert.True(log.Lines.Count == 0, $"{fault}: {path} logged {log.Lines.Count} lines");
    }

    public static TheoryData<string, byte[]> RefusedWithError()
    {
        // These containers keep a valid signature and fail later, which is why they are logged.
        // The nine-byte cut, for instance, ends two bytes into the four-byte length field.
        var enciphered = ScriptFileFormat.Encode(Encoding.UTF8.GetBytes(new string('a', 300)), Table);
        // Agrees with Table at the odd positions and differs at the even ones, which are those
        // that reach the key.
        var wrongTable = ScriptFileFormat.Encode(Encoding.UTF8.GetBytes(new string('a', 300)), Convert.FromHexString("00b200d400f60018"));
        return new()
        {
            { "truncated header", enciphered[..9] },
            { "truncated payload", Patch(enciphered[..^20]) },
            { "wrong cipher table", wrongTable },
            { "inflates beyond the ratio limit", ScriptFileFormat.Encode(new byte[8 * 1024 * 1024], Table) },
        };

        // Rewrites the length field to match the shortened array, so the header check passes and
        // the failure comes from decoding the payload. Slicing an array makes a copy, so the full
        // container stays intact.
        static byte[] Patch(byte[] cut)
        {
            BitConverter.GetBytes(cut.Length).CopyTo(cut, 7);
            return cut;
        }
    }

    [Theory]
    [MemberData(nameof(RefusedWithError))]
    public void Undecodable_containers_log_the_path_and_yield_null(string fault, byte[] file)
    {
        using var log = new LogLines();
        WriteDigestFile("Game", "Board", file);
        var inFile = Path.Combine(_root, "Game", "Board.lua");
        Assert.True(Util.GetLuaFileBytes(inFile, "Game.Board") is null, fault);
        // One failed read gives exactly one line, and it names the .lua path that was asked for,
        // not the digest file on disk.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Error, line.Type);
        Assert.StartsWith($"SafeReadAllBytes failed! path = {inFile} with err = ", line.Text);
    }

    [Fact]
    public void Only_the_even_positions_of_the_table_matter()
    {
        // Odd positions are overwritten by the length, so only the even bytes of the table matter.
        var source = "local a = 1"u8.ToArray();
        var file = ScriptFileFormat.Encode(source, Table);
        // Replaces the odd bytes after encoding; reading still works because the length supplies
        // those key positions.
        Util.ScriptCipherTable = Table.Select((b, i) => i % 2 == 1 ? (byte)0xEE : b).ToArray();
        Assert.Equal(source, Util.getDecryptFileContent(file));
    }

    [Fact]
    public void Plain_file_wins_and_is_never_decoded()
    {
        // The plain file deliberately holds a well-formed container: getting its bytes back
        // unchanged proves that a file under the plain name is returned as it is.
        var plain = ScriptFileFormat.Encode("print('container as plain text')"u8, null);
        Directory.CreateDirectory(Path.Combine(_root, "Game"));
        File.WriteAllBytes(Path.Combine(_root, "Game", "Board.lua"), plain);
        WriteDigestFile("Game", "Board", ScriptFileFormat.Encode("print('other')"u8, Table));
        Assert.Equal(plain, Util.GetLuaFileBytes(Path.Combine(_root, "Game", "Board.lua"), "Game.Board"));
    }

    [Fact]
    public void Same_last_component_maps_to_one_digest_name_in_each_folder()
    {
        // The digest name is made from the last component alone, so both files are called the same
        // and only the folder keeps them apart. The module name may use a dot or a slash.
        WriteDigestFile("A", "Util", ScriptFileFormat.Encode("return 'A'"u8, Table));
        WriteDigestFile("B", "Util", ScriptFileFormat.Encode("return 'B'"u8, null));
        Assert.Equal("return 'A'"u8.ToArray(), Util.GetLuaFileBytes(Path.Combine(_root, "A", "Util.lua"), "A.Util"));
        Assert.Equal("return 'B'"u8.ToArray(), Util.GetLuaFileBytes(Path.Combine(_root, "B", "Util.lua"), "B/Util"));
    }

    [Fact]
    public void Missing_files_empty_script_and_digest_of_nothing()
    {
        using var log = new LogLines();
        // A missing file and an empty path are ordinary misses: null and no log line.
        Assert.Null(Util.GetLuaFileBytes(Path.Combine(_root, "Nope.lua"), "Nope"));
        Assert.Null(Util.GetLuaFileBytes("", "Nope"));
        Assert.Empty(log.Lines);
        // An empty script decodes to an empty array, which callers can tell from the null of a
        // refusal.
        Assert.Empty(Util.getDecryptFileContent(ScriptFileFormat.Encode([], null))!);
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.MdBuffer([]));
    }

    [Fact]
    public void Gunzip_reads_only_the_given_length()
    {
        var zipped = Gzip("hello"u8.ToArray());
        // The three extra bytes lie beyond the given length and must not be read as part of the
        // stream.
        var padded = zipped.Concat(new byte[] { 1, 2, 3 }).ToArray();
        Assert.Equal("hello"u8.ToArray(), Util.processGZipDecode(padded, zipped.Length));

        // Two members: the trailer names only the last one's size, so the output must outgrow that guess.
        var letters = new Random(7);
        // Random letters compress far less than repeated text, which keeps both the payload and
        // the output large while the last trailer speaks of 4 bytes.
        var big = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 70_000).Select(_ => (char)letters.Next('a', 'z' + 1))));
        var twoMembers = Gzip(big).Concat(Gzip("tail"u8.ToArray())).ToArray();
        Assert.Equal(big.Concat("tail"u8.ToArray()).ToArray(), Util.processGZipDecode(twoMembers, twoMembers.Length));
    }

    [Fact]
    public void Gunzip_trusts_neither_a_lying_trailer_nor_a_bomb()
    {
        var lying = Gzip("hello"u8.ToArray());
        // The last four bytes of a gzip stream state the uncompressed size; here they claim 256
        // MiB for five bytes of text.
        BitConverter.GetBytes(256 * 1024 * 1024).CopyTo(lying, lying.Length - 4);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => Util.processGZipDecode(lying, lying.Length));
        // The ceiling of four times MinInflateLimit shows that the claimed size was not allocated
        // up front. The counter covers the current thread alone, so work elsewhere does not
        // disturb it.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 * Util.MinInflateLimit);

        // Zeros compress extremely well, so a small payload grows to a hundred times
        // MinInflateLimit. The limit in the message is the larger of that minimum and the payload
        // length times MaxInflateRatio.
        var bomb = Gzip(new byte[Util.MinInflateLimit * 100]);
        var error = Assert.Throws<InvalidDataException>(() => Util.processGZipDecode(bomb, bomb.Length));
        Assert.Equal($"script payload of {bomb.Length} bytes inflates beyond {Math.Max(Util.MinInflateLimit, bomb.Length * Util.MaxInflateRatio)} bytes", error.Message);
    }

    /// <summary>
    /// Stores the content where the reader looks when no plain file exists, creating the folder if
    /// needed; an empty folder name means the root itself.
    /// </summary>
    private string WriteDigestFile(string folder, string name, byte[] content)
    {
        var dir = Path.Combine(_root, folder);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, ScriptFileFormat.DigestFileName(name));
        File.WriteAllBytes(path, content);
        return path;
    }

    private static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        // The stream has to be closed before the bytes are taken, because disposing it writes the
        // final block and the trailer. ToArray still works on the closed memory stream.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal))
            gzip.Write(data);
        return output.ToArray();
    }
}
