/*
 * Checks how a LuaManager ends: by destruction, by a second InitLuaEnv, and as a duplicate host,
 * plus how it starts without a network manager. The scripts report what they saw through logs and
 * Lua globals, which the tests read afterwards. Destruction takes effect as frames are driven, so
 * each test that destroys a host runs the driver before it asserts.
 */
using Vemo.Engine.Scene;

namespace VemoApp.Tests.Script;

public class LuaManagerTearDownTests : ScriptHostTest
{
    [Fact]
    public void TearDownRemovesTheNetworkHandlerFirstRunsExitGameLastAndThenNoScriptIsCalled()
    {
        StandardScripts("""
            Host.CSLuaBridge.GetInstance():SetLuaFunc(1, function() error("registry was not cleared") end)
            """);
        // ExitGame reports the state it finds: the network handler must already be nil, and
        // CallLuaFunc(1) must find the registry cleared. That call logs the one error expected
        // below; a function still bound would raise its own error instead.
        Script("LuaMain.lua", """
            function LuaMain() end
            function ExitGame()
                Host.Util.Log("ExitGame handler=" .. tostring(net.OnReceiveMsgCallBack) .. " frames=" .. #calls)
                Host.CSLuaBridge.GetInstance():CallLuaFunc(1)
            end
            """);
        Host.InitLuaEnv();
        Host.GetLuaEnv()!.SetGlobal("net", Network);
        Driver.Frame();

        Host.Destroy();
        Driver.Frame();
        // A message posted and polled after the teardown must find no handler and add no error.
        Network!.PostStream(5, new MemoryStream([1]));
        Network.Polling();
        Driver.Frames(2);

        Assert.Null(Host.GetLuaEnv());
        Assert.Null(LuaManager.Instance);
        Assert.Null(Network.OnReceiveMsgCallBack);
        var infos = Logs.Texts(Vemo.Engine.Logging.LogType.Information).ToList();
        // The frame of the destroy call still updates (U, L twice); nothing reaches the scripts afterwards.
        Assert.Contains("ExitGame handler=nil frames=4", infos);
        Assert.Equal(["has no bind lua func : 1"], Errors);
    }

    [Fact]
    public void ASecondInitLuaEnvTearsTheFirstDownSoMessagesReachOnlyTheNewOne()
    {
        StandardScripts();
        Script("LuaMain.lua", """
            function LuaMain() end
            function ExitGame() Host.Util.Log("ExitGame of env " .. generation) end
            """);
        Host.InitLuaEnv();
        var first = Host.GetLuaEnv()!;
        // Marks each environment, so the log line from ExitGame shows which of the two was closed.
        first.SetGlobal("generation", 1L);
        Host.InitLuaEnv();
        Host.GetLuaEnv()!.SetGlobal("generation", 2L);
        Network!.PostStream(7, new MemoryStream([1]));
        Network.Polling();

        Assert.NotSame(first, Host.GetLuaEnv());
        Assert.Throws<ObjectDisposedException>(() => first.DoString("return 1"));
        Assert.Equal(["ExitGame of env 1"], Logs.Texts(Vemo.Engine.Logging.LogType.Information).Where(t => t.StartsWith("ExitGame", StringComparison.Ordinal)));
        // A second handler here would mean that the first environment was still subscribed and
        // each message was delivered twice.
        Assert.Single(Network.OnReceiveMsgCallBack!.GetInvocationList());
        // Message 7 with the single byte 1 arrives as "7:" and that byte, and the count below
        // shows it came once.
        Assert.Equal("7:\u0001", ((Vemo.Scripting.LuaTable)Global("received")!)[1]);
        Assert.Equal(1L, Run("return #received")[0]);
    }

    [Fact]
    public void AScriptCannotReplaceTheEnvironmentItRunsIn()
    {
        StandardScripts();
        Host.InitLuaEnv();

        var refused = Assert.Throws<Vemo.Scripting.LuaException>(() => Run("Host.LuaManager.Instance:InitLuaEnv()"));

        Assert.Contains("InitLuaEnv: a script cannot replace the environment it runs in", refused.Message);
        Assert.Equal(2L, Run("return 1 + 1")[0]);
    }

    [Fact]
    public void TheDuplicateHostsDestructionTearsNothingDown()
    {
        StandardScripts();
        Host.InitLuaEnv();
        // The first host already holds the environment, so this one is destroyed as a duplicate
        // and must leave that environment running.
        var second = new SceneObject("second").AddComponent<LuaManager>();
        Driver.Frames(2);

        Assert.True(second.IsDestroyed);
        Assert.NotNull(Host.GetLuaEnv());
        Assert.Null(Global("exited"));
    }
}

public class LuaManagerWithoutNetworkTests() : ScriptHostTest(withNetwork: false)
{
    [Fact]
    public void WithoutTheNetworkManagerTheFrameHooksStayAndNetDispatcherIsNotLoaded()
    {
        StandardScripts();
        Host.InitLuaEnv();
        Driver.Frame();

        Assert.Contains(Errors, e => e.StartsWith("NetworkManager must be initialised before LuaManager", StringComparison.Ordinal));
        Assert.Null(Global("received"));
        // The first recorded call is Update, so the frame functions run even though the network
        // part was refused with an error.
        Assert.Equal("U", ((Vemo.Scripting.LuaTable)Global("calls")!)[1]);
    }
}
