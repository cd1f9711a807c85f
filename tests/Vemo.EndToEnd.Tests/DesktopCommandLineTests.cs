/*
 * Runs the desktop command line inside the test process and judges it by exit code and log text.
 * Run parses the arguments, executes the real DesktopRun and collects what is logged meanwhile.
 * The log event is static, so lines from a run going on at the same time would be collected too;
 * the shared collection keeps its test classes from running in parallel. SampleGame hands out the
 * folders used for data and screenshots.
 */
using System.CommandLine;
using Vemo.Desktop;
using Vemo.Engine.Logging;

namespace Vemo.EndToEnd.Tests;

/// <summary>The executable's command line, run in-process as `vemo ARGS` would.</summary>
[Collection(HostProcess.Name)]
public class DesktopCommandLineTests(SampleGame game) : IClassFixture<SampleGame>
{
    private static (int Exit, List<string> Lines) Run(params string[] args)
    {
        var lines = new List<string>();
        void OnLog(LogMessage m)
        {
            // Messages can be logged from several threads, and List is not safe for concurrent
            // adds.
            lock (lines)
                lines.Add(m.Text);
        }
        Log.MessageReceived += OnLog;
        try
        {
            var exit = new DesktopCommandLine().CreateRootCommand(options => new DesktopRun(options).Execute()).Parse(args).Invoke();
            return (exit, lines);
        }
        finally
        {
            // Detached even when the run throws, or later runs would keep adding to this list.
            Log.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public void AHeadlessShowcaseRunsItsFramesAndSaysThatNoScreenshotIsWritten()
    {
        var shot = Path.Combine(game.NewFolder("shots"), "never.png");
        var (exit, lines) = Run("--headless", "--frames", "30", "--scene", "ui-showcase", "--no-local-servers",
            "--data-root", game.NewFolder("showcase"), "--screenshot", shot);

        Assert.Equal(DesktopRun.ExitOk, exit);
        Assert.Contains("vemo: 30 headless frames run", lines);
        // Matches on two words and not the full sentence, so the message can be reworded as long
        // as it says that nothing comes of the screenshot.
        Assert.Contains(lines, l => l.Contains("screenshot", StringComparison.OrdinalIgnoreCase) && l.Contains("nothing", StringComparison.OrdinalIgnoreCase));
        Assert.False(File.Exists(shot));
    }

    [Theory]
    [InlineData("table-view")]
    [InlineData("page-view")]
    [InlineData("frame-player")]
    [InlineData("widgets")]
    [InlineData("listeners")]
    public void EveryWidgetSceneRunsHeadlessAndHelpNamesIt(string scene)
    {
        var (exit, lines) = Run("--headless", "--frames", "20", "--scene", scene, "--no-local-servers", "--data-root", game.NewFolder(scene));
        Assert.Equal(DesktopRun.ExitOk, exit);
        Assert.Contains("vemo: 20 headless frames run", lines);

        var help = new StringWriter();
        // The handler returns 0 and starts nothing, and the help text goes to a StringWriter
        // instead of the console.
        new DesktopCommandLine().CreateRootCommand(_ => 0).Parse(["--help"]).Invoke(new InvocationConfiguration { Output = help });
        Assert.Contains(scene, help.ToString());
    }

    /// <summary>
    /// Covers text where a number is due, numbers out of range such as -1 frames, an unknown
    /// platform and a server address without a port.
    /// </summary>
    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "-1")]
    [InlineData("--auto-play", "abc")]
    [InlineData("--auto-play", "3")]
    [InlineData("--soak", "x")]
    [InlineData("--platform", "amiga")]
    [InlineData("--game-server", "nohost")]
    public void BadOptionsAreUsageErrors(string option, string value)
    {
        var (exit, _) = Run("--headless", option, value);
        // Any exit code but ExitOk passes here; the test for unusable paths pins the exact one.
        Assert.NotEqual(DesktopRun.ExitOk, exit);
    }

    /// <summary>
    /// "a file" and "a folder" are markers that the test turns into real paths; the /proc paths are
    /// used as written, as nothing can be created there on Linux.
    /// </summary>
    public static TheoryData<string, string> UnusablePaths => new()
    {
        { "--data-root", "a file" },
        { "--data-root", "/proc/x" },
        { "--screenshot", "/proc/x/shot.png" },
        { "--screenshot", "a folder" },
    };

    [Theory]
    [MemberData(nameof(UnusablePaths))]
    public void AnUnusablePathIsOneLineAndAUsageExitBeforeTheRunStarts(string option, string value)
    {
        var folder = game.NewFolder("unusable");
        // Each marker gives the wrong kind of thing: a file where the data root needs a folder,
        // and a folder where the screenshot needs a file.
        var path = value switch
        {
            "a file" => Path.Combine(folder, "file"),
            "a folder" => folder,
            _ => value,
        };
        File.WriteAllText(Path.Combine(folder, "file"), "in the way");
        var (exit, lines) = Run("--headless", "--frames", "1", "--no-local-servers", "--scene", "ui-showcase", option, path);

        Assert.Equal(DesktopRun.ExitUsage, exit);
        // Single proves that the problem is reported once, in a line that starts with the option's
        // name.
        var line = Assert.Single(lines, l => l.StartsWith("vemo: " + option, StringComparison.Ordinal));
        Assert.Contains(path, line);
        // The frame summary must be missing, which shows that the path was checked before the run
        // and not found bad afterwards.
        Assert.DoesNotContain(lines, l => l.Contains("headless frames run", StringComparison.Ordinal));
    }
}
