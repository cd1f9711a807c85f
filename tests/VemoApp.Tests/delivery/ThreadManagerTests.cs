/*
 * Drives the ThreadManager component with a headless driver and local HTTP servers, and checks
 * what its worker thread reports. A test queues a request with a handler that adds each
 * notification to a BlockingCollection, which the test thread then reads until an UPDATE_DOWNLOAD
 * arrives. The worker starts before the first frame, so a test runs a frame to get it going,
 * either before or after queueing. Finished downloads, failed downloads and extract notices share
 * that one event name; evParam tells them apart, holding the destination path for a download and
 * null for an extract.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Vemo.Engine;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Delivery;

public sealed partial class ThreadManagerTests : HostStaticsTest
{
    /// <summary>
    /// Limits the wait for one notification, not for a whole download: each one that arrives starts
    /// the 15 seconds again.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);

    private readonly TempFolder _temp = new();
    private readonly HeadlessDriver _driver = new();
    private readonly ThreadManager _worker;

    public ThreadManagerTests()
    {
        // Field initialisers run before this body, so the driver already exists when the component
        // is added.
        _worker = new SceneObject("Main").AddComponent<ThreadManager>();
    }

    public override void Dispose()
    {
        _driver.Dispose();
        _temp.Dispose();
        base.Dispose();
    }

    private static ThreadEvent Request(string key, params object[] parameters)
    {
        var ev = new ThreadEvent { Key = key };
        ev.evParams.AddRange(parameters);
        return ev;
    }

    /// <summary>
    /// The order of the parameters matters: the URL comes first, then the destination file.
    /// </summary>
    private static ThreadEvent Download(string url, string file) => Request(NotiData.UPDATE_DOWNLOAD, url, file);

    /// <summary>Notifications until one "UpdateDownload" arrives (that one included).</summary>
    private static List<NotiData> UntilDownloadEnds(BlockingCollection<NotiData> received)
    {
        var taken = new List<NotiData>();
        // Other events are collected on the way, so the last element of the returned list is the
        // UPDATE_DOWNLOAD itself. Callers rely on that when they use [^1] and SkipLast(1).
        while (received.TryTake(out var next, Bound))
        {
            taken.Add(next);
            if (next.evName == NotiData.UPDATE_DOWNLOAD)
                return taken;
        }
        throw new TimeoutException($"no UpdateDownload notification within {Bound.TotalSeconds:0} s; got {taken.Count} other(s)");
    }

    /// <summary>
    /// The groups are received bytes, speed, total and destination, as in
    /// "1000|12.50kb/s|5000|/tmp/a.bin". The total may carry a minus sign because it is -1 when the
    /// server sends no length.
    /// </summary>
    [GeneratedRegex(@"^(\d+)\|(\d+\.\d\d)kb/s\|(-?\d+)\|(.+)$")]
    private static partial Regex ProgressText();

    /// <summary>
    /// The handler belongs to the manager and not to the request: the second AddEvent replaces the
    /// first handler, so the download queued with first.Add also reports to second.
    /// </summary>
    [Fact]
    public async Task EveryQueuedRequestNotifiesTheLastRegisteredHandler()
    {
        await using var server = await UpdateServer.StartAsync(_temp.File("site"));
        server.File("a.bin", new byte[1000]);
        var first = new BlockingCollection<NotiData>();
        var second = new BlockingCollection<NotiData>();
        var target = _temp.File("a.bin");

        // Both queued before the worker starts (it starts before the first frame).
        _worker.AddEvent(Download(server.BaseUrl + "/AndroidStreamingAssets/a.bin", target), first.Add);
        _worker.AddEvent(Request(NotiData.UPDATE_EXTRACT), second.Add);
        _driver.Frame();

        // Read twice because each of the two requests ends with its own UPDATE_DOWNLOAD: the
        // download's carries the target path, the extract's carries null.
        var notes = UntilDownloadEnds(second).Concat(UntilDownloadEnds(second)).ToList();
        Assert.Equal(2, notes.Count(n => n.evName == NotiData.UPDATE_DOWNLOAD));
        Assert.Contains(notes, n => n.evName == NotiData.UPDATE_DOWNLOAD && (string?)n.evParam == target);
        Assert.Empty(first);
        Assert.Equal(1000, new FileInfo(target).Length);
    }

    [Fact]
    public async Task ProgressTextsCarryReceivedSpeedTotalAndFileThenOneCompletionNamesTheFile()
    {
        await using var server = await UpdateServer.StartAsync(_temp.File("site"));
        var body = new byte[300 * 1024];
        new Random(7).NextBytes(body);
        server.File("lua/big.bin", body);
        var received = new BlockingCollection<NotiData>();
        var target = _temp.File("big.bin");
        using var log = new LogCapture();
        _driver.Frame();

        // The query goes to the server only; the progress texts and the completion name the
        // destination file.
        var request = Download(server.BaseUrl + "/AndroidStreamingAssets/lua/big.bin?v=20240705020709", target);
        _worker.AddEvent(request, received.Add);
        var notes = UntilDownloadEnds(received);

        // The completion is dropped first, because its evParam is the bare path and would not
        // match the progress pattern.
        var progress = notes.SkipLast(1).Select(n => ProgressText().Match((string)n.evParam!)).ToList();
        Assert.NotEmpty(progress);
        Assert.All(progress, m => Assert.True(m.Success));
        // Each text must show the full total, 300 * 1024 = 307200, while the received count has to
        // reach it only in the last one.
        Assert.All(progress, m => Assert.Equal((body.Length.ToString(), target), (m.Groups[3].Value, m.Groups[4].Value)));
        Assert.Equal(body.Length.ToString(), progress[^1].Groups[1].Value);
        Assert.Equal(target, notes[^1].evParam);
        // This request left StreamMd5 unset, so no digest is stored even though the download
        // succeeded.
        Assert.Null(request.StreamedMd5);
        Assert.Null(request.Error);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.Contains("ThreadManager ProgressFinish", log.Texts(LogType.Information));
    }

    [Fact]
    public async Task AskedForItTheRequestCarriesTheMd5OfTheWrittenBytesOrTheErrorWhenTheDownloadFailedOrPassedItsLimit()
    {
        await using var server = await UpdateServer.StartAsync(_temp.File("site"));
        var body = new byte[700 * 1024];
        new Random(11).NextBytes(body);
        server.File("lua/big.bin", body);
        var received = new BlockingCollection<NotiData>();
        _driver.Frame();

        // Runs one download to its end before returning the request, because the worker fills in
        // StreamedMd5 and Error on its own thread. The limit is part of the destination name, so
        // the two downloads of big.bin go to different files: "big.bin.-1" and "big.bin.716799".
        ThreadEvent Hashed(string name, long maxBytes = -1)
        {
            var ev = new ThreadEvent { Key = NotiData.UPDATE_DOWNLOAD, StreamMd5 = true, MaxBytes = maxBytes };
            ev.evParams.AddRange([server.BaseUrl + "/AndroidStreamingAssets/lua/" + name, _temp.File(name + "." + maxBytes)]);
            _worker.AddEvent(ev, received.Add);
            UntilDownloadEnds(received);
            return ev;
        }
        var done = Hashed("big.bin");
        var failed = Hashed("missing.bin");
        // One byte less than the 716800 of the body, so the limit is passed by the smallest
        // possible amount.
        var tooLong = Hashed("big.bin", body.Length - 1);

        Assert.Equal(Util.md5file(_temp.File("big.bin.-1")), done.StreamedMd5);
        Assert.Null(done.Error);
        Assert.Null(failed.StreamedMd5);
        Assert.Contains("404", failed.Error);
        Assert.Null(tooLong.StreamedMd5);
        Assert.Contains($"more than the limit of {body.Length - 1}", tooLong.Error);
        // The server announces the length, so the refusal has to come before the destination is
        // created.
        Assert.False(File.Exists(_temp.File("big.bin." + (body.Length - 1))), "a download refused for its announced length made a file");
    }

    [Fact]
    public void AServerThatSendsNoLengthGivesMinusOneAsTheTotal()
    {
        File.WriteAllBytes(_temp.File("plain.bin"), new byte[5000]);
        using var server = new RawHttpServer(_temp.Path) { OmitLength = true };
        var received = new BlockingCollection<NotiData>();
        _driver.Frame();

        // This server's BaseUrl already ends in a slash, unlike that of UpdateServer.
        _worker.AddEvent(Download(server.BaseUrl + "plain.bin", _temp.File("copy.bin")), received.Add);
        var notes = UntilDownloadEnds(received);

        Assert.NotEmpty(notes.SkipLast(1));
        Assert.All(notes.SkipLast(1), n => Assert.Equal("-1", ProgressText().Match((string)n.evParam!).Groups[3].Value));
        Assert.Equal(5000, new FileInfo(_temp.File("copy.bin")).Length);
    }

    /// <summary>
    /// Three ways to fail: no server expected on port 1, a file the server does not have, and a
    /// destination whose folder does not exist. SITE is replaced in the test, since the server's
    /// port is known only once it runs.
    /// </summary>
    public static TheoryData<string, string> FailingDownloads => new()
    {
        { "http://127.0.0.1:1/files.txt", "ok.bin" },
        { "SITE/AndroidStreamingAssets/missing.bin", "ok.bin" },
        { "SITE/AndroidStreamingAssets/there.bin", "no/such/folder/there.bin" },
    };

    [Theory]
    [MemberData(nameof(FailingDownloads))]
    public async Task AFailingDownloadIsReportedExactlyOnceWithItsDestination(string url, string file)
    {
        await using var server = await UpdateServer.StartAsync(_temp.File("site"));
        server.File("there.bin", "x");
        var received = new BlockingCollection<NotiData>();
        var target = _temp.File(file);
        _driver.Frame();

        _worker.AddEvent(Download(url.Replace("SITE", server.BaseUrl), target), received.Add);
        var ended = UntilDownloadEnds(received)[^1];
        // The extract request serves as an end mark. Requests are handled in order, so a second
        // report of the failed download would arrive before the extract's null and show up in the
        // list checked below.
        _worker.AddEvent(Request(NotiData.UPDATE_EXTRACT), received.Add);
        var after = UntilDownloadEnds(received);

        Assert.Equal(target, ended.evParam);
        Assert.Equal([null], after.Where(n => n.evName == NotiData.UPDATE_DOWNLOAD).Select(n => n.evParam));
    }

    [Fact]
    public void AnExtractNoticeIsOneEmptyUpdateDownloadAndBadRequestsDoNotStopTheWorker()
    {
        var received = new BlockingCollection<NotiData>();
        using var log = new LogCapture();
        _driver.Frame();

        _worker.AddEvent(Request(NotiData.UPDATE_DOWNLOAD, "http://127.0.0.1:1/only-a-url"), received.Add);
        _worker.AddEvent(Request("SomethingElse", 1, 2), received.Add);
        _worker.AddEvent(Request(NotiData.UPDATE_EXTRACT, "ignored"), received.Add);

        // The first notification to arrive is the extract's, which shows that the two bad requests
        // before it sent none and that the worker has already passed them.
        Assert.True(received.TryTake(out var note, Bound));
        Assert.Equal((NotiData.UPDATE_DOWNLOAD, (object?)null), (note!.evName, note.evParam));
        Assert.Contains(log.Texts(LogType.Error), e => e.Contains("needs a URL and a destination file"));
        Assert.True(_worker.IsWorkerRunning);
        Assert.Empty(received);
    }

    [Fact]
    public void DestroyingTheComponentStopsAndJoinsItsThread()
    {
        _driver.Frame();
        Assert.True(_worker.IsWorkerRunning);
        Assert.Same(_worker, ThreadManager.Instance);

        // The state is checked only after another frame, so the test does not demand that Destroy
        // stops the thread at once.
        _worker.SceneObject.Destroy();
        _driver.Frame();

        Assert.False(_worker.IsWorkerRunning);
        Assert.Null(ThreadManager.Instance);
    }
}
