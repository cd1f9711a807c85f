/*
 * Runs the content server in-process over a temp folder and talks to it with a real HttpClient.
 * The test writes files, starts the server, requests two files and one missing name, then checks
 * the lines passed to the log callback. A second test starts the server on a folder that does not
 * exist.
 */
using System.Collections.Concurrent;
using System.Net;
using Vemo.Content.Serve;

namespace Vemo.Content.Tests;

public sealed class ServeTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vemo-serve-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task Serves_files_with_length_ignoring_the_version_query_and_logs_each_request()
    {
        var folder = Path.Combine(_root, "40", "AndroidStreamingAssets");
        Directory.CreateDirectory(folder);
        var bundle = new byte[5000];
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(1).NextBytes(bundle);
        File.WriteAllBytes(Path.Combine(folder, "ui_login"), bundle);
        File.WriteAllText(Path.Combine(folder, "files.txt"), "/ui_login|x|5000\r\n");

        // The callback may run on server threads while the test reads, hence a concurrent queue.
        var lines = new ConcurrentQueue<string>();
        // Port 0 lets the system pick a free port, so the client takes its address from the
        // server.
        await using var server = await ContentServer.StartAsync(_root, 0, lines.Enqueue);
        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        using var response = await http.GetAsync("40/AndroidStreamingAssets/ui_login?v=20240705020709");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(5000, response.Content.Headers.ContentLength);
        Assert.Equal(bundle, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("/ui_login|x|5000\r\n", await http.GetStringAsync("40/AndroidStreamingAssets/files.txt?v=1"));

        using var missing = await http.GetAsync("40/AndroidStreamingAssets/nothing?v=1");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);

        // A log line may arrive after its response has been read, so the test waits for three, one
        // per request.
        Assert.True(SpinWait.SpinUntil(() => lines.Count >= 3, TimeSpan.FromSeconds(5)), "request log lines did not arrive");
        Assert.Contains(lines, l => l.StartsWith("GET /40/AndroidStreamingAssets/ui_login?v=20240705020709 -> 200 5000 bytes"));
        Assert.Contains(lines, l => l.Contains("/nothing?v=1 -> 404"));
    }

    [Fact]
    public async Task A_missing_root_is_a_clear_error()
    {
        var e = await Assert.ThrowsAsync<ContentException>(() => ContentServer.StartAsync(Path.Combine(_root, "gone"), 0, _ => { }));
        Assert.Contains("gone", e.Message);
    }
}
