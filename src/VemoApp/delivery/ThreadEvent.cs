namespace VemoApp;

/// <summary>A request for the download worker: its kind and its parameters.</summary>
public sealed class ThreadEvent
{
    /// <summary>"UpdateDownload" (download a file) or "UpdateExtract"; other kinds are taken off the queue and dropped.</summary>
    public string Key = string.Empty;

    /// <summary>For "UpdateDownload": the source URL, then the local destination path (each used through its text form).</summary>
    public List<object> evParams = new();
}
