/*
 * Covers the life of the Lua host in play: finding modules, opening built-in ones, running the
 * frame functions, login, error logging and server messages. Most tests write their scripts first,
 * call InitLuaEnv to load them, then drive frames and read Lua globals or the error log. A script
 * written over BaseRequire.lua replaces the standard one, so it has to come after StandardScripts
 * and before InitLuaEnv.
 */
using System.Text;
using Vemo.Engine.Scene;

namespace VemoApp.Tests.Script;

public class LuaManagerTests : ScriptHostTest
{
    [Fact]
    public void RequireReadsThePlainScriptFirstThenItsDigestNamedContainer()
    {
        StandardScripts();
        // Only the last part of the module name is digested; the folders ui/login stay readable.
        Script("ui/login/" + ScriptFileFormat.DigestFileName("View"), Encoding.UTF8.GetString(ScriptFileFormat.Encode("return 'sealed'"u8, null)));
        Script("ui/login/View.lua", "return 'plain'");
        Host.InitLuaEnv();
        // The extra parentheses keep just the first result of require.
        Assert.Equal<object?>(["plain"], Run("return (require('ui.login.View'))"));

        File.Delete(LuaDir + "ui/login/View.lua");
        // Clearing package.loaded forces a new search; otherwise require would return the cached
        // 'plain' although its file is gone.
        Assert.Equal<object?>(["sealed"], Run("package.loaded['ui.login.View'] = nil return (require('ui.login.View'))"));

        Script("ui/login/Broken.lua", "error('boom')");
        var failure = Assert.Throws<Vemo.Scripting.LuaException>(() => Run("require('ui.login.Broken')"));
        Assert.Contains("ui/login/Broken.lua:1: boom", failure.Message);
        Assert.Empty(Errors);
    }

    [Fact]
    public void BuiltinModulesOpenByName()
    {
        StandardScripts();
        Host.InitLuaEnv();
        // A match returns the position after the matched text, so 'ab' at the start of 'abc' gives
        // 3.
        Assert.Equal<object?>([3L], Run("local lpeg = require('lpeg') return lpeg.match(lpeg.P('ab'), 'abc')"));
        // Lua escapes are decimal, so \10\11 are the bytes 0A and 0B.
        Assert.Equal<object?>(["0A 0B"], Run("local pb = require('pb') return pb.tohex('\\10\\11')"));
    }

    [Fact]
    public void ASecondHostDestroysItsOwnObjectAndLeavesTheFirstAlone()
    {
        StandardScripts("Host.CSLuaBridge.GetInstance():SetLuaFunc(1, function() pinged = true end)");
        Host.InitLuaEnv();
        var other = new SceneObject("second");
        other.AddComponent<LuaManager>();
        Driver.Frame();

        Assert.True(other.IsDestroyed);
        Assert.Same(Host, LuaManager.Instance);
        // The function was bound by the first environment's script, so its answer shows that the
        // duplicate cleared neither the registry nor the environment.
        CSLuaBridge.GetInstance().CallLuaFunc(1);
        Assert.Equal(true, Global("pinged"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void BeforeTheEnvironmentExistsNothingRunsAndNothingIsLogged()
    {
        // Had this chunk run, its error would have been logged, so the empty log shows that the
        // call returned early.
        Host.SafeDoString("error('never')", "chunk");
        Host.LoadOutsideFile(Folder.File("missing.lua"));
        Driver.Frames(3);
        Assert.Null(Host.GetLuaEnv());
        Assert.Empty(Logs.Lines);
    }

    [Fact]
    public void OnlyTheDefinedFrameFunctionsAreCalledAndMissingOnesAreSkippedSilently()
    {
        StandardScripts();
        Script("BaseRequire.lua", """
            calls = {}
            function Update(dt, unscaled) calls[#calls + 1] = string.format("U%.3f/%.3f", dt, unscaled) end
            """);
        Host.InitLuaEnv();
        Driver.Frame();
        Driver.Frame(0.05);

        var calls = (Vemo.Scripting.LuaTable)Global("calls")!;
        // The first frame has a zero delta, the second the 0.05 s passed to the driver. LateUpdate
        // and FixedUpdate are not defined and must log nothing.
        Assert.Equal(["U0.000/0.000", "U0.050/0.050"], calls.Pairs().Select(p => (string)p.Value!));
        Assert.Empty(Errors);
    }

    [Fact]
    public void FrameFunctionsRunInFrameOrderWithTheFixedSteps()
    {
        StandardScripts();
        Host.InitLuaEnv();
        Driver.Frame();
        Driver.Frame(0.03);

        var calls = string.Concat(((Vemo.Scripting.LuaTable)Global("calls")!).Pairs().Select(p => (string)p.Value!));
        // The first frame has no elapsed time and so no fixed step: U, L. The second, of 0.03 s,
        // makes one fixed step ahead of the others: F, U, L.
        Assert.Equal("ULFUL", calls);
    }

    [Fact]
    public void LoginRunsLuaMainAndReportsBackOnlyOnce()
    {
        StandardScripts();
        Host.InitLuaEnv();
        var reported = 0;
        Host.StartLogin(() => reported++);
        Assert.Equal("login", ((Vemo.Scripting.LuaTable)Global("calls")!)[1]);

        Run("Host.LuaManager.Instance:OnLoginOk() Host.LuaManager.Instance:OnLoginOk()");
        // The second OnLoginOk finds nothing left to report to, so the count stays at 1.
        Assert.Equal(1, reported);
    }

    [Fact]
    public void FailingFrameFunctionsAreLoggedWithTheirPrefixAndCalledAgainNextTick()
    {
        Script("BaseRequire.lua", """
            function Update() error("update-fail") end
            function LateUpdate() error("late-fail") end
            function FixedUpdate() error("fixed-fail") end
            """);
        Host.InitLuaEnv();
        Driver.Frame();
        Driver.Frame(0.02);
        Driver.Frame(0.02);

        string[] Lines(string prefix) => Errors.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, Lines("luaUpdate err : ").Length);
        Assert.Equal(3, Lines("luaLateUpdate err : ").Length);
        // Three frames ran, but the first had a zero delta and made no fixed step, which leaves
        // two.
        Assert.Equal(2, Lines("luaFixedUpdate err : ").Length);
        // The dot does not match a line break, so the traceback heading must stand on the line
        // right after the message.
        Assert.All(Lines("luaUpdate err : "), l => Assert.Matches(@"BaseRequire\.lua:1: update-fail\n.*stack traceback", l));
    }

    [Fact]
    public void FailingBootstrapIsLoggedAndTheHostCarriesOn()
    {
        StandardScripts();
        Script("BaseRequire.lua", "function Update( broken");
        Host.InitLuaEnv();
        Driver.Frames(2);
        Host.SafeDoString("error('later')", "chunk");

        // One error comes from the broken bootstrap and one from the later chunk; the two frames
        // between them add none, as no frame function was defined.
        Assert.Equal(2, Errors.Count(e => e.StartsWith("SafeDoString err : ", StringComparison.Ordinal)));
        Assert.Contains(Errors, e => e.Contains("chunk\"]:1: later", StringComparison.Ordinal));
        Assert.NotNull(Host.GetLuaEnv());
    }

    [Fact]
    public void ServerMessagesReachOnReceiveMsgFromServerOnTheMainThread()
    {
        StandardScripts();
        var earlier = new List<uint>();
        // Set before InitLuaEnv to show that the host adds its handler to the existing one instead
        // of replacing it.
        Network!.OnReceiveMsgCallBack = (id, _) => earlier.Add(id);
        Host.InitLuaEnv();
        Network.PostStream(7, new MemoryStream("hi"u8.ToArray()));
        // A message without a stream reaches Lua with nil as its data, hence "1000002:nil" below.
        Network.PostStream(Network.MsgID_Disconnected, null);
        Driver.Frames(2);

        var received = (Vemo.Scripting.LuaTable)Global("received")!;
        Assert.Equal(["7:hi", "1000002:nil"], received.Pairs().Select(p => (string)p.Value!));
        Assert.Equal([7u, 1000002u], earlier);
    }
}
