using System.Text;
using Vemo.Engine.Logging;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class LuaManager
{
    private const string SafeDoStringError = "SafeDoString err : ";

    /// <summary>Remembers <paramref name="login_ok"/>, loads "LuaMain" and runs its "LuaMain()"; the scripts answer with <see cref="OnLoginOk"/>.</summary>
    [LuaExposed]
    public void StartLogin(Action? login_ok)
    {
        onLoginOk = login_ok;
        LoadScript("LuaMain");
        SafeDoString("LuaMain()", ChunkName);
    }

    /// <summary>Called by the scripts when their login succeeded: the remembered callback runs once, later calls only log.</summary>
    [LuaExposed]
    public void OnLoginOk()
    {
        Log.Info("LuaManager: script login completed");
        var callback = onLoginOk;
        onLoginOk = null;
        callback?.Invoke();
    }

    /// <summary>Runs <paramref name="scriptContent"/> as a chunk; any failure is logged and swallowed. Does nothing without an environment.</summary>
    [LuaExposed]
    public void SafeDoString(string scriptContent, string chunkName)
    {
        if (luaEnv is null)
            return;
        try
        {
            luaEnv.DoString(scriptContent, chunkName);
        }
        catch (Exception e)
        {
            LogSafeDoStringFailure(e);
        }
    }

    /// <summary>Runs "require('<paramref name="scriptName"/>')".</summary>
    [LuaHidden]
    public void LoadScript(string scriptName) => SafeDoString(string.Format("require('{0}')", scriptName), ChunkName);

    /// <summary>Reads the whole file as text and runs it; a missing or unreadable file is logged like a failing chunk.</summary>
    [LuaExposed]
    public void LoadOutsideFile(string file_path)
    {
        if (luaEnv is null)
            return;
        string text;
        try
        {
            text = File.ReadAllText(file_path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            LogSafeDoStringFailure(new IOException($"cannot read script file {file_path}: {e.Message}", e));
            return;
        }

        SafeDoString(text, ChunkName);
    }

    private static void LogSafeDoStringFailure(Exception e) => Log.Error(SafeDoStringError + e.Message + "\n " + e.StackTrace);
}
