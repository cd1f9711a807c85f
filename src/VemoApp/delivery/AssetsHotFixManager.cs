using Vemo.Engine.Scene;
using Vemo.Engine.Tasks;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// Brings the data folder up to date: first-run extraction of the packaged resources (one file per frame) and the
/// remote update from the update server (one download at a time through <see cref="ThreadManager"/>). Start-up
/// attaches it to the root object and calls <see cref="CheckExtractResource"/>, then <see cref="UpdateResource"/>.
/// </summary>
public sealed partial class AssetsHotFixManager : Behaviour
{
    /// <summary>
    /// Guards <see cref="downloadFiles"/>, <see cref="downloadTips"/>, <see cref="downloadper"/>, the three byte
    /// counters and the expected digests of a signed update. Taken by the download worker's notification threads for
    /// a whole notification and by the main thread (update task, <see cref="IsDownOK"/>, the per-frame tips copy).
    /// </summary>
    private readonly object m_downloadLock = new();

    /// <summary>Local paths whose download has finished. Appended by notification threads, read and cleared by the main thread; under <see cref="m_downloadLock"/>.</summary>
    private readonly List<string> downloadFiles = new();

    /// <summary>The last wait of extraction.</summary>
    private readonly WaitSeconds waitForSeconds = new(0.1f);

    /// <summary>
    /// Receives the download tips (ratio, text) every frame; start-up sets it to the loading view's tips line. Written
    /// by the main thread; read by the main thread and, to skip progress work when unset, by notification threads.
    /// </summary>
    public Action<float, string>? downloadTipsAction;

    /// <summary>The current tips text; null until the first progress report. Under <see cref="m_downloadLock"/>.</summary>
    private string? downloadTips;

    /// <summary>Total bytes to download. Under <see cref="m_downloadLock"/>.</summary>
    private long downloadAllFileSize;

    /// <summary>Bytes of finished downloads. Under <see cref="m_downloadLock"/>.</summary>
    private long downloadFileSize;

    /// <summary>Total size of the file being downloaded, as the server reported it. Under <see cref="m_downloadLock"/>.</summary>
    private long downloadSize;

    /// <summary>The download progress ratio. Under <see cref="m_downloadLock"/>.</summary>
    private float downloadper;

    /// <summary>The one instance, set when the component is created.</summary>
    [LuaExposed]
    public static AssetsHotFixManager? Instance { get; set; }

    /// <summary>
    /// Shows a line on the loading view when extraction fails: once before its retry, once when start-up goes on
    /// without it. Start-up wires it to the loading view; main thread.
    /// </summary>
    public Action<string>? extractNoticeAction;

    /// <summary>Sets <see cref="downloadTipsAction"/>.</summary>
    [LuaExposed]
    public void setDownloadTipsAction(Action<float, string>? on_tips) => downloadTipsAction = on_tips;

    /// <summary>Main thread, when the component is attached: becomes <see cref="Instance"/>.</summary>
    protected override void OnCreate() => Instance = this;

    /// <summary>Main thread, every frame: hands the current tips to <see cref="downloadTipsAction"/> (copied under the lock, called after it).</summary>
    protected override void OnUpdate()
    {
        var action = downloadTipsAction;
        if (action is null)
            return;
        string? tips;
        float ratio;
        lock (m_downloadLock)
        {
            tips = downloadTips;
            ratio = downloadper;
        }
        if (tips is not null)
            action(ratio, tips);
    }

    /// <summary>Main thread, at the end of the frame of destruction: stops being <see cref="Instance"/>.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }
}
