using System.Collections;
using System.Globalization;
using Vemo.Engine.Logging;
using Vemo.Engine.Tasks;
using Vemo.Engine.Web;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class AssetsHotFixManager
{
    internal const string ListFetchFailure = "Failed to download the latest resource list file!";
    internal const string StartDownloadTips = "Start downloading the latest resource files...";

    /// <summary>
    /// The downloads of this run still to queue, in list order. Filled by the main thread before the first is queued;
    /// each taken by the notification thread that reports the previous one finished. Under <see cref="m_downloadLock"/>.
    /// </summary>
    private readonly Queue<ThreadEvent> m_nextDownloads = new();

    /// <summary>The run's download now on the wire; null before the first. Under <see cref="m_downloadLock"/>.</summary>
    private ThreadEvent? m_runningDownload;

    /// <summary>The data folder's script folder, relative to the data folder.</summary>
    private const string ScriptFolder = "lua/";

    /// <summary>
    /// Brings the data folder up to date with the update server: <paramref name="on_update"/> gets (ratio, text) when
    /// downloads start, <paramref name="on_ok"/> gets "" on success and a failure text otherwise. With the update mode
    /// off it calls <c>on_ok("")</c> at once.
    /// </summary>
    [LuaExposed]
    public void UpdateResource(Action<float, string>? on_update, Action<string>? on_ok)
    {
        if (!AppConfig.UpdateMode)
        {
            on_ok?.Invoke(string.Empty);
            return;
        }
        StartTask(OnUpdateResource(on_update, on_ok));
    }

    /// <summary>Whether the download to <paramref name="file"/> has finished (whatever its outcome).</summary>
    public bool IsDownOK(string file)
    {
        lock (m_downloadLock)
            return downloadFiles.Contains(file);
    }

    /// <summary>Queues one download on the worker with <see cref="OnThreadCompleted"/> as the notification handler.</summary>
    public void BeginDownload(string url, string file) => Queue(new ThreadEvent { Key = NotiData.UPDATE_DOWNLOAD }, url, file);

    /// <summary>The download of one listed file into its temporary file, hashed as it streams in and stopped past the listed size.</summary>
    private static ThreadEvent DownloadRequest(UpdateEntry entry)
    {
        var request = new ThreadEvent { Key = NotiData.UPDATE_DOWNLOAD, StreamMd5 = true, MaxBytes = entry.Size };
        request.evParams.Add(entry.Url);
        request.evParams.Add(entry.DownloadPath);
        return request;
    }

    /// <summary>
    /// Queues the first download of the run; each later one is queued by the notification handler the moment the one
    /// before it has finished, so the wire never waits for a frame and only one download runs at a time.
    /// </summary>
    private void BeginDownloads(List<ThreadEvent> requests)
    {
        lock (m_downloadLock)
        {
            m_nextDownloads.Clear();
            foreach (var request in requests.Skip(1))
                m_nextDownloads.Enqueue(request);
            m_runningDownload = requests[0];
        }
        Queue(requests[0]);
    }

    private void Queue(ThreadEvent request)
    {
        var worker = ThreadManager.Instance ?? throw new InvalidOperationException("no ThreadManager is attached to download " + request.evParams[0]);
        worker.AddEvent(request, OnThreadCompleted);
    }

    private void Queue(ThreadEvent request, string url, string file)
    {
        request.evParams.Add(url);
        request.evParams.Add(file);
        Queue(request);
    }

    /// <summary>The worker's notifications, on its threads (never the main thread); holds the lock for each whole update.</summary>
    public void OnThreadCompleted(NotiData data)
    {
        switch (data.evName)
        {
            case NotiData.UPDATE_PROGRESS:
                if (downloadTipsAction is not null)
                    OnDownloadProgress(data.evParam?.ToString() ?? string.Empty);
                break;
            case NotiData.UPDATE_DOWNLOAD:
                OnDownloadFinished(data.evParam?.ToString() ?? string.Empty);
                break;
        }
    }

    /// <summary>The cache-busting token: the local time as "yyyymmddhhmmss" (year, minute, day, 12-hour clock, minute, second).</summary>
    internal static string VersionToken(DateTime localTime) => localTime.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    /// <summary>"{0}MB/{1}MB" of the bytes done and the bytes to do.</summary>
    internal static string SizeTips(long done, long total) =>
        string.Format(CultureInfo.InvariantCulture, "{0}MB/{1}MB", Megabytes(done), Megabytes(total));

    private static string Megabytes(long bytes) => (bytes / 1024.0 / 1024.0).ToString("0.00", CultureInfo.InvariantCulture);

    private IEnumerator OnUpdateResource(Action<float, string>? on_update, Action<string>? on_ok)
    {
        Log.Info("OnUpdateResource() AppConfig.UpdateMode:" + AppConfig.UpdateMode);
        var dataPath = AppConfig.DataPath;
        var webUrl = AppConfig.WebUrl;
        var token = VersionToken(DateTime.Now);
        var deployment = AppConfig.Deployment;
        var signingKey = deployment.UpdateSigningPublicKey;
        if (signingKey.Length == 0 && !deployment.AllowUnsignedUpdates)
        {
            var refusal = UnsignedRefusal(webUrl);
            Log.Error(refusal);
            on_ok?.Invoke(refusal);
            yield break;
        }
        if (signingKey.Length == 0)
            Log.Warning($"resource updates from {webUrl} are accepted unsigned: allowUnsignedUpdates is on in the deployment settings (a development switch)");
        RemoveLeftoverDownloads(dataPath);

        var listUrl = webUrl + ResourceList.FileName + "?v=" + token;
        Log.Warning("OnUpdateResource() LoadUpdate---->>>" + listUrl);
        var list = WebRequest.Get(listUrl, maxBytes: deployment.MaxResourceListBytes);
        var signature = signingKey.Length > 0 ? WebRequest.Get(webUrl + ResourceListSignature.FileName + "?v=" + token, maxBytes: ResourceListSignature.SignatureLength) : null;
        yield return new WaitUntil(() => list.IsDone && (signature is null || signature.IsDone));
        if (!list.IsSuccess)
        {
            Log.Error("resource list fetch failed: " + list.Error);
            on_ok?.Invoke(ListFetchFailure);
            yield break;
        }

        List<UpdateEntry> entries;
        List<UpdateEntry> downloads;
        try
        {
            entries = PrepareDownloads(list.Bytes, signature, signingKey, dataPath, webUrl, token, out downloads);
        }
        catch (Exception e) when (e is UpdateRefusedException or IOException or UnauthorizedAccessException)
        {
            Log.Error("resource update failed: " + e.Message);
            on_ok?.Invoke(e.Message);
            yield break;
        }

        var refused = 0;
        if (downloads.Count > 0)
        {
            on_update?.Invoke(0, StartDownloadTips);
            var requests = downloads.Select(DownloadRequest).ToList();
            try
            {
                BeginDownloads(requests);
            }
            catch (InvalidOperationException e)
            {
                var failure = "resource update stopped: " + e.Message;
                Log.Error(failure);
                on_ok?.Invoke(failure);
                downloadTipsAction = null;
                yield break;
            }
            for (var i = 0; i < downloads.Count; i++)
            {
                var entry = downloads[i];
                Log.Info(entry.Url);
                while (!IsDownOK(entry.DownloadPath))
                    yield return WaitEndOfFrame.Instance;
                // Checked and moved on the main thread; the next download is already on its way.
                if (!Accept(entry, requests[i]))
                    refused++;
            }
            yield return WaitEndOfFrame.Instance;
            downloadTipsAction?.Invoke(1, string.Empty);
        }
        RemoveUnlistedScripts(dataPath, entries);

        Log.Info("!!");
        on_ok?.Invoke(refused == 0
            ? string.Empty
            : $"{refused} of {downloads.Count} downloaded resource file(s) did not match the resource list and were discarded; the files on the device were kept and the next start downloads them again.");
        downloadTipsAction = null;
    }

    /// <summary>The refusal of an update that nothing could vouch for.</summary>
    internal static string UnsignedRefusal(string webUrl) =>
        $"Resource updates from the update server {webUrl} are refused: the deployment settings name no update-signing public key (updateSigningPublicKey) and do not allow unsigned updates (allowUnsignedUpdates); start-up goes on with the resources on the device.";

    /// <summary>
    /// Main thread, once the list has arrived: checks its signature (when a key is configured) and every line, then
    /// makes the local list the server's and returns every entry, with those to download in <paramref name="downloads"/>.
    /// Nothing on the device changes unless the whole list passes; no local file is removed before its replacement
    /// has been checked.
    /// </summary>
    private List<UpdateEntry> PrepareDownloads(byte[] listBytes, WebRequest? signature, string signingKey, string dataPath, string webUrl, string token, out List<UpdateEntry> downloads)
    {
        if (signature is not null)
            CheckSignature(listBytes, signature, signingKey, webUrl);
        var entries = UpdateEntry.ParseList(listBytes, dataPath, webUrl, token);

        var exists = Directory.Exists(dataPath);
        Log.Info("OnUpdateResource() " + dataPath + " exists:" + exists);
        if (!exists)
            Directory.CreateDirectory(dataPath);
        File.WriteAllBytes(dataPath + ResourceList.FileName, listBytes);

        downloads = new List<UpdateEntry>();
        long total = 0;
        foreach (var entry in entries)
        {
            var folder = Path.GetDirectoryName(entry.LocalPath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            if (File.Exists(entry.LocalPath) && entry.Digest == Util.md5file(entry.LocalPath))
                continue;
            Log.Info(entry.Url);
            total += entry.Size;
            downloads.Add(entry);
        }

        lock (m_downloadLock)
        {
            downloadFiles.Clear();
            downloadAllFileSize = total;
            downloadFileSize = 0;
            downloadSize = 0;
        }
        return entries;
    }

    private static void CheckSignature(byte[] listBytes, WebRequest signature, string signingKey, string webUrl)
    {
        if (!signature.IsSuccess)
            throw new UpdateRefusedException($"The resource list signature {webUrl}{ResourceListSignature.FileName} could not be downloaded ({signature.Error}); nothing was updated.");
        if (!ResourceListSignature.Verify(listBytes, signature.Bytes, signingKey, out var problem))
            throw new UpdateRefusedException($"The resource list {webUrl}{ResourceList.FileName} failed its signature check ({problem}); nothing was updated.");
    }

    /// <summary>
    /// Main thread: a download that brought exactly the listed size and digest replaces its file in one rename; any
    /// other leaves the old file as it was and is deleted.
    /// </summary>
    private static bool Accept(UpdateEntry entry, ThreadEvent request)
    {
        var problem = entry.Check(request.Error, request.StreamedMd5);
        if (problem is null)
        {
            try
            {
                File.Move(entry.DownloadPath, entry.LocalPath, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "it could not be moved into place: " + e.Message;
            }
        }
        Log.Error($"download of {entry.LocalPath} from {entry.Url} is refused ({problem}); the file on the device is kept");
        DeleteDownload(entry.DownloadPath);
        return false;
    }

    /// <summary>Temporary files of downloads that an earlier start left behind (killed or stalled mid-file) are never used.</summary>
    private static void RemoveLeftoverDownloads(string dataPath)
    {
        if (!Directory.Exists(dataPath))
            return;
        foreach (var file in Directory.EnumerateFiles(dataPath, "*" + UpdateEntry.DownloadSuffix, SearchOption.AllDirectories))
        {
            Log.Info("removing the unfinished download " + file);
            DeleteDownload(file);
        }
    }

    /// <summary>
    /// After a verified list, the script folder holds only what the list names: a script left there by hand or by an
    /// older build would otherwise be loaded in place of its listed (encrypted) twin.
    /// </summary>
    private static void RemoveUnlistedScripts(string dataPath, List<UpdateEntry> entries)
    {
        var scripts = dataPath + ScriptFolder;
        if (!Directory.Exists(scripts))
            return;
        var listed = entries.Select(e => Path.GetFullPath(e.LocalPath)).ToHashSet(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(scripts, "*", SearchOption.AllDirectories))
        {
            if (listed.Contains(Path.GetFullPath(file)))
                continue;
            Log.Warning($"removing {file}: the verified resource list does not name it, so it is not run");
            DeleteDownload(file);
        }
    }

    private static void DeleteDownload(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot delete {path}: {e.Message}");
        }
    }

    private void OnDownloadProgress(string text)
    {
        var fields = text.Split('|', 4);
        if (fields.Length < 4)
        {
            Log.Error("AssetsHotFixManager: malformed progress notification '" + text + "'");
            return;
        }
        var received = long.Parse(fields[0], CultureInfo.InvariantCulture);
        var total = long.Parse(fields[2], CultureInfo.InvariantCulture);
        lock (m_downloadLock)
        {
            if (!downloadFiles.Contains(fields[3]))
            {
                var done = downloadFileSize + received;
                downloadTips = SizeTips(done, downloadAllFileSize) + "   " + fields[1];
                downloadper = (float)done / downloadAllFileSize;
            }
            downloadSize = total;
        }
    }

    private void OnDownloadFinished(string path)
    {
        ThreadEvent? next;
        lock (m_downloadLock)
        {
            downloadFileSize += downloadSize;
            Log.Info("downloadper4......" + downloadFileSize + "," + downloadSize + "," + path);
            downloadFiles.Add(path);
            // Only the end of the run's own running download moves the chain on (scripts may queue downloads too).
            next = null;
            if (m_runningDownload is { } running && Equals(running.evParams[1], path) && m_nextDownloads.TryDequeue(out next))
                m_runningDownload = next;
        }
        // Queued outside the lock: the worker holds its queue lock while it may deliver a notification here.
        if (next is not null)
            QueueNext(next);
    }

    private void QueueNext(ThreadEvent next)
    {
        try
        {
            Queue(next);
        }
        catch (InvalidOperationException e)
        {
            // No worker any more: the rest of the run ends as failed downloads instead of waiting for ever.
            next.Error = e.Message;
            OnDownloadFinished(next.evParams[1].ToString() ?? string.Empty);
        }
    }
}
