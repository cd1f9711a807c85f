namespace VemoApp;

/// <summary>A notification from the download worker: its kind and its value.</summary>
public sealed class NotiData
{
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";

    /// <summary>One of the three kinds above.</summary>
    public string evName;

    /// <summary>"UpdateProgress": the text R|S|T|F; "UpdateDownload": the destination path, or null after an "UpdateExtract" request.</summary>
    public object? evParam;

    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}
