/*
 * Covers the local update server alone: a busy port must yield null and one warning, and the
 * published file list must come back exactly as it was built. The first test occupies a port
 * itself; the second uses the server that the shared fixture already runs.
 */
using System.Net;
using System.Net.Sockets;
using Vemo.Desktop;
using Vemo.Engine.Logging;

namespace Vemo.EndToEnd.Tests;

[Collection(HostProcess.Name)]
public class LocalUpdateServerTests(SampleGame game) : IClassFixture<SampleGame>
{
    [Fact]
    public async Task ABusyPortIsReportedInOneLineAndNoServerStarts()
    {
        // Port 0 gives a port that is free now, and keeping the listener started makes it busy for
        // the server under test.
        var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var port = ((IPEndPoint)busy.LocalEndpoint).Port;
        var warnings = new List<string>();
        void OnLog(LogMessage m)
        {
            if (m.Type == LogType.Warning)
                lock (warnings)
                    warnings.Add(m.Text);
        }
        // Subscribed before the start and removed in the finally block, so the single-warning
        // check sees this attempt and later tests do not feed this list.
        Log.MessageReceived += OnLog;
        try
        {
            var server = await LocalUpdateServer.StartAsync(game.Packaged.OutDir, game.NewFolder("busy"), LocalUpdateServer.DefaultBasePath, port, game.KeyPath);

            Assert.Null(server);
            // Single fails on no warning as well as on two, so the port and the outcome must share
            // one line.
            var line = Assert.Single(warnings);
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
        // UpdateUrl already ends with the base path "/40", so only the platform folder and the
        // file name are added.
        var list = await http.GetStringAsync(game.UpdateUrl + "/AndroidStreamingAssets/files.txt?v=1");
        var packaged = await File.ReadAllTextAsync(Path.Combine(game.Packaged.OutDir, "AndroidStreamingAssets", "files.txt"));

        Assert.Equal(packaged, list);
        Assert.EndsWith("/40", game.UpdateUrl);
    }
}
