/*
 * Checks that ConsoleLogSink prints an error in either mode but adds the stack trace only when
 * asked.
 */
using Vemo.Engine.Logging;

namespace Vemo.Engine.Tests.Logging;

public class ConsoleLogSinkTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnErrorLineCarriesItsStackTraceOnlyOnAVerboseConsole(bool verbose)
    {
        var console = new StringWriter();
        using (new ConsoleLogSink(LogType.Information, console, stackTraces: verbose))
            Log.Error("the download of x failed");

        // Other tests log at the same time; a line and its stack are written together.
        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).ToList();
        var mine = lines.IndexOf("[error] the download of x failed");
        Assert.True(mine >= 0);
        // Log lines open with '[', so a following line without it is a stack frame; its presence
        // must equal the verbose flag.
        Assert.Equal(verbose, mine + 1 < lines.Count && !lines[mine + 1].StartsWith('['));
    }
}
