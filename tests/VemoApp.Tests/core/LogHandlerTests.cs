/*
 * Runs LogHandler on a headless engine over a temporary folder and reads back the file it writes.
 * Attach puts the handler on a new scene object and the next driver frame sets its writer going;
 * Start does both, while tests that need the gap between them call Attach alone. Lines reach the
 * file some time after the log call, so WaitForLines polls instead of reading once. Dispose shuts
 * the handlers down before the temporary folder is removed, so that none still writes there.
 */
using Vemo.Engine;
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using Vemo.Engine.Scene;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Core;

public class LogHandlerTests : HostStaticsTest
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    private readonly TempFolder _temp = new();
    private readonly HeadlessDriver _driver = new();
    private readonly List<LogHandler> _handlers = new();

    public LogHandlerTests()
    {
        UseDevice(DevicePlatform.Android, "/app/VemoApp.pkg", _temp.Path);
        AppConfig.Init();
    }

    private string LogFile => _temp.File("vemoapp/log/out_put_uneditor.txt");

    public override void Dispose()
    {
        foreach (var handler in _handlers)
            handler.Shutdown();
        // The clock is static, so a fixed time set by one test would otherwise show up in the
        // lines of later ones.
        LogHandler.LocalClock = () => DateTime.Now;
        _driver.Dispose();
        _temp.Dispose();
        base.Dispose();
    }

    [Fact]
    public void LinesCarryTheTimePrefixAndOnlyErrorsCarryATrace()
    {
        // 3 December, 09:05:07 must come out as "3/9:5:7:", which is day, hour, minute and second
        // without leading zeros.
        LogHandler.LocalClock = () => new DateTime(2026, 12, 3, 9, 5, 7);
        Start();

        Log.Info("hello");
        Log.Warning("careful");
        Log.Error("broken");
        var lines = WaitForLines(3);

        Assert.Equal("3/9:5:7:hello", lines[0]);
        Assert.Equal("3/9:5:7:careful", lines[1]);
        Assert.StartsWith("3/9:5:7:broken trace back : ", lines[2]);
        Assert.Contains(nameof(LinesCarryTheTimePrefixAndOnlyErrorsCarryATrace), lines[2]);
        // The dot matters: frames of this class read "LogHandlerTests." and do not match, so the
        // check rules out frames of the handler itself.
        Assert.DoesNotContain("LogHandler.", lines[2]);
    }

    [Fact]
    public void LinesQueuedBeforeTheWriterStartsAreWrittenOnceItRunsAndARestartEmptiesTheFile()
    {
        var first = Attach();
        Log.Info("before the first frame");
        // The file must exist already at this point, since ReadAllText throws on a missing one,
        // but nothing is written before a frame has run.
        Assert.Equal(string.Empty, File.ReadAllText(LogFile));
        _driver.Frame();
        Assert.EndsWith(":before the first frame", WaitForLines(1)[0]);
        first.Shutdown();

        Start();
        Log.Info("second run");
        var lines = WaitForLines(1);
        // The second handler uses the same path, so a single line shows that the first run's text
        // was cleared.
        Assert.Single(lines);
        Assert.EndsWith(":second run", lines[0]);
    }

    [Fact]
    public void TheEditorWritesItsOwnFileName()
    {
        UseDevice(DevicePlatform.WindowsEditor, _temp.Path);
        var handler = Attach();
        Assert.Equal(_temp.Path + "/game/StreamingAssets/log/out_put.txt", handler.OutputPath);
        Assert.True(File.Exists(handler.OutputPath));
    }

    [Fact]
    public void ScriptLinesNeedTheSwitchAndTheSwitchSilencesHostLinesEverywhere()
    {
        Start();
        using var console = new LogCapture();

        LogManager.Log("dropped while off");
        LogManager.EnableLog = true;
        LogManager.LogWarning("script warning");
        Log.Info("host line");
        WaitForLines(2);
        // Setting the switch to false is not the same as leaving it untouched: the other tests get
        // host lines into the file without setting it, yet from here even Log.Info is dropped.
        LogManager.EnableLog = false;
        Log.Info("silenced host line");
        LogManager.LogError("silenced script line");
        LogManager.EnableLog = true;
        // Lines keep their order, so finding this one in third place proves that the two before it
        // were dropped and are not just late.
        Log.Info("marker");

        var lines = WaitForLines(3);
        Assert.EndsWith(":script warning", lines[0]);
        Assert.EndsWith(":host line", lines[1]);
        Assert.EndsWith(":marker", lines[2]);
        // The script warning is missing here although it is in the file: the capture sees what
        // goes through Log, not what goes through LogManager.
        Assert.Equal(["host line", "marker"], console.Lines.Select(l => l.Text));
    }

    [Fact]
    public void AWipedLogFolderIsMadeAgainWithoutLosingALine()
    {
        Start();
        Log.Info("before the wipe");
        // The first line must be on disk before the folder goes, or it could land in the new file
        // and take the place of the line checked below.
        WaitForLines(1);
        // First-run extraction empties the data folder, log folder included.
        Directory.Delete(_temp.File("vemoapp/log"), recursive: true);

        Log.Info("after the wipe");
        var lines = WaitForLines(1);
        Assert.EndsWith(":after the wipe", lines[0]);
    }

    [Fact]
    public void AWriteFailureLosesThatLineOnlyAndIsReportedOnTheConsoleNotTheFile()
    {
        Start();
        using var console = new LogCapture();
        // A folder where the file should be makes every append fail.
        File.Delete(LogFile);
        Directory.CreateDirectory(LogFile);

        Log.Info("lost line");
        // Wait for the failure report before clearing the path; otherwise the append could happen
        // after the repair and the line would not be lost.
        Assert.True(SpinWait.SpinUntil(() => console.Texts(LogType.Information).Any(t => t.StartsWith("write game log error :")), Bound));
        Directory.Delete(LogFile);
        Log.Info("after the repair");

        var lines = WaitForLines(1);
        // One line in all means that neither the lost line nor the failure report went to the
        // file.
        Assert.Single(lines);
        Assert.EndsWith(":after the repair", lines[0]);
    }

    [Fact]
    public void ALogFolderThatCannotBeCreatedStopsTheHandlerWithAClearLineAndTheFrameGoesOn()
    {
        Directory.CreateDirectory(_temp.File("vemoapp"));
        File.WriteAllText(_temp.File("vemoapp/log"), "a file where the log folder belongs");
        using var console = new LogCapture();

        var handler = Attach();
        _driver.Frames(2);
        LogManager.EnableLog = true;
        LogManager.Log("nowhere to go");

        // Two frames and a later script line still give just one error, so the handler does not
        // try again or complain per line.
        var error = Assert.Single(console.Texts(LogType.Error));
        Assert.Contains("out_put_uneditor.txt cannot be prepared", error);
        Assert.Equal(string.Empty, handler.OutputPath);
        Assert.Equal(2, _driver.Time.FrameCount);
    }

    private LogHandler Attach()
    {
        var handler = new SceneObject("root").AddComponent<LogHandler>();
        _handlers.Add(handler);
        return handler;
    }

    private void Start()
    {
        Attach();
        _driver.Frame();
    }

    private string[] WaitForLines(int count)
    {
        string[] lines = [];
        // Each poll replaces the array, so the caller gets the very read that met the count. It
        // can hold more lines than asked for, which is why some tests also assert a single line.
        var reached = SpinWait.SpinUntil(() =>
        {
            lines = File.Exists(LogFile) ? ReadShared(LogFile) : [];
            return lines.Length >= count;
        }, Bound);
        Assert.True(reached, $"the log file holds {lines.Length} of {count} lines");
        return lines;
    }

    private static string[] ReadShared(string path)
    {
        try
        {
            // The sharing flags let the handler go on appending to the file, or a test delete it,
            // while it is open here. An IOException counts as no lines yet, and the next poll
            // reads again.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        }
        catch (IOException)
        {
            return [];
        }
    }
}
