/*
 * Checks the extraction of packaged content into the data folder, which CheckExtractResource
 * starts. A test writes a package with PackagedContent, starts a host, calls Extract and runs
 * frames until _oks shows that the completion callback has come. The three fields collect
 * progress, notices and completions, and they outlive a single host, so a test with two starts
 * waits for a count of 2. In these tests a result of true means the copying runs over later
 * frames, and false means completion was reported at once.
 */
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Delivery;

public sealed class ExtractionTests : DeliveryTest
{
    private readonly List<float> _ratios = new();
    private readonly List<string> _notices = new();
    private int _oks;

    /// <summary>
    /// Three listed files and one asset-pack file. With the two lists that makes 3 + 1 + 2 = 6
    /// copies, the number the frame count in the first test rests on.
    /// </summary>
    private static PackagedContent SmallGame() => new PackagedContent()
        .File("lua/main.lua", "print('main')")
        .File("lua/ui/login.lua", "return {}")
        .File("ui_common", new byte[] { 1, 2, 3 })
        .AssetPackFile("lua/pack.txt", "from the asset pack");

    private bool Extract(DeliveryHost host)
    {
        // Attached before the check so that no notice can be missed.
        host.HotFix.extractNoticeAction = _notices.Add;
        return host.HotFix.CheckExtractResource(_ratios.Add, () => _oks++);
    }

    [Fact]
    public void AFreshAndroidInstallCopiesEveryPackagedFileOnePerFrameAndRecordsTheVersion()
    {
        SmallGame().WriteFor(DevicePlatform.Android, AppFolder, Temp.File("staging"));
        using (var host = Start())
        {
            var startFrame = host.FrameCount;
            Assert.True(Extract(host));
            host.RunUntil(() => _oks == 1);

            // Two lists, three listed files and one asset-pack file, each in a frame of its own.
            Assert.True(host.FrameCount - startFrame >= 6);
        }
        Assert.Equal("print('main')", File.ReadAllText(DataFolder + "lua/main.lua"));
        Assert.Equal("return {}", File.ReadAllText(DataFolder + "lua/ui/login.lua"));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(DataFolder + "ui_common"));
        Assert.Equal("from the asset pack", File.ReadAllText(DataFolder + "lua/pack.txt"));
        Assert.True(File.Exists(DataFolder + "files.txt") && File.Exists(DataFolder + "files2.txt"));
        Assert.Equal(1f, _ratios[^1]);
        Assert.Equal(AppConfig.curFileUnzipVersion, StoredExtractionVersion(ConfigFile));
        Assert.Empty(_notices);

        // The second start finds the version the first one recorded, so nothing is extracted and
        // completion is reported inside the call: _oks goes from 1 to 2 without running a frame.
        using var next = Start();
        Assert.False(Extract(next));
        Assert.Equal(2, _oks);
    }

    [Fact]
    public void DebugModeNeverExtractsAndAnOlderStoredVersionWipesTheDataFolderFirst()
    {
        Directory.CreateDirectory(AppFolder + "/game");
        using (var editor = Start(DevicePlatform.WindowsEditor))
        {
            Assert.False(Extract(editor));
            Assert.Equal(1, _oks);
            Assert.False(Directory.Exists(AppConfig.DataPath));
        }

        SmallGame().WriteFor(DevicePlatform.IPhone, AppFolder, Temp.File("staging"));
        Directory.CreateDirectory(DataFolder + "lua");
        // The list file and the lua folder make this look like an extracted install, while the
        // stored version 0 below marks it as older than the current one.
        File.WriteAllText(DataFolder + "files.txt", "");
        // A file directly in the data folder is wiped; only content under a cookies folder is
        // shown to survive, in the last test.
        File.WriteAllText(DataFolder + "cookies.cfg", "saved before");
        File.WriteAllText(ConfigFile, "{ \"FileServerURL\": \"http://127.0.0.1:9/40\", \"FileUnzipVersion\": 0 }");
        using var host = Start(DevicePlatform.IPhone);
        Assert.True(Extract(host));
        // The editor start already counted one completion, so this one is the second.
        host.RunUntil(() => _oks == 2);
        Assert.False(File.Exists(DataFolder + "cookies.cfg"));
        Assert.True(File.Exists(DataFolder + "lua/main.lua"));
        Assert.Equal(AppConfig.curFileUnzipVersion, StoredExtractionVersion(ConfigFile));
    }

    [Fact]
    public void ProgressIsIPlusOneOverWWithTenFoldAssetPackLinesAndEmptyLinesCountWithoutBeingReported()
    {
        var content = new PackagedContent();
        var lines = new List<string>();
        for (var i = 0; i < 100; i++)
        {
            // The empty lines keep their place in the list, so the index of later files, and with
            // it their progress, is unchanged.
            if (i is 4 or 50)
            {
                lines.Add(string.Empty);
                continue;
            }
            content.File($"lua/f{i}.lua", "x");
            lines.Add($"/lua/f{i}.lua|9dd4e461268c8034f5c8564e155c67a6|1");
        }
        content.ListText = string.Join("\r\n", lines) + "\r\n";
        content.AssetPackFile("lua/p0.txt", "p").AssetPackFile("lua/p1.txt", "q");
        content.WriteFor(DevicePlatform.IPhone, AppFolder, Temp.File("staging"));

        using var host = Start(DevicePlatform.IPhone);
        Assert.True(Extract(host));
        host.RunUntil(() => _oks == 1);

        // The total weight is 100 list lines plus 10 for each of two asset-pack lines, 120. Index
        // 0 reports 1/120 and index 99 reports 100/120; the pack files then add 10 each, giving
        // 110/120 and 120/120. Indexes 4 and 50 report nothing, so 5/120 and 51/120 are missing.
        var expected = Enumerable.Range(0, 100).Where(i => i is not (4 or 50)).Select(i => (i + 1) / 120f).Concat([110 / 120f, 1f]);
        Assert.Equal(expected, _ratios);
        // The last listed file sits third from the end, just before the two asset-pack reports.
        Assert.Equal(100 / 120f, _ratios[^3]);
        Assert.Equal("q", File.ReadAllText(DataFolder + "lua/p1.txt"));
    }

    [Fact]
    public void TheWindowsPlayerKeepsItsPackagedFolderThatLiesInsideTheDataFolder()
    {
        SmallGame().WriteFor(DevicePlatform.WindowsPlayer, AppFolder, Temp.File("staging"));
        // On this profile the data folder is the parent of the packaged platform folder and the
        // asset pack. Wiping it whole would delete the source of the copy, so the test expects the
        // stale file gone and both source folders still there.
        var dataFolder = AppFolder + "/VemoApp_Data/StreamingAssets/";
        Directory.CreateDirectory(dataFolder + "lua");
        File.WriteAllText(dataFolder + "lua/stale.lua", "old");

        using var host = Start(DevicePlatform.WindowsPlayer);
        Assert.Equal(dataFolder, AppConfig.DataPath);
        Assert.True(Extract(host));
        host.RunUntil(() => _oks == 1);

        Assert.False(File.Exists(dataFolder + "lua/stale.lua"));
        Assert.Equal("print('main')", File.ReadAllText(dataFolder + "lua/main.lua"));
        Assert.True(File.Exists(dataFolder + "WindowsStreamingAssets/lua/main.lua"));
        Assert.True(File.Exists(dataFolder + "assetpack/lua/pack.txt"));
        Assert.Empty(_notices);
    }

    /// <summary>
    /// The first four rows put an escaping path into files.txt and the fifth puts one into
    /// files2.txt: parent steps, a rooted path, a drive letter and backslashes. The last two name a
    /// file the package lacks, once in a plain folder and once in the Android package. A null keeps
    /// the generated list.
    /// </summary>
    public static TheoryData<DevicePlatform, string?, string?> BrokenPackages => new()
    {
        { DevicePlatform.IPhone, "/lua/main.lua|x|1\r\n/../escape.txt|x|1\r\n", null },
        { DevicePlatform.IPhone, "//tmp/escape.txt|x|1\r\n", null },
        { DevicePlatform.IPhone, "/C:/escape.txt|x|1\r\n", null },
        { DevicePlatform.IPhone, "/lua\\..\\..\\escape.txt|x|1\r\n", null },
        { DevicePlatform.IPhone, null, "/../escape.txt\r\n" },
        { DevicePlatform.IPhone, "/lua/main.lua|x|1\r\n/lua/missing.lua|x|1\r\n", null },
        { DevicePlatform.Android, "/lua/main.lua|x|1\r\n/lua/missing.lua|x|1\r\n", null },
    };

    [Theory]
    [MemberData(nameof(BrokenPackages))]
    public void ABrokenPackageIsRetriedOnceThenStartUpGoesOnWithAnExplanationAndNoVersionMark(DevicePlatform platform, string? list, string? assetPackList)
    {
        var content = SmallGame();
        content.ListText = list;
        content.AssetPackListText = assetPackList;
        content.WriteFor(platform, AppFolder, Temp.File("staging"));
        using var log = new LogCapture();

        using var host = Start(platform);
        Assert.True(Extract(host));
        // Completion is reported even after the second failed attempt, so waiting for it does not
        // hang and start-up can go on.
        host.RunUntil(() => _oks == 1);

        Assert.Equal([AssetsHotFixManager.ExtractRetryNotice, AssetsHotFixManager.ExtractGaveUpNotice], _notices);
        var errors = log.Texts(LogType.Error).ToList();
        Assert.Contains(errors, e => e.Contains("(attempt 1 of 2)"));
        Assert.Contains(errors, e => e.Contains("(attempt 2 of 2)"));
        // A failed extraction must not be marked as done, or a later start would take the
        // incomplete folder for a finished one.
        Assert.True(StoredExtractionVersion(ConfigFile) < AppConfig.curFileUnzipVersion);
        // The whole temporary tree is searched because a parent step could drop the file beside
        // the data folder; the rooted path is checked separately below.
        Assert.Empty(Directory.EnumerateFiles(Temp.Path, "escape.txt", SearchOption.AllDirectories));
        Assert.False(File.Exists("/tmp/escape.txt"));
    }

    [Fact]
    public void AStartKilledHalfWayThroughExtractionExtractsAgainFromAnEmptyFolderNextTime()
    {
        var content = new PackagedContent();
        for (var i = 0; i < 20; i++)
            content.File($"lua/m{i}.lua", "module " + i);
        content.WriteFor(DevicePlatform.Android, AppFolder, Temp.File("staging"));

        using (var killed = Start())
        {
            Assert.True(Extract(killed));
            // Stopping at eight progress reports leaves the copy of 20 files unfinished when the
            // host is disposed.
            killed.RunUntil(() => _ratios.Count >= 8);
        }
        Assert.Equal(0, _oks);
        // The list and the lua folder are already present, so their existence alone must not count
        // as a finished extraction.
        Assert.True(File.Exists(DataFolder + "files.txt") && Directory.Exists(DataFolder + "lua"));
        // This file is not in the package, so its absence later shows that the folder was emptied
        // and not just copied over.
        File.WriteAllText(DataFolder + "lua/leftover.lua", "from the killed run");

        using var next = Start();
        Assert.True(Extract(next));
        next.RunUntil(() => _oks == 1);
        Assert.False(File.Exists(DataFolder + "lua/leftover.lua"));
        Assert.Equal("module 19", File.ReadAllText(DataFolder + "lua/m19.lua"));
        Assert.Equal(AppConfig.curFileUnzipVersion, StoredExtractionVersion(ConfigFile));
    }

    [Fact]
    public void ANewBuildWithAHigherExtractionVersionReExtractsButKeepsTheSavedScriptTables()
    {
        SmallGame().WriteFor(DevicePlatform.Android, AppFolder, Temp.File("staging"));
        using (var first = Start())
        {
            Assert.True(Extract(first));
            first.RunUntil(() => _oks == 1);
        }
        Directory.CreateDirectory(DataFolder + "cookies/sub");
        File.WriteAllText(DataFolder + "cookies/account.cfg", "the guest account#");
        File.WriteAllText(DataFolder + "cookies/sub/settings.cfg", "volume#");
        File.WriteAllText(DataFolder + "lua/old.lua", "from the previous build");

        using var next = Start();
        // Raised after Start, which resets the statics and runs AppConfig.Init, and before
        // Extract, which decides whether to copy. The stored version is 1 from the first run, so 2
        // forces a new extraction.
        AppConfig.curFileUnzipVersion = 2;
        Assert.True(Extract(next));
        next.RunUntil(() => _oks == 2);

        // Script tables in the cookies folder survive the wipe, nested ones included, while the
        // old script beside them does not.
        Assert.Equal("the guest account#", File.ReadAllText(DataFolder + "cookies/account.cfg"));
        Assert.Equal("volume#", File.ReadAllText(DataFolder + "cookies/sub/settings.cfg"));
        Assert.False(File.Exists(DataFolder + "lua/old.lua"));
        Assert.Equal("print('main')", File.ReadAllText(DataFolder + "lua/main.lua"));
        Assert.Equal(2, StoredExtractionVersion(ConfigFile));
    }
}
