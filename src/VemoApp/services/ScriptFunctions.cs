using Vemo.Engine.Logging;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>Calling the one-shot script functions the platform services hold: called once, then released.</summary>
internal static class ScriptFunctions
{
    /// <summary>Calls <paramref name="func"/> (if any) with <paramref name="args"/> and releases it; a script error is logged, never thrown into the SDK.</summary>
    public static void CallAndRelease(string owner, LuaFunction? func, params object?[] args)
    {
        if (func is null)
            return;
        try
        {
            func.Call(args);
        }
        catch (Exception e) when (e is LuaException or InvalidOperationException or ObjectDisposedException)
        {
            Log.Error($"{owner}: script callback failed: {e.Message}");
        }
        finally
        {
            func.Dispose();
        }
    }

    /// <summary>Calls a typed callback given by a script; a script error is logged.</summary>
    public static void Invoke(string owner, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e) when (e is LuaException or InvalidOperationException or ObjectDisposedException)
        {
            Log.Error($"{owner}: script callback failed: {e.Message}");
        }
    }
}
