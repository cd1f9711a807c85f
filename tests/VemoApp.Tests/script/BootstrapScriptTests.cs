/*
 * Runs the repository's own Lua scripts in the test script host. The constructor copies every
 * script into the host's script folder; each test then starts the environment and advances frames,
 * because sign-in and network messages are handled while frames run. The results are read from the
 * scene, the login callback and the log.
 */
using System.Numerics;
using Vemo.Engine.Input;
using Vemo.Engine.Logging;

namespace VemoApp.Tests.Script;

/// <summary>The game's own bootstrap scripts (game/Lua of the repository) under the real script host.</summary>
public class BootstrapScriptTests : ScriptHostTest
{
    public BootstrapScriptTests()
    {
        var source = RepositoryLuaFolder();
        // Relative paths keep the module layout, and forward slashes make the names the same on
        // Windows.
        foreach (var file in Directory.EnumerateFiles(source, "*.lua", SearchOption.AllDirectories))
            Script(Path.GetRelativePath(source, file).Replace('\\', '/'), File.ReadAllText(file));
    }

    [Fact]
    public void HeadlessRunsSignInAsAGuestByThemselves()
    {
        var loggedIn = 0;
        Host.InitLuaEnv();
        Host.StartLogin(() => loggedIn++);
        Driver.RunUntil(() => loggedIn > 0, maxFrames: 10);
        // The extra frames let the view disappear and would reveal a second login callback.
        Driver.Frames(2);

        Assert.Equal(1, loggedIn);
        Assert.Null(Driver.Loop.Find("SignInView"));
        Assert.Contains("signed in as Guest", Logs.Texts(LogType.Information));
        Assert.Empty(Errors);
    }

    [Fact]
    public void WithAWindowTheScreenWaitsForTheButtonAndRemembersTheAccount()
    {
        // Set before the environment starts, so that the scripts show the button instead of
        // signing in.
        ScriptLaunch.GuestSignIn = false;
        var loggedIn = 0;
        Host.InitLuaEnv();
        Host.StartLogin(() => loggedIn++);
        Driver.Frames(10);
        Assert.Equal(0, loggedIn);
        Assert.NotNull(Driver.Loop.Find("SignInView/guest"));

        var input = (VirtualInput)Driver.Backend.Input;
        // The point must lie on the guest button. A frame runs between press and release so that
        // both are noticed.
        input.PressPointer(new Vector2(360, 750));
        Driver.Frame();
        input.ReleasePointer();
        Driver.Frames(2);

        Assert.Equal(1, loggedIn);
        Assert.Null(Driver.Loop.Find("SignInView"));
        // Dropping the table first means that the name and the count can only come from the saved
        // file.
        Assert.Equal<object?>(["Guest", 1L], Run("Cookies = nil Host.CookiesManager.GetInstance():Init() Host.CookiesManager.GetInstance():LoadCookie('account') return Cookies.account.name, Cookies.account.signIns"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void ServerEventsAreLoggedAndExitGameRunsAtTearDown()
    {
        Host.InitLuaEnv();
        // Posting only queues the messages; the frames below deliver them to the scripts.
        Network!.PostStream(Network.MsgID_Connected, new MemoryStream("MsgID_Connected"u8.ToArray()));
        Network.PostStream(42, new MemoryStream([1, 2, 3]));
        Driver.Frames(3);
        Host.Destroy();
        Driver.Frame();

        Assert.Contains("game server: connected", Logs.Texts(LogType.Information));
        Assert.Contains("no handler for server message 42 (3 bytes)", Logs.Texts(LogType.Warning));
        Assert.Contains("ExitGame", Logs.Texts(LogType.Information));
        Assert.Empty(Errors);
    }

    private static string RepositoryLuaFolder()
    {
        // Climbs from the test's output folder towards the root. BaseRequire.lua identifies the
        // right folder, so an unrelated game/Lua is passed over.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "game", "Lua");
            if (File.Exists(Path.Combine(candidate, "BaseRequire.lua")))
                return candidate;
        }

        throw new DirectoryNotFoundException($"no game/Lua folder above {AppContext.BaseDirectory}");
    }
}
