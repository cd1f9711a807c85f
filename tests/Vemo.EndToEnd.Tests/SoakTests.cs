/*
 * Tests the soak in three separate parts. A live client with a real game server shows that the
 * script timer sends pings and that the lobby answers them. Made-up samples fed to SoakReport
 * check how the summary judges memory and threads. Command lines that are parsed but not run check
 * which soak options are accepted and what they imply.
 */
using System.Diagnostics;
using Vemo.Desktop;
using Vemo.Engine.Logging;
using Vemo.GameServer.Hosting;
using VemoApp;

namespace Vemo.EndToEnd.Tests;

/// <summary>The desktop's soak: what it keeps busy in the lobby, how it judges its samples, and its command line.</summary>
[Collection(HostProcess.Name)]
public sealed class SoakTests(SampleGame game) : IClassFixture<SampleGame>
{
    [Fact]
    public async Task TheScriptTimerPingsTheLobbyAndCountsTheEchoes()
    {
        await using var server = await GameServerHost.StartAsync(new GameServerOptions { Port = 0, DataDir = game.NewFolder("soak-server") });
        using var run = new StartupRun(game, game.NewFolder("soak"), game.UpdateUrl);
        ScriptLaunch.GameServerAddress = $"127.0.0.1:{server.GatewayEndPoint.Port}";
        run.RunUntil(Main.State.Playing);
        // All counters must be zero before Start. The Lua heap is already in use by then, so it is
        // set to 0 to leave it out of the comparison.
        Assert.Equal(default, SoakActivity.Read(LuaManager.Instance) with { LuaHeapBytes = 0 });

        Assert.True(SoakActivity.Start(LuaManager.Instance));
        var watch = Stopwatch.StartNew();
        while (SoakActivity.Read(LuaManager.Instance).PingsAnswered < 3)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"the lobby did not echo three pings: {SoakActivity.Read(LuaManager.Instance)}; errors: {string.Join(" | ", run.Texts(LogType.Error))}");
            run.Frame();
            Thread.Yield();
        }

        var state = SoakActivity.Read(LuaManager.Instance);
        // An answer needs a ping and a ping needs a timer run, so the counts must satisfy answered
        // <= sent <= timer runs. A ping may still be on its way, so they need not be equal.
        Assert.InRange(state.PingsSent, state.PingsAnswered, state.TimerRuns);
        Assert.True(state.LuaHeapBytes > 0);
        Assert.DoesNotContain(run.Texts(LogType.Warning), t => t.Contains("no handler", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutScriptsThereIsNothingToStartOrRead()
    {
        Assert.False(SoakActivity.Start(null));
        Assert.Equal(default, SoakActivity.Read(null));
    }

    /// <summary>
    /// Minute 1 is the base, not minute 0: in the first row 1049 against 1000 is +4.9% and 960 is
    /// -4.0%, within the limit, while 900 is ignored. In the second, 1200 gives +20.0% and fails.
    /// Threads are judged by the peaks of the two halves: 19 then 18 is no growth, 18 then 19 is.
    /// </summary>
    public static TheoryData<long[], int[], string[]> Verdicts => new()
    {
        // GC heap per minute from minute 0 (bytes), thread counts, the words the summary must hold.
        { [900, 1000, 1030, 960, 1049], [20, 18, 18, 17, 18], ["(flat within 5%)", "no growth", "+4.9%", "-4.0%"] },
        { [1000, 1000, 1020, 1100, 1200], [18, 18, 18, 18, 18], ["NOT flat", "+20.0%"] },
        // Start-up garbage handed back after minute 1 is no leak; a peak in the first half is no growth either.
        { [1000, 1000, 800, 700, 1000], [18, 18, 19, 18, 18], ["(flat within 5%)", "-30.0%", "threads 19 and 18", "no growth"] },
        { [1000, 1000, 1000, 1000, 1000], [18, 18, 18, 19, 19], ["threads 18 to 19", "threads 18 and 19", "GREW"] },
        { [1000, 1000], [18, 18], ["fewer than two minutes"] },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void TheSummaryComparesEveryMinuteWithTheFirstMinute(long[] gcHeap, int[] threads, string[] expected)
    {
        var report = new SoakReport();
        // The other figures are the same in each sample, so only the heap and the thread count can
        // change the verdict.
        for (var minute = 0; minute < gcHeap.Length; minute++)
            report.Add(new SoakSample(minute, 50_000_000, gcHeap[minute], threads[minute], 140, default));

        var summary = report.Summary();

        foreach (var words in expected)
            Assert.Contains(words, summary, StringComparison.Ordinal);
    }

    /// <summary>
    /// A soak needs at least one minute and cannot be combined with a frame count or a scene. The
    /// errors come from parsing alone, so nothing is started.
    /// </summary>
    [Theory]
    [InlineData("--soak", "0")]
    [InlineData("--soak", "2", "--frames", "10")]
    [InlineData("--soak", "2", "--scene", "ui-showcase")]
    public void BadSoakOptionsAreUsageErrors(params string[] args) =>
        Assert.NotEmpty(new DesktopCommandLine().CreateRootCommand(_ => DesktopRun.ExitOk).Parse(args).Errors);

    [Fact]
    public void ASoakRunsHeadless()
    {
        var line = new DesktopCommandLine();
        // Only --soak is given, so Headless must follow from it when the options are read.
        var options = line.Read(line.CreateRootCommand(_ => DesktopRun.ExitOk).Parse(["--soak", "30"]));

        Assert.Equal(30, options.SoakMinutes);
        Assert.True(options.Headless);
    }
}
