using Vemo.Engine.Logging;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class LuaManager
{
    /// <summary>
    /// Runs every frame on the main thread in the update phase: the environment's housekeeping, then the scripts'
    /// "Update" with the frame's scaled and unscaled time steps. A failure is logged; the next frame calls it again.
    /// </summary>
    protected override void OnUpdate()
    {
        var env = luaEnv;
        if (env is null || _tearingDown)
            return;
        env.Tick();
        var time = Loop!.Time;
        Forward(luaUpdate, "luaUpdate err : ", time.DeltaTime, time.UnscaledDeltaTime);
    }

    /// <summary>Runs every frame on the main thread after animation, before rendering: the scripts' "LateUpdate".</summary>
    protected override void OnLateUpdate()
    {
        var lateUpdate = luaLateUpdate;
        if (lateUpdate is null || _tearingDown)
            return;
        try
        {
            lateUpdate.Invoke<object?>();
        }
        catch (Exception e)
        {
            LogFrameFailure("luaLateUpdate err : ", e);
        }
    }

    /// <summary>Runs on the main thread for every fixed step, before the frame's update: the scripts' "FixedUpdate".</summary>
    protected override void OnFixedUpdate()
    {
        var fixedUpdate = luaFixedUpdate;
        if (fixedUpdate is null || _tearingDown)
            return;
        try
        {
            fixedUpdate.Invoke<float, object?>(Loop!.Time.FixedDeltaTime);
        }
        catch (Exception e)
        {
            LogFrameFailure("luaFixedUpdate err : ", e);
        }
    }

    private static void Forward(LuaFunction? function, string errorPrefix, float deltaTime, float unscaledDeltaTime)
    {
        if (function is null)
            return;
        try
        {
            function.Invoke<float, float, object?>(deltaTime, unscaledDeltaTime);
        }
        catch (Exception e)
        {
            LogFrameFailure(errorPrefix, e);
        }
    }

    private static void LogFrameFailure(string prefix, Exception e) => Log.Error(prefix + e.Message + "\n" + e.StackTrace);
}
