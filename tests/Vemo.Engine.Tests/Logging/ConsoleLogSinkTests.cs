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

        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("[error] the download of x failed", lines[0]);
        Assert.Equal(verbose, lines.Length > 1);
    }
}
