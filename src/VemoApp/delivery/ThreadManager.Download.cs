using System.Globalization;
using System.Security.Cryptography;
using Vemo.Engine.Logging;
using Vemo.Engine.Web;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class ThreadManager
{
    // Large files over a slow mobile link need minutes; a stalled one still ends and is reported.
    private static readonly TimeSpan DownloadTimeout = TimeSpan.FromMinutes(10);

    /// <summary>Worker thread, under the queue lock: begins one download and returns without waiting for it.</summary>
    private void StartDownload(List<object> parameters)
    {
        if (parameters.Count < 2)
        {
            Log.Error($"ThreadManager: an {NotiData.UPDATE_DOWNLOAD} request needs a URL and a destination file, it has {parameters.Count} parameter(s); dropped");
            return;
        }
        var url = parameters[0]?.ToString() ?? string.Empty;
        currDownFile = parameters[1]?.ToString() ?? string.Empty;
        var streamMd5 = parameters.Count > 2 && parameters[2]?.ToString() == ThreadEvent.STREAM_MD5;
        sw.Start();
        // The download object is not kept: it runs and reports by itself.
        WebRequest.DownloadToFile(url, currDownFile, OnDownloadProgress, OnDownloadCompleted, DownloadTimeout, streamMd5 ? HashAlgorithmName.MD5 : null);
    }

    /// <summary>A download thread, after every received chunk: sends "UpdateProgress" with R|S|T|F.</summary>
    private void OnDownloadProgress(DownloadProgress progress)
    {
        var text = progress.Received.ToString(CultureInfo.InvariantCulture) + "|" + SpeedText(progress.Received, sw.Elapsed.TotalSeconds) + "|"
            + progress.Total.ToString(CultureInfo.InvariantCulture) + "|" + currDownFile;
        m_SyncEvent?.Invoke(new NotiData(NotiData.UPDATE_PROGRESS, text));
    }

    /// <summary>A download thread, once per download whatever its outcome: sends "UpdateDownload" with the destination.</summary>
    private void OnDownloadCompleted(FileDownload download)
    {
        Log.Info("ThreadManager ProgressFinish");
        sw.Reset();
        var digest = download.Digest is { } bytes ? Convert.ToHexStringLower(bytes) : null;
        m_SyncEvent?.Invoke(new NotiData(NotiData.UPDATE_DOWNLOAD, currDownFile) { StreamedMd5 = digest });
    }

    /// <summary>Average kilobytes per second since the start; "0.00kb/s" before any time has passed.</summary>
    internal static string SpeedText(long received, double elapsedSeconds)
    {
        var kilobytesPerSecond = elapsedSeconds > 0 ? received / 1024.0 / elapsedSeconds : 0.0;
        return kilobytesPerSecond.ToString("0.00", CultureInfo.InvariantCulture) + "kb/s";
    }
}
