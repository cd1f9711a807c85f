using Vemo.Engine;
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using Vemo.Engine.Scene;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Script;

/// <summary>
/// A script host on a headless loop with a real Lua environment; scripts are files in the editor layout's Lua folder
/// of a temporary repository. Runs in the host-statics collection because the host keeps static instances.
/// </summary>
public abstract class ScriptHostTest : HostStaticsTest
{
    protected ScriptHostTest(bool withNetwork = true)
    {
        Folder = new TempFolder();
        UseDevice(DevicePlatform.WindowsEditor, Folder.Path, Folder.Path + "/user");
        LuaDir = Folder.Path + "/game/Lua/";
        Directory.CreateDirectory(LuaDir);
        Driver = new HeadlessDriver();
        Root = new SceneObject("root");
        if (withNetwork)
            Network = Root.AddComponent<NetworkManager>();
        Host = Root.AddComponent<LuaManager>();
        Host.FindNetworkManager = () => Network;
        Logs = new LogCapture();
    }

    protected TempFolder Folder { get; }

    protected string LuaDir { get; }

    protected HeadlessDriver Driver { get; }

    protected SceneObject Root { get; }

    protected NetworkManager? Network { get; }

    protected LuaManager Host { get; }

    protected LogCapture Logs { get; }

    protected IEnumerable<string> Errors => Logs.Texts(LogType.Error);

    /// <summary>Writes a script file below the Lua folder.</summary>
    protected void Script(string relative, string source)
    {
        var path = LuaDir + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    /// <summary>A "BaseRequire" that records every frame call into the global list <c>calls</c>, and the "NetDispatcher" and "LuaMain" modules.</summary>
    protected void StandardScripts(string extraBase = "")
    {
        Script("BaseRequire.lua", """
            calls = {}
            function Update(dt, unscaled) calls[#calls + 1] = "U" end
            function LateUpdate() calls[#calls + 1] = "L" end
            function FixedUpdate(fixed) calls[#calls + 1] = "F" end
            """ + "\n" + extraBase);
        Script("NetDispatcher.lua", """
            received = {}
            function OnReceiveMsgFromServer(id, body) received[#received + 1] = id .. ":" .. tostring(body) end
            """);
        Script("LuaMain.lua", """
            function LuaMain() calls[#calls + 1] = "login" end
            function ExitGame() exited = true end
            """);
    }

    protected object? Global(string name) => Host.GetLuaEnv()!.GetGlobal(name);

    protected object?[] Run(string code) => Host.GetLuaEnv()!.DoString(code, "test.lua");

    public override void Dispose()
    {
        Logs.Dispose();
        Driver.Dispose();
        Folder.Dispose();
        base.Dispose();
    }
}
