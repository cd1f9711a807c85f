namespace VemoApp;

/// <summary>A request for the download worker: its kind, its parameters and, once it has run, the download's outcome.</summary>
public sealed class ThreadEvent
{
    /// <summary>"UpdateDownload" (download a file) or "UpdateExtract"; other kinds are taken off the queue and dropped.</summary>
    public string Key = string.Empty;

    /// <summary>For "UpdateDownload": the source URL, then the local destination path (each used through its text form).</summary>
    public List<object> evParams = new();

    /// <summary>"UpdateDownload": compute the MD5 of the bytes as they stream in (<see cref="StreamedMd5"/>). Set by the caller before queueing.</summary>
    public bool StreamMd5 { get; init; }

    /// <summary>"UpdateDownload": the most bytes the download may bring; a body that announces or passes it fails. Negative for no limit.</summary>
    public long MaxBytes { get; init; } = -1;

    /// <summary>
    /// The MD5 (32 lower-case hex digits) of the bytes written, when <see cref="StreamMd5"/> asked for it and the
    /// download succeeded; otherwise null. Written by the download's completion thread before it sends
    /// "UpdateDownload"; read by the receiver after that notification (its lock orders the two).
    /// </summary>
    public string? StreamedMd5 { get; internal set; }

    /// <summary>Why the download failed; null when it succeeded. Written and read as <see cref="StreamedMd5"/> is.</summary>
    public string? Error { get; internal set; }
}
