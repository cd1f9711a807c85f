/*
 * Offers the update lists and files that are unsigned, too long or at odds with each other, and
 * checks that the device keeps what it had. Each test prepares the server and the local files,
 * runs one update, then reads the result text, the log and DataFolder. To make a file differ from
 * its entry, a test calls WriteList first and replaces the file afterwards. Where a response must
 * be endless or lack its length, a RawHttpServer serves the same site folder in place of the
 * UpdateServer. The last test covers the clean-up that follows an accepted update.
 */
using Vemo.Engine.Logging;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Delivery;

/// <summary>What the update accepts: only what a trusted list names, at the listed size and digest, within the caps.</summary>
public sealed class UpdateTrustTests : DeliveryTest
{
    private void Local(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DataFolder + relative)!);
        File.WriteAllText(DataFolder + relative, text);
    }

    [Fact]
    public async Task WithoutASigningKeyTheUpdateIsRefusedNamingTheServerAndNothingIsFetched()
    {
        await using var server = await UpdateServer.StartAsync(Temp.File("site"));
        server.File("lua/main.lua", "os.execute('evil')").WriteList(unsigned: true);
        Local("lua/main.lua", "print(1)");
        using var log = new LogCapture();
        using var host = Start(updateBaseUrl: server.BaseUrl, signingKey: "");

        var run = new UpdateRun(host).Run();

        // The refusal text names the full platform folder URL, which is the base URL plus the
        // folder and a closing slash.
        Assert.Equal(AssetsHotFixManager.UnsignedRefusal(server.BaseUrl + "/AndroidStreamingAssets/"), run.Result);
        Assert.Contains("no update-signing public key", run.Result);
        Assert.Contains(run.Result, log.Texts(LogType.Error));
        // No request at all, not even for the list: the refusal comes before anything is fetched.
        Assert.Empty(server.Requests);
        Assert.Equal("print(1)", File.ReadAllText(DataFolder + "lua/main.lua"));
    }

    [Fact]
    public async Task TheAllowUnsignedSwitchAcceptsAnUnsignedListWithAWarningButStillChecksEveryFile()
    {
        await using var server = await UpdateServer.StartAsync(Temp.File("site"));
        server.File("lua/main.lua", "print(2)").File("lua/other.lua", "print('listed')").WriteList(unsigned: true);
        // Replaced after the list was written, so the list still holds the size and digest of
        // print('listed') while the server now sends other bytes.
        server.File("lua/other.lua", "print('substituted')");
        using var log = new LogCapture();
        using var host = Start(updateBaseUrl: server.BaseUrl, signingKey: "", allowUnsigned: true);

        var run = new UpdateRun(host).Run();

        // Files are judged one by one: main.lua matches its entry and is installed, although
        // other.lua fails in the same run.
        Assert.StartsWith("1 of 2 downloaded resource file(s) did not match", run.Result);
        Assert.Equal("print(2)", File.ReadAllText(DataFolder + "lua/main.lua"));
        Assert.False(File.Exists(DataFolder + "lua/other.lua"));
        Assert.Contains(log.Texts(LogType.Warning), w => w.Contains("accepted unsigned") && w.Contains("allowUnsignedUpdates"));
        // With the switch on and no key, the signature is not even asked for.
        Assert.DoesNotContain(server.Requests, r => r.Contains("files.txt.sig"));
    }

    [Fact]
    public async Task AnEndlessListIsStoppedAtTheCapAndNothingChanges()
    {
        await using var server = await UpdateServer.StartAsync(Temp.File("site"));
        server.File("lua/main.lua", "print(2)").WriteList();
        Local("files.txt", "the extracted list");
        // It serves the same root, but a path ending in /files.txt gets a response without end, so
        // only the cap can stop the fetch.
        using var endless = new RawHttpServer(server.Root) { EndlessPathSuffix = "/files.txt" };
        using var log = new LogCapture();
        using var host = Start(updateBaseUrl: endless.BaseUrl + "40");
        // Changes just this one cap for the run; 64 * 1024 is the 65536 that the log text below
        // must name.
        AppConfig.Deployment = AppConfig.Deployment with { MaxResourceListBytes = 64 * 1024 };

        var run = new UpdateRun(host).Run();

        // The caller gets only the general failure text; the reason, with the limit, goes to the
        // log.
        Assert.Equal(AssetsHotFixManager.ListFetchFailure, run.Result);
        Assert.Contains(log.Texts(LogType.Error), e => e.StartsWith("resource list fetch failed") && e.Contains("more than the limit of 65536 bytes"));
        Assert.Equal("the extracted list", File.ReadAllText(DataFolder + "files.txt"));
    }

    /// <summary>
    /// With an announced length the download can be refused from the header alone. Without one, the
    /// excess shows only by counting the bytes as they arrive. Both ways must end the same.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ADownloadLongerThanItsListedSizeIsStoppedAndTheOldFileKept(bool announcesItsLength)
    {
        var listed = new byte[4096];
        await using var server = await UpdateServer.StartAsync(Temp.File("site"));
        server.File("big.bin", listed).WriteList();
        // The list was written for 4096 bytes, and the server now sends 8388608 for the same path.
        server.File("big.bin", new byte[8 * 1024 * 1024]);
        Local("big.bin", "the old file");
        using var raw = new RawHttpServer(server.Root) { OmitLength = !announcesItsLength };
        using var log = new LogCapture();
        using var host = Start(updateBaseUrl: raw.BaseUrl + "40");

        var run = new UpdateRun(host).Run();

        Assert.StartsWith("1 of 1 downloaded resource file(s) did not match", run.Result);
        Assert.Equal("the old file", File.ReadAllText(DataFolder + "big.bin"));
        Assert.Contains(log.Texts(LogType.Error), e => e.Contains("big.bin") && e.Contains("more than the limit of 4096"));
        // A stopped download must not leave its partial file behind, in DataFolder or any folder
        // below it.
        Assert.Empty(Directory.EnumerateFiles(DataFolder, "*" + UpdateEntry.DownloadSuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public async Task AfterAVerifiedUpdateScriptsTheListDoesNotNameAreRemovedAndLeftoverDownloadsWithThem()
    {
        await using var server = await UpdateServer.StartAsync(Temp.File("site"));
        server.File("lua/main.lua", "print(2)").File("ui_common", "bundle").WriteList();
        // Both listed files already match, so nothing needs downloading, and the clean-up must
        // still take place.
        Local("lua/main.lua", "print(2)");
        Local("lua/LuaMain.lua", "os.execute('a plain twin left in the folder')");
        Local("lua/ui/stale.lua", "return 'an older build'");
        Local("ui_common", "bundle");
        // The leftover lies beside a file that the list names and that is up to date, so no new
        // download would overwrite it.
        Local("ui_common" + UpdateEntry.DownloadSuffix, "half of a killed download");
        // Unlisted as well, but neither a script nor a leftover download, so the clean-up must
        // leave it alone.
        Local("notes.txt", "not a script: kept");

        using var host = Start(updateBaseUrl: server.BaseUrl);
        Assert.Equal(string.Empty, new UpdateRun(host).Run().Result);

        // Compares the whole tree under lua, so the unlisted script in the ui subfolder must be
        // gone too.
        Assert.Equal(["lua/main.lua"], Directory.EnumerateFiles(DataFolder + "lua", "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(DataFolder, f)));
        Assert.False(File.Exists(DataFolder + "ui_common" + UpdateEntry.DownloadSuffix));
        Assert.True(File.Exists(DataFolder + "notes.txt"));
    }
}
