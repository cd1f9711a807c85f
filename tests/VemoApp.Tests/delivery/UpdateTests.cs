/*
 * Runs whole remote updates against a local server and checks the result text, the progress
 * reports, the requests made and the files left in DataFolder. A typical test fills the server
 * folder, calls WriteList, puts local files in place, starts a host and lets UpdateRun run frames
 * until on_ok delivers its text. An empty text means success, any other text says what failed.
 * WriteList without a text scans the folder as it stands, so the served files must be added before
 * it.
 */
using System.Text.RegularExpressions;
using Vemo.Engine.Logging;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Delivery;

public sealed class UpdateTests : DeliveryTest
{
    /// <summary>
    /// The cast keeps the low byte, so the values wrap: index 9 gives 279, stored as 23.
    /// </summary>
    private static readonly byte[] ThreeMegabytes = Enumerable.Range(0, 3 * 1024 * 1024).Select(i => (byte)(i * 31)).ToArray();

    private void Local(string relative, string text)
    {
        // Paths are joined by plain concatenation, so DataFolder has to end with a separator.
        Directory.CreateDirectory(Path.GetDirectoryName(DataFolder + relative)!);
        File.WriteAllText(DataFolder + relative, text);
    }

    [Fact]
    public async Task AListIdenticalToTheLocalFilesDownloadsNothingAndEndsInTheFrameTheListArrives()
    {
        await using var server = await UpdateServer.StartAsync(Temp.File("site"));
        server.File("lua/main.lua", "print(1)").File("ui_common", "bundle").WriteList();
        Local("lua/main.lua", "print(1)");
        Local("ui_common", "bundle");
        using var log = new LogCapture();
        using var host = Start(updateBaseUrl: server.BaseUrl);

        var run = new UpdateRun(host).Run();

        Assert.Equal(string.Empty, run.Result);
        // With nothing to download, on_ok must not be put off to the end-of-frame phase.
        Assert.True(run.EndedInUpdatePhase);
        Assert.Empty(run.Updates);
        Assert.Empty(run.Tips);
        // The two requests are the list and its signature; a third would mean that a file was
        // fetched needlessly.
        Assert.Equal(2, server.Requests.Count);
        Assert.Contains(server.Requests, r => Regex.IsMatch(r, @"^GET /40/AndroidStreamingAssets/files\.txt\?v=\d{14} -> 200 "));
        Assert.Contains(server.Requests, r => Regex.IsMatch(r, @"^GET /40/AndroidStreamingAssets/files\.txt\.sig\?v=\d{14} -> 200 "));
        // The fetched list is stored locally even when no file had to change.
        Assert.Equal(File.ReadAllBytes(server.Folder + "/files.txt"), File.ReadAllBytes(DataFolder + "files.txt"));
    }

    [Fact]
    public async Task OneChangedFileIsDownloadedBesideTheOldOneAndReplacesItWithTipsUpToItsFullSize()
    {
        await using var server = await UpdateServer.StartAsync(Temp.File("site"));
        server.File("lua/main.lua", "print(1)").File("big.bin", ThreeMegabytes).WriteList();
        Local("lua/main.lua", "print(1)");
        Local("big.bin", "an older build");
        using var host = Start(updateBaseUrl: server.BaseUrl);

        // UpdateRun evaluates this at the first progress callback and keeps that first answer, so
        // it tells whether the old file was still there when downloading began.
        var run = new UpdateRun(host) { AtDownloadStart = () => File.Exists(DataFolder + "big.bin") }.Run();

        Assert.Equal(string.Empty, run.Result);
        Assert.Equal([(0f, AssetsHotFixManager.StartDownloadTips)], run.Updates);
        Assert.True(run.AtDownloadStartResult, "the old file was removed before its replacement was checked");
        Assert.Equal((1f, string.Empty), run.Tips[^1]);
        // The last tip is the (1, empty) one that clears the display, so the last visible text is
        // the one before it. 3145728 bytes are shown as 3.00MB.
        var lastShown = run.Tips[^2];
        Assert.StartsWith("3.00MB/3.00MB   ", lastShown.Text);
        Assert.Matches(@"   \d+\.\d\dkb/s$", lastShown.Text);
        Assert.Equal(1f, lastShown.Ratio);
        Assert.Equal(ThreeMegabytes, File.ReadAllBytes(DataFolder + "big.bin"));
        Assert.Contains(server.Requests, r => Regex.IsMatch(r, @"^GET /40/AndroidStreamingAssets/big\.bin\?v=\d{14} -> 200 3145728 bytes"));
        Assert.DoesNotContain(server.Requests, r => r.Contains("main.lua"));
        // UpdateRun set this callback in its constructor; the update has dropped it by the time it
        // ends.
        Assert.Null(host.HotFix.downloadTipsAction);
    }

    /// <summary>
    /// 5 March 2024, 14:07:09 becomes 2024, 07 (minute), 05 (day), 02 (hour), 07 (minute), 09
    /// (second).
    /// </summary>
    [Fact]
    public void TheVersionTokenPutsTheMinuteWhereTheMonthWouldBeAndUsesTheTwelveHourClock() =>
        Assert.Equal("20240705020709", AssetsHotFixManager.VersionToken(new DateTime(2024, 3, 5, 14, 7, 9)));

    [Fact]
    public async Task WithTheUpdateModeOffItEndsAtOnceWithoutARequest()
    {
        await using var server = await UpdateServer.StartAsync(Temp.File("site"));
        server.File("lua/main.lua", "print(1)").WriteList();
        using var host = Start(updateBaseUrl: server.BaseUrl);
        AppConfig.UpdateMode = false;
        string? result = null;

        host.HotFix.UpdateResource((_, _) => Assert.Fail("no progress expected"), text => result = text);

        // Checked before any frame runs, so on_ok must have been called inside UpdateResource. The
        // three frames after it give a late request the chance to show up.
        Assert.Equal(string.Empty, result);
        host.Driver.Frames(3);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task AnUpperCaseDigestNeverMatchesSoTheFileIsDownloadedOnEveryStartAndNeverAccepted()
    {
        await using var server = await UpdateServer.StartAsync(Temp.File("site"));
        server.File("lua/main.lua", "print(1)");
        // The size 8 is right for print(1) and the list is signed, so the case of the digest is
        // the only thing wrong.
        server.WriteList(text: $"/lua/main.lua|{Util.md5("print(1)").ToUpperInvariant()}|8\r\n");

        for (var start = 0; start < 2; start++)
        {
            using var host = Start(updateBaseUrl: server.BaseUrl);
            Assert.StartsWith("1 of 1 downloaded resource file(s) did not match", new UpdateRun(host).Run().Result);
        }

        // One request per start: the rejected file is not kept, so the second start finds it
        // missing and fetches it again.
        Assert.Equal(2, server.Requests.Count(r => r.Contains("/lua/main.lua?v=")));
        Assert.False(File.Exists(DataFolder + "lua/main.lua"));
    }

    public static TheoryData<string?, string> BrokenLists => new()
    {
        { null, AssetsHotFixManager.ListFetchFailure },
        { "/lua/main.lua|d41d8cd98f00b204e9800998ecf8427e\r\n", "line 1 is not '/path|md5|size'" },
        { "/a.lua|d41d8cd98f00b204e9800998ecf8427e|0\r\n/lua/main.lua|d41d8cd98f00b204e9800998ecf8427e|ten\r\n", "line 2 has no valid size: 'ten'" },
        { "/a.lua|d41d8cd98f00b204e9800998ecf8427e|+0\r\n", "line 1 has no valid size: '+0'" },
        { "|d41d8cd98f00b204e9800998ecf8427e|0\r\n", "line 1 is not '/path|md5|size'" },
    };

    [Theory]
    [MemberData(nameof(BrokenLists))]
    public async Task AListThatCannotBeFetchedOrReadEndsWithAFailureTextAndChangesNothing(string? list, string failure)
    {
        await using var server = await UpdateServer.StartAsync(Temp.File("site"));
        // Broken lists are signed like good ones, so the failure comes from reading the text and
        // not from the signature.
        if (list is not null)
            server.WriteList(text: list);
        Local("files.txt", "the extracted list");
        using var host = Start(updateBaseUrl: server.BaseUrl);

        var run = new UpdateRun(host).Run();

        Assert.Contains(failure, run.Result);
        Assert.Equal("the extracted list", File.ReadAllText(DataFolder + "files.txt"));
        Assert.Empty(run.Updates);
    }

    [Fact]
    public async Task AnUnreachableServerEndsWithTheListFailureText()
    {
        using var host = Start(updateBaseUrl: "http://127.0.0.1:1/40");
        Assert.Equal(AssetsHotFixManager.ListFetchFailure, new UpdateRun(host).Run().Result);
    }
}
