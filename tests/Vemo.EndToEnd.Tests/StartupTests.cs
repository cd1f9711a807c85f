/*
 * Runs the host from first frame to play and checks the states, tips, bar ratios and log lines
 * that StartupRun recorded. The tests share one SampleGame, which supplies folders and update
 * addresses. StartupRun resets static host state when it is built and when it is disposed, so two
 * runs must not overlap, and anything read from AppConfig has to be read before the run is
 * disposed.
 */
using System.Text.RegularExpressions;
using Vemo.Engine.Logging;
using VemoApp;

namespace Vemo.EndToEnd.Tests;

/// <summary>Whole starts of the host against the development update server, each on its own data root.</summary>
[Collection(HostProcess.Name)]
public partial class StartupTests(SampleGame game) : IClassFixture<SampleGame>
{
    /// <summary>
    /// Compared as a whole with the logged state changes, so order matters, and a repeated or
    /// additional state fails too.
    /// </summary>
    private static readonly string[] AllStates = ["CheckExtractResource", "UpdateResourceFromNet", "InitAssetBundle", "StartLogin", "StartGame", "Playing"];

    [Fact]
    public void AFreshDeviceExtractsUpdatesPreloadsAndPlays()
    {
        var dataRoot = game.NewFolder("fresh");
        using var run = new StartupRun(game, dataRoot, game.UpdateUrl);
        run.RunUntil(Main.State.Playing);
        // The view is recorded at the render phase, so a tip changed later in the frame that
        // reached Playing is seen only in the next one.
        run.Frame();

        Assert.Equal(AllStates, run.States);
        Assert.True(run.Main.isNeedExtract);
        Assert.Equal([Main.DecompressionTip, Main.InitializeTip, Main.PreloadTip, Main.PreloadDoneTip], run.Tips);
        var extraction = run.Bar.Where(b => b.Tip == Main.DecompressionTip).Select(b => b.Percent).ToList();
        Assert.True(extraction.Distinct().Count() > 3, $"the bar moved through only {extraction.Distinct().Count()} ratios while extracting");
        // Equal to its own sorted copy means that the ratio never went back; repeats are allowed.
        Assert.Equal(extraction.Order(), extraction);
        Assert.Contains("resource update done", run.Texts(LogType.Information));
        Assert.Contains("LuaManager: script login completed", run.Texts(LogType.Information));
        Assert.True(File.Exists(AppConfig.DataPath + "files.txt") && Directory.Exists(AppConfig.DataPath + "lua"));
    }

    [Fact]
    public void ASecondStartSkipsExtractionInItsFirstFrame()
    {
        var dataRoot = game.NewFolder("second");
        // The braces dispose the first run before the second starts on the same data root, leaving
        // only its files behind.
        using (var first = new StartupRun(game, dataRoot, game.UpdateUrl))
            first.RunUntil(Main.State.Playing);

        using var run = new StartupRun(game, dataRoot, game.UpdateUrl);
        run.Frame();
        // One frame is enough to leave CheckExtractResource, since the data root is already
        // filled.
        Assert.Equal(Main.State.UpdateResourceFromNet, run.Main.CurrentState);
        Assert.Contains("AssetsHotFixManager:CheckExtractResource ok", run.Texts(LogType.Information));

        run.RunUntil(Main.State.Playing);
        run.Frame();
        Assert.Equal(AllStates, run.States);
        Assert.False(run.Main.isNeedExtract);
        Assert.DoesNotContain(Main.PreloadTip, run.Tips);
        Assert.Equal(Main.InitializeDoneTip, run.Tips[^1]);
    }

    [Fact]
    public void AnUnreachableUpdateServerIsLoggedAndStartUpStillPlays()
    {
        // Nothing should listen on this port, so the download fails; the run must log that and
        // still pass through the same states.
        using var run = new StartupRun(game, game.NewFolder("offline"), "http://127.0.0.1:" + HostProcess.UnusedPort() + "/40");
        run.RunUntil(Main.State.Playing);

        Assert.Equal(AllStates, run.States);
        Assert.Contains(run.Texts(LogType.Error), t => t.Contains("Failed to download the latest resource list file!", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AChangedFileOnTheServerIsDownloadedWithSizeAndSpeedShown()
    {
        var updateUrl = await game.ChangedUpdateUrlAsync();
        using var run = new StartupRun(game, game.NewFolder("changed"), updateUrl);
        run.RunUntil(Main.State.Playing);

        Assert.Equal(AllStates, run.States);
        Assert.Contains("Start downloading the latest resource files...", run.Tips);
        // Other texts can appear on this line, so only those in the size and speed format are
        // kept.
        var sizes = run.SecondTips.Select(t => TipsPattern().Match(t)).Where(m => m.Success).ToList();
        Assert.True(sizes.Count > 0, "no download tips with sizes and speed; second tips line showed: " + string.Join(" | ", run.SecondTips));
        var total = sizes[^1].Groups["total"].Value;
        Assert.True(double.Parse(total, System.Globalization.CultureInfo.InvariantCulture) >= 3.0, $"the changed bundle counted {total} MB");
        // The last progress text must show the download complete, with both figures equal as
        // printed to two decimals.
        Assert.Equal(total, sizes[^1].Groups["done"].Value);
        Assert.Equal(Util.md5file(game.ChangedBundleFile), Util.md5file(AppConfig.DataPath + SampleGame.ChangedBundle));
    }

    /// <summary>
    /// Matches "1.50MB/3.25MB   120.00kb/s", giving done 1.50 and total 3.25; exactly three spaces
    /// precede the speed.
    /// </summary>
    [GeneratedRegex(@"^(?<done>\d+\.\d\d)MB/(?<total>\d+\.\d\d)MB {3}\d+\.\d\dkb/s$")]
    private static partial Regex TipsPattern();
}
