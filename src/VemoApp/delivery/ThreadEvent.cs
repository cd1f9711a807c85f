namespace VemoApp;

/// <summary>A request for the download worker: its kind and its parameters.</summary>
public sealed class ThreadEvent
{
    /// <summary>An optional third "UpdateDownload" parameter: compute the file's MD5 while it streams in (<see cref="NotiData.StreamedMd5"/>).</summary>
    public const string STREAM_MD5 = "md5";

    /// <summary>"UpdateDownload" (download a file) or "UpdateExtract"; other kinds are taken off the queue and dropped.</summary>
    public string Key = string.Empty;

    /// <summary>
    /// For "UpdateDownload": the source URL, then the local destination path (each used through its text form), then
    /// optionally <see cref="STREAM_MD5"/>.
    /// </summary>
    public List<object> evParams = new();
}
