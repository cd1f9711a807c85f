/*
 * Checks the two local development servers from the caller's side. When the port is taken,
 * starting either one must give null and a single warning instead of an exception. The fixture's
 * update server must also serve the packaged file list unchanged below its base path.
 */
using System.Net;
using System.Net.Sockets;
using Vemo.Desktop;
using Vemo.Engine.Logging;

namespace Vemo.EndToEnd.Tests;

[Collection(HostProcess.Name)]
public class LocalServersTests(SampleGame game) : IClassFixture<SampleGame>
{
    [Theory]
    [InlineData("update")]
    [InlineData("game")]
    public async Task ABusyPortIsReportedInOneLineAndNoServerStarts(string which)
    {
        // The listener stays open until the finally block, which keeps the port busy while the
        // server tries to bind it.
        var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var port = ((IPEndPoint)busy.LocalEndpoint).Port;
        var warnings = new List<string>();
        // A log message may arrive on another thread, so the list is locked. The handler must be
        // removed afterwards because the event is static and would outlive the test.
        void OnLog(LogMessage m)
        {
            if (m.Type == LogType.Warning)
                lock (warnings)
                    warnings.Add(m.Text);
        }
        Log.MessageReceived += OnLog;
        try
        {
            // The update server starts asynchronously and the game server does not; typing the
            // result as object lets one null check serve both.
            object? server = which == "update"
                ? await LocalUpdateServer.StartAsync(game.Packaged.OutDir, game.NewFolder("busy"), LocalUpdateServer.DefaultBasePath, port, game.KeyPath)
                : LocalGameServer.Start(port, game.NewFolder("busy-game"));

            Assert.Null(server);
            var line = Assert.Single(warnings);
            Assert.Contains($"local {which} server is not started", line);
            Assert.Contains($"127.0.0.1:{port}", line);
            Assert.Contains("goes on without it", line);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            busy.Stop();
        }
    }

    [Fact]
    public async Task ThePublishedListIsServedUnderTheBasePath()
    {
        using var http = new HttpClient();
        // The query string must not take part in finding the file.
        var list = await http.GetStringAsync(game.UpdateUrl + "/AndroidStreamingAssets/files.txt?v=1");
        var packaged = await File.ReadAllTextAsync(Path.Combine(game.Packaged.OutDir, "AndroidStreamingAssets", "files.txt"));

        Assert.Equal(packaged, list);
        Assert.EndsWith("/40", game.UpdateUrl);
    }
}
