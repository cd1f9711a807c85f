/*
 * Holds the text of three Lua files that GameGenerator writes under Lua/ when they are missing, or
 * over existing ones when forced. Nothing here runs the scripts.
 */
namespace Vemo.Content.Generation;

/// <summary>Placeholder bootstrap scripts: the modules and globals the host calls, doing nothing yet but log in.</summary>
public static class SampleScripts
{
    public const string BaseRequire = """
        -- Bootstrap: the host runs this module first and then reads the three frame functions.
        function Update(deltaTime, unscaledDeltaTime)
        end

        function LateUpdate()
        end

        function FixedUpdate(fixedDeltaTime)
        end

        """;

    public const string NetDispatcher = """
        -- Every server message and connection event arrives here on the main thread.
        function OnReceiveMsgFromServer(id, body)
        end

        """;

    /// <summary>
    /// LuaMain calls OnLoginOk directly, with no connection or account check before it, so login
    /// counts as done as soon as the function runs.
    /// </summary>
    public const string LuaMain = """
        -- Login entry: a real game connects and signs in first; this placeholder reports success at once.
        function LuaMain()
            Host.LuaManager.Instance:OnLoginOk()
        end

        function ExitGame()
        end

        """;
}
