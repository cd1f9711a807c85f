using Vemo.Engine.Logging;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class Main
{
    /// <summary>The plug-in texts that always reach the scripts (permission results), whether or not they name a file.</summary>
    private const string PermissionMark = "Permission";

    [LuaExposed]
    public void onSetReceiveMsgCall(Action<string>? callback) => SetReceiveMsgCall = callback;

    [LuaExposed]
    public void onSetReceiveMsgCallNull() => SetReceiveMsgCall = null;

    /// <summary>
    /// A text from the device plug-in, on the main thread. It reaches the scripts only when it is the path of an existing
    /// file (a picked photo, for instance) or a permission result; any other text is dropped.
    /// </summary>
    [LuaExposed]
    public void ReceiveMsg(string url)
    {
        Log.Info("Main:ReceiveMsg " + url);
        var callback = SetReceiveMsgCall;
        if (callback is null)
            return;
        if (File.Exists(url) || url.Contains(PermissionMark, StringComparison.Ordinal))
            callback(url);
    }

    /// <summary>Called on the main thread on pause (true) and resume (false): tells the scripts' handler, if any.</summary>
    protected override void OnApplicationPause(bool paused) => SetApplicationPauseCall?.Invoke(paused);
}
