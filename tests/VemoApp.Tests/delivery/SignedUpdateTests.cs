/*
 * Checks which updates a device accepts from a server: the list must carry a valid signature
 * unless unsigned lists are allowed, its paths must stay in the data folder, and downloads must
 * match it. A test publishes files with UpdateServer, signs the list with _key, places the
 * device's present files with Local, then starts a host and performs one UpdateRun. An empty
 * Result means success; otherwise it holds the failure text. The refusal tests compare DeviceState
 * before and after the run.
 */
using System.Security.Cryptography;
using Vemo.Content.Publish;
using Vemo.Engine.Logging;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Delivery;

public sealed class SignedUpdateTests : DeliveryTest
{
    /// <summary>
    /// A new key pair for each test. The device trusts it only when PublicKey is passed to Start,
    /// which otherwise uses the shared test key.
    /// </summary>
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private string PublicKey => SigningKeys.PublicKeyText(_key);

    public override void Dispose()
    {
        _key.Dispose();
        base.Dispose();
    }

    private void Local(string relative, string text)
    {
        // Tests call this before Start, when the data folder does not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(DataFolder + relative)!);
        File.WriteAllText(DataFolder + relative, text);
    }

    /// <summary>Every file below the data folder with its content, to show a refused update changed nothing.</summary>
    private Dictionary<string, string> DeviceState() =>
        Directory.EnumerateFiles(DataFolder, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllText);

    [Fact]
    public async Task ASignedListIsFetchedWithItsSignatureAndUpdatesWithoutTheUnsignedWarning()
    {
        await using var server = await UpdateServer.StartAsync(Temp.File("site"));
        server.File("lua/main.lua", "print(2)").WriteList(_key);
        Local("lua/main.lua", "print(1)");
        using var log = new LogCapture();
        using var host = Start(updateBaseUrl: server.BaseUrl, signingKey: PublicKey);

        Assert.Equal(string.Empty, new UpdateRun(host).Run().Result);

        Assert.Equal("print(2)", File.ReadAllText(DataFolder + "lua/main.lua"));
        Assert.Contains(server.Requests, r => r.StartsWith("GET /40/AndroidStreamingAssets/files.txt.sig?v="));
        Assert.DoesNotContain(log.Texts(LogType.Warning), w => w.Contains("unsigned"));
    }

    public static TheoryData<string> SignatureFaults => new() { "missing", "list changed after signing", "other key", "truncated" };

    [Theory]
    [MemberData(nameof(SignatureFaults))]
    public async Task AMissingOrBadSignatureEndsWithAFailureTextAndLeavesTheDeviceAsItWas(string fault)
    {
        await using var server = await UpdateServer.StartAsync(Temp.File("site"));
        server.File("lua/main.lua", "os.execute('evil')");
        var signed = server.WriteList(_key);
        var signature = server.Folder + "/files.txt.sig";
        switch (fault)
        {
            case "missing":
                File.Delete(signature);
                break;
            case "list changed after signing":
                // The added entry is well formed, so only the signature, made over the earlier
                // bytes, can reveal the change.
                File.WriteAllBytes(server.Folder + "/files.txt", [.. signed, .. "/lua/extra.lua|d41d8cd98f00b204e9800998ecf8427e|0\r\n"u8]);
                break;
            case "other key":
                // A complete signature over the right bytes, but from a key the device was not
                // given.
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                    File.WriteAllBytes(signature, ResourceListSignature.Sign(signed, other));
                break;
            default:
                // The file is present but holds only the first 40 bytes of the signature.
                File.WriteAllBytes(signature, File.ReadAllBytes(signature)[..40]);
                break;
        }
        Local("lua/main.lua", "print(1)");
        Local("files.txt", "the extracted list");
        // DeviceState throws if the data folder is missing, so it must follow the Local calls.
        var before = DeviceState();
        using var host = Start(updateBaseUrl: server.BaseUrl, signingKey: PublicKey);

        var run = new UpdateRun(host).Run();

        Assert.Contains("signature", run.Result);
        Assert.EndsWith("nothing was updated.", run.Result);
        Assert.Equal(before, DeviceState());
        // The signature is checked before any listed file is requested.
        Assert.DoesNotContain(server.Requests, r => r.Contains("main.lua"));
    }

    /// <summary>
    /// The flag selects a signed or an unsigned list, since a valid signature must not excuse a bad
    /// path. The last entry would stay inside the folder, but its "." step is refused as well.
    /// </summary>
    public static TheoryData<string, bool> EscapingEntries => new()
    {
        { "/../escape.txt", false },
        { "/lua/../../escape.txt", true },
        { "//tmp/escape.txt", false },
        { "/C:/escape.txt", true },
        { "/lua\\..\\..\\escape.txt", false },
        { "/lua/./x.lua", false },
    };

    [Theory]
    [MemberData(nameof(EscapingEntries))]
    public async Task AnEntryThatWouldLeaveTheDataFolderRefusesTheListBeforeAnythingChanges(string path, bool signed)
    {
        await using var server = await UpdateServer.StartAsync(Temp.File("site"));
        server.File("lua/main.lua", "print(2)");
        // The first entry is a valid update whose size, 8, is the length of "print(2)". The bad
        // path comes second, so the test shows that one bad line refuses the whole list and not
        // just its own file.
        server.WriteList(_key, $"/lua/main.lua|{Util.md5("print(2)")}|8\r\n{path}|{Util.md5("x")}|1\r\n", unsigned: !signed);
        Local("lua/main.lua", "print(1)");
        Local("files.txt", "the extracted list");
        var before = DeviceState();
        using var log = new LogCapture();
        using var host = Start(updateBaseUrl: server.BaseUrl, signingKey: signed ? PublicKey : "", allowUnsigned: !signed);

        var run = new UpdateRun(host).Run();

        Assert.Matches(@"line 2 names an unsafe path|outside the data folder \(line 2", run.Result);
        Assert.EndsWith("nothing was updated.", run.Result);
        Assert.Equal(before, DeviceState());
        Assert.Contains(log.Texts(LogType.Error), e => e.StartsWith("refused resource list"));
        Assert.Empty(Directory.EnumerateFiles(Temp.Path, "escape.txt", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task ADownloadThatDoesNotMatchTheSignedListIsDiscardedAndTheOldFileKept()
    {
        await using var server = await UpdateServer.StartAsync(Temp.File("site"));
        server.File("lua/good.lua", "print('good')").File("lua/same_size.lua", "print('AAAA')").File("lua/longer.lua", "print('B')");
        server.WriteList(_key);
        // Swapped after the list was signed. The first replacement has the same 13 characters as
        // the listed text, so only its digest differs; the second is longer than the 10 characters
        // listed for it, so it exceeds the size limit.
        server.File("lua/same_size.lua", "print('EVIL')").File("lua/longer.lua", "print('B'); os.exit()");
        Local("lua/same_size.lua", "print('old')");
        using var log = new LogCapture();
        using var host = Start(updateBaseUrl: server.BaseUrl, signingKey: PublicKey);

        var run = new UpdateRun(host).Run();

        // Mismatches are judged file by file: the good file is still installed although the run
        // ends with a failure text.
        Assert.StartsWith("2 of 3 downloaded resource file(s) did not match the resource list and were discarded", run.Result);
        Assert.Equal("print('good')", File.ReadAllText(DataFolder + "lua/good.lua"));
        Assert.Equal("print('old')", File.ReadAllText(DataFolder + "lua/same_size.lua"));
        // There was no earlier version of this file, so discarding the download leaves none.
        Assert.False(File.Exists(DataFolder + "lua/longer.lua"));
        // Discarded downloads must not leave their temporary files behind either.
        Assert.Empty(Directory.EnumerateFiles(DataFolder, "*" + UpdateEntry.DownloadSuffix, SearchOption.AllDirectories));
        Assert.Contains(log.Texts(LogType.Error), e => e.Contains("lua/same_size.lua") && e.Contains("its digest is"));
        Assert.Contains(log.Texts(LogType.Error), e => e.Contains("lua/longer.lua") && e.Contains("more than the limit of 10"));
    }
}
