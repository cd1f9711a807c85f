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
    /// Expected digest and size of each file of a signed update, by local path; null for an unsigned one. Set by the
    /// main thread before the first download is queued, read by notification threads; under <see cref="m_downloadLock"/>.
    /// </summary>
    private Dictionary<string, UpdateEntry>? m_expectedFiles;

    /// <summary>Downloads of this run that failed their digest or size check. Under <see cref="m_downloadLock"/>.</summary>
    private int m_rejectedDownloads;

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
    public void BeginDownload(string url, string file)
    {
        var worker = ThreadManager.Instance ?? throw new InvalidOperationException("no ThreadManager is attached to download " + url);
        var ev = new ThreadEvent { Key = NotiData.UPDATE_DOWNLOAD };
        ev.evParams.Add(url);
        ev.evParams.Add(file);
        bool checkedAfterwards;
        lock (m_downloadLock)
            checkedAfterwards = m_expectedFiles?.ContainsKey(file) == true;
        // A file that is checked after its download is hashed while it streams in, so the check need not read it again.
        if (checkedAfterwards)
            ev.evParams.Add(ThreadEvent.STREAM_MD5);
        worker.AddEvent(ev, OnThreadCompleted);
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
                OnDownloadFinished(data.evParam?.ToString() ?? string.Empty, data.StreamedMd5);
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
        var signingKey = AppConfig.Deployment.UpdateSigningPublicKey;

        var listUrl = webUrl + "files.txt?v=" + token;
        Log.Warning("OnUpdateResource() LoadUpdate---->>>" + listUrl);
        var list = WebRequest.Get(listUrl);
        var signature = signingKey.Length > 0 ? WebRequest.Get(webUrl + ResourceListSignature.FileName + "?v=" + token) : null;
        yield return new WaitUntil(() => list.IsDone && (signature is null || signature.IsDone));
        if (!list.IsSuccess)
        {
            on_ok?.Invoke(ListFetchFailure);
            yield break;
        }

        List<UpdateEntry> downloads;
        try
        {
            downloads = PrepareDownloads(list.Bytes, signature, signingKey, dataPath, webUrl, token);
        }
        catch (Exception e) when (e is UpdateRefusedException or IOException or UnauthorizedAccessException)
        {
            Log.Error("resource update failed: " + e.Message);
            on_ok?.Invoke(e.Message);
            yield break;
        }

        if (downloads.Count > 0)
        {
            on_update?.Invoke(0, StartDownloadTips);
            foreach (var entry in downloads)
            {
                Log.Info(entry.Url);
                string? failure = null;
                try
                {
                    BeginDownload(entry.Url, entry.LocalPath);
                }
                catch (InvalidOperationException e)
                {
                    failure = "resource update stopped: " + e.Message;
                }
                if (failure is not null)
                {
                    Log.Error(failure);
                    on_ok?.Invoke(failure);
                    downloadTipsAction = null;
                    yield break;
                }
                while (!IsDownOK(entry.LocalPath))
                    yield return WaitEndOfFrame.Instance;
            }
            yield return WaitEndOfFrame.Instance;
            downloadTipsAction?.Invoke(1, string.Empty);
        }

        Log.Info("!!");
        on_ok?.Invoke(RejectedDownloadsText(downloads.Count));
        downloadTipsAction = null;
    }

    /// <summary>
    /// Main thread, once the list has arrived: checks its signature (when a key is configured) and every line, then
    /// makes the local list the server's, deletes stale local files and returns what must be downloaded. Nothing on
    /// the device changes unless the whole list passes.
    /// </summary>
    private List<UpdateEntry> PrepareDownloads(byte[] listBytes, WebRequest? signature, string signingKey, string dataPath, string webUrl, string token)
    {
        CheckSignature(listBytes, signature, signingKey, webUrl);
        var entries = UpdateEntry.ParseList(listBytes, dataPath, webUrl, token);

        var exists = Directory.Exists(dataPath);
        Log.Info("OnUpdateResource() " + dataPath + " exists:" + exists);
        if (!exists)
            Directory.CreateDirectory(dataPath);
        File.WriteAllBytes(dataPath + "files.txt", listBytes);

        var downloads = new List<UpdateEntry>();
        long total = 0;
        foreach (var entry in entries)
        {
            var folder = Path.GetDirectoryName(entry.LocalPath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            if (File.Exists(entry.LocalPath))
            {
                if (entry.Digest == Util.md5file(entry.LocalPath))
                    continue;
                File.Delete(entry.LocalPath);
            }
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
            m_rejectedDownloads = 0;
            m_expectedFiles = signature is null ? null : downloads.ToDictionary(d => d.LocalPath, StringComparer.Ordinal);
        }
        return downloads;
    }

    private static void CheckSignature(byte[] listBytes, WebRequest? signature, string signingKey, string webUrl)
    {
        if (signature is null)
        {
            Log.Warning("resource updates are unsigned: the deployment settings name no update-signing public key, so " + webUrl + "files.txt is trusted unchecked");
            return;
        }
        if (!signature.IsSuccess)
            throw new UpdateRefusedException($"The resource list signature {webUrl}{ResourceListSignature.FileName} could not be downloaded ({signature.Error}); nothing was updated.");
        if (!ResourceListSignature.Verify(listBytes, signature.Bytes, signingKey, out var problem))
            throw new UpdateRefusedException($"The resource list {webUrl}files.txt failed its signature check ({problem}); nothing was updated.");
    }

    private string RejectedDownloadsText(int downloads)
    {
        int rejected;
        lock (m_downloadLock)
            rejected = m_rejectedDownloads;
        return rejected == 0
            ? string.Empty
            : $"{rejected} of {downloads} downloaded resource file(s) did not match the signed resource list and were deleted; the next start downloads them again.";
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

    private void OnDownloadFinished(string path, string? streamedMd5)
    {
        UpdateEntry? expected = null;
        lock (m_downloadLock)
            m_expectedFiles?.TryGetValue(path, out expected);
        // Checked before the path counts as done, so the main thread never moves on past an unverified file.
        var accepted = expected is null || expected.Verify(streamedMd5);
        lock (m_downloadLock)
        {
            if (!accepted)
                m_rejectedDownloads++;
            downloadFileSize += downloadSize;
            Log.Info("downloadper4......" + downloadFileSize + "," + downloadSize + "," + path);
            downloadFiles.Add(path);
        }
    }
}
