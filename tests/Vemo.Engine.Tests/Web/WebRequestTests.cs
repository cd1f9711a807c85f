/*
 * Tests web requests that read local files, archive entries and HTTP responses, into memory or
 * into a file. Sources are temporary files, zip archives built on the spot and a loopback server,
 * so no outside network is needed. Failures are expected as an error text on a completed request,
 * not as an exception. The last test yields a request from a stepwise task in the scene loop.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Vemo.Engine.Web;

namespace Vemo.Engine.Tests.Web;

public class WebRequestTests
{
    /// <summary>
    /// The longest wait for one completion. WaitAsync throws a TimeoutException after it, so a
    /// request that never completes fails its test instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Awaiting Completion must not throw even for a failed request, because the tests for bad
    /// input come through here too and then read Error.
    /// </summary>
    private static async Task<WebRequest> Fetch(string url)
    {
        var request = WebRequest.Get(url);
        await request.Completion.WaitAsync(Bound);
        Assert.True(request.IsDone);
        return request;
    }

    [Fact]
    public async Task ReadsFilesByEveryFileFormAndEntriesOfArchives()
    {
        using var temp = new TempFolder();
        var file = temp.File("files.txt");
        await File.WriteAllTextAsync(file, "|lua/main.lua|abc|3\r\n");
        var archive = temp.File("VemoApp.pkg");
        // The block closes the archive before it is read. SharpZipLib takes additions only between
        // BeginUpdate and CommitUpdate, and the commit writes them.
        using (var zip = ZipFile.Create(archive))
        {
            zip.BeginUpdate();
            zip.Add(new StringDataSource("packaged list"), "assets/files.txt");
            zip.CommitUpdate();
        }

        // For a path such as /tmp/a.txt the three forms come out with three, four and four slashes
        // after "file:", and each must lead to the same file.
        foreach (var url in new[] { "file://" + file, "file:///" + file, "file:////" + file.TrimStart('/') })
        {
            var request = await Fetch(url);
            Assert.Null(request.Error);
            // Reading a file reports 200 as a successful HTTP request does, so callers can check
            // both alike.
            Assert.Equal(200, request.StatusCode);
            Assert.Equal("|lua/main.lua|abc|3\r\n", request.Text);
            Assert.Equal(1f, request.Progress);
        }

        var entry = await Fetch($"jar:file://{archive}!/assets/files.txt");
        Assert.Null(entry.Error);
        Assert.Equal("packaged list", entry.Text);
    }

    /// <summary>
    /// Each row pairs a URL with a fragment of the expected error. The fifth lacks the "!/" that
    /// separates archive from entry and fails on its form; the last two are well formed but point
    /// at nothing.
    /// </summary>
    public static TheoryData<string, string> BadLocations => new()
    {
        { "", "malformed URL" },
        { "not a url", "malformed URL" },
        { "ftp://127.0.0.1/files.txt", "only http, https, file and jar:file" },
        { "http://", "malformed URL" },
        { "jar:file:///tmp/VemoApp.pkg", "needs '!/'" },
        { "file:///definitely/missing/vemo/files.txt", "no file at /definitely/missing/vemo/files.txt" },
        { "jar:file:///definitely/missing/VemoApp.pkg!/assets/x", "no archive at /definitely/missing/VemoApp.pkg" },
    };

    [Theory]
    [MemberData(nameof(BadLocations))]
    public async Task BadInputEndsWithAnErrorText(string url, string expected)
    {
        var request = await Fetch(url);
        Assert.Contains(expected, request.Error);
        // Bytes must be empty rather than null after a failure, since Assert.Empty rejects null.
        Assert.Empty(request.Bytes);
        Assert.False(request.IsSuccess);
    }

    [Fact]
    public async Task MissingEntryAndBrokenArchiveNameWhatFailed()
    {
        using var temp = new TempFolder();
        var archive = temp.File("content.zip");
        using (var zip = ZipFile.Create(archive))
        {
            zip.BeginUpdate();
            zip.Add(new StringDataSource("x"), "assets/present.txt");
            zip.CommitUpdate();
        }
        var notZip = temp.File("broken.pkg");
        await File.WriteAllTextAsync(notZip, "this is no archive");

        // The archive is readable and only the entry is missing, which gives the status 404 as on
        // a server, with both entry and archive named. The next case fails earlier, on opening a
        // plain text file as an archive.
        var missing = await Fetch($"jar:file://{archive}!/assets/absent.txt");
        Assert.Equal(404, missing.StatusCode);
        Assert.Contains($"no entry 'assets/absent.txt' in archive {archive}", missing.Error);

        var broken = await Fetch($"jar:file://{notZip}!/assets/present.txt");
        Assert.Contains("is not a zip archive", broken.Error);
    }

    [Fact]
    public async Task HttpGetGivesStatusBodyAndErrors()
    {
        using var server = new LoopbackHttpServer();
        server.Serve("/40/files.txt", Encoding.UTF8.GetBytes("server list"));

        // The server drops the query before it looks up the route, so the address with "?v=12345"
        // still finds the list.
        var ok = await Fetch(server.Url("/40/files.txt?v=12345"));
        Assert.Null(ok.Error);
        Assert.Equal(200, ok.StatusCode);
        Assert.Equal("server list", ok.Text);

        var missing = await Fetch(server.Url("/40/nothing.txt"));
        Assert.Equal(404, missing.StatusCode);
        Assert.Contains("HTTP 404", missing.Error);
        // An HTTP error keeps the body the server sent along with it, so Text is filled although
        // Error is set.
        Assert.Equal("not here", missing.Text);

        var refused = await Fetch($"http://127.0.0.1:{LoopbackHttpServer.UnusedPort()}/files.txt");
        // With nothing listening on the port no response arrives, and the status stays 0.
        Assert.Equal(0, refused.StatusCode);
        Assert.Contains("cannot reach", refused.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task DownloadToFileReportsProgressThenCompletesOnce(bool announceLength)
    {
        using var server = new LoopbackHttpServer();
        // The server writes in pieces of 16 KiB, so 200,000 bytes take 13 writes and leave room
        // for several progress reports. The fixed seed gives the same bytes on each run.
        var body = new byte[200_000];
        new Random(7).NextBytes(body);
        server.Serve("/big.bin", body, announceLength);
        using var temp = new TempFolder();
        var destination = temp.File("big.bin");
        // The callbacks may run on another thread than the test, hence the concurrent queue and
        // the interlocked counter.
        var reports = new ConcurrentQueue<DownloadProgress>();
        var completions = 0;

        var download = WebRequest.DownloadToFile(server.Url("/big.bin"), destination, reports.Enqueue, _ => Interlocked.Increment(ref completions));
        await download.Completion.WaitAsync(Bound);

        Assert.Null(download.Error);
        // No digest was asked for, so none may appear.
        Assert.Null(download.Digest);
        Assert.Equal(1, completions);
        Assert.Equal(body, await File.ReadAllBytesAsync(destination));
        var list = reports.ToList();
        Assert.True(list.Count > 1, $"expected several progress reports, got {list.Count}");
        Assert.Equal(body.Length, list[^1].Received);
        // Without a Content-Length the total is unknown and is reported as -1.
        Assert.All(list, p => Assert.Equal(announceLength ? body.Length : -1, p.Total));
        // Sorting must change nothing: the received count may repeat but must not go back.
        Assert.Equal(list.Select(p => p.Received).Order(), list.Select(p => p.Received));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheDownloadedFileEndsAtWhatArrivedAndIsHashedAsItStreamsIn(bool cutShort)
    {
        using var server = new LoopbackHttpServer();
        var body = new byte[300_000];
        new Random(3).NextBytes(body);
        // The cut-short route announces 1,200,000 bytes but closes after 300,000.
        if (cutShort)
            server.ServeCutShort("/bundle", body, announcedLength: body.Length * 4L);
        else
            server.Serve("/bundle", body);
        using var temp = new TempFolder();
        var destination = temp.File("bundle");
        // An older, longer copy is replaced, not patched.
        await File.WriteAllBytesAsync(destination, new byte[body.Length * 2]);

        var download = WebRequest.DownloadToFile(server.Url("/bundle"), destination, null, null, digest: HashAlgorithmName.MD5);
        await download.Completion.WaitAsync(Bound);

        // This holds in both cases: a broken download keeps what arrived, and nothing of the older
        // 600,000 bytes is left at the end.
        Assert.Equal(body, await File.ReadAllBytesAsync(destination));
        if (cutShort)
        {
            Assert.Contains("broke off after", download.Error);
            // A digest of a partial file could be taken for that of the whole, so a broken
            // download has to leave it null.
            Assert.Null(download.Digest);
        }
        else
        {
            Assert.Null(download.Error);
            // Hashed as it streamed in: the same digest as reading the finished file.
            Assert.Equal(MD5.HashData(body), download.Digest);
        }
    }

    [Fact]
    public async Task FailedDownloadsStillCompleteOnceWithAnError()
    {
        using var server = new LoopbackHttpServer();
        using var temp = new TempFolder();
        // The fourth case has both a missing route and a missing folder and must report the HTTP
        // status, so the response is judged before the destination matters.
        var cases = new[]
        {
            (Url: server.Url("/absent"), Destination: temp.File("a.bin"), Expected: "HTTP 404"),
            (Url: $"http://127.0.0.1:{LoopbackHttpServer.UnusedPort()}/x", Destination: temp.File("b.bin"), Expected: "cannot reach"),
            (Url: "::bad::", Destination: temp.File("c.bin"), Expected: "malformed URL"),
            (Url: server.Url("/absent"), Destination: temp.File("no/such/folder/d.bin"), Expected: "HTTP 404"),
        };
        server.Serve("/present", [1, 2, 3]);
        // Here the server does answer with a body, which leaves the missing folder as the cause of
        // the error.
        var cannotWrite = (Url: server.Url("/present"), Destination: temp.File("no/such/folder/e.bin"), Expected: "cannot write");

        foreach (var c in cases.Append(cannotWrite))
        {
            // The counter is new for each case, so one completion is demanded of each, including
            // the malformed URL that never reaches a server.
            var completions = 0;
            var download = WebRequest.DownloadToFile(c.Url, c.Destination, null, _ => Interlocked.Increment(ref completions));
            await download.Completion.WaitAsync(Bound);
            Assert.Equal(1, completions);
            Assert.Contains(c.Expected, download.Error);
        }
    }

    [Fact]
    public async Task BodiesArriveAsSentWithoutDecompressionAndAreStoppedAtTheirLimit()
    {
        using var server = new LoopbackHttpServer();
        var zeros = new byte[1024 * 1024];
        using var packed = new MemoryStream();
        // The gzip stream must be closed before the bytes are taken, because closing writes the
        // end of the compressed data; leaveOpen keeps the memory stream usable.
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(zeros);
        server.ServeGzipEncoded("/bomb", packed.ToArray());
        // No length is announced, so the limit of 4096 can only be noticed by counting the bytes
        // as they arrive.
        server.Serve("/list", new byte[5000], announceLength: false);

        var raw = WebRequest.Get(server.Url("/bomb"));
        var capped = WebRequest.Get(server.Url("/list"), maxBytes: 4096);
        await Task.WhenAll(raw.Completion, capped.Completion).WaitAsync(Bound);

        Assert.Equal(packed.ToArray(), raw.Bytes);
        // The bytes read before the limit are not handed out as a partial result.
        Assert.Empty(capped.Bytes);
        Assert.Contains("more than the limit of 4096 bytes", capped.Error);
    }

    /// <summary>
    /// Adds nothing of its own; it gives the test a component on which to start a task.
    /// </summary>
    private sealed class Waiter : Vemo.Engine.Scene.Behaviour
    {
    }

    [Fact]
    public async Task AStepwiseTaskCanYieldARequestAndReadItsResult()
    {
        using var temp = new TempFolder();
        var file = temp.File("tip.txt");
        await File.WriteAllTextAsync(file, "tip");
        var request = WebRequest.Get("file:///" + file);
        await request.Completion.WaitAsync(Bound);
        // The loop is made after the await: it must live on the thread that steps it.
        using var driver = new HeadlessDriver();
        var host = new Vemo.Engine.Scene.SceneObject("h").AddComponent<Waiter>();
        string? seen = null;

        System.Collections.IEnumerator Wait()
        {
            yield return request;
            seen = request.Text;
        }

        host.StartTask(Wait());
        // The request is already done, yet starting the task must not run past the yield; the
        // result is read only once frames are stepped.
        Assert.Null(seen);
        driver.Frames(2);
        Assert.Equal("tip", seen);
    }

    /// <summary>
    /// Feeds a string to SharpZipLib as an entry's content, with a new stream for each call, so no
    /// file on disk is needed.
    /// </summary>
    private sealed class StringDataSource(string text) : IStaticDataSource
    {
        public Stream GetSource() => new MemoryStream(Encoding.UTF8.GetBytes(text));
    }
}
