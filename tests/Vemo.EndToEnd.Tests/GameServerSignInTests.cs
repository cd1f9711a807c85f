/*
 * Runs a real game server inside the test process and drives a whole client against it frame by
 * frame, judging progress by the lines the client logs. A test builds a StartupRun, then sets the
 * static ScriptLaunch fields, and only then drives the first frame. From there it pumps
 * run.Frame() until an expected line appears or a deadline fails the test with the recent log in
 * its message. The reconnect test also stops and restarts the server on one port and one data
 * folder, and it blocks instead of awaiting so that it stays on the engine loop's thread.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Vemo.Desktop;
using Vemo.Engine.Input;
using Vemo.Engine.Logging;
using Vemo.GameServer.Hosting;
using VemoApp;

namespace Vemo.EndToEnd.Tests;

/// <summary>After sign-in the sample scripts join the game server; both ends are real, on loopback.</summary>
[Collection(HostProcess.Name)]
public sealed class GameServerSignInTests(SampleGame game) : IClassFixture<SampleGame>
{
    [Fact]
    public async Task TheGuestSignsInOnTheGameServerThroughTheProtocol()
    {
        // Port 0 lets the system pick a free port, so the client's address has to be built from
        // GatewayEndPoint once the server is up.
        await using var server = await GameServerHost.StartAsync(new GameServerOptions { Port = 0, DataDir = game.NewFolder("game-server") });
        using var run = new StartupRun(game, game.NewFolder("lobby"), game.UpdateUrl);
        ScriptLaunch.GameServerAddress = $"127.0.0.1:{server.GatewayEndPoint.Port}";
        run.RunUntil(Main.State.Playing);

        var watch = Stopwatch.StartNew();
        // The client advances only when this loop calls Frame(), so sleeping or awaiting here
        // instead would stall the sign-in. Contains compares whole log lines, so a longer line
        // with the same beginning does not end the wait.
        while (!run.Texts(LogType.Information).Contains("game server: signed in as Guest"))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "no sign-in on the game server; errors: " + string.Join(" | ", run.Texts(LogType.Error).Concat(run.Texts(LogType.Warning))));
            run.Frame();
            Thread.Yield();
        }
        Assert.Contains("game server says: vemo game server (protocol 1)", run.Texts(LogType.Information));
    }

    [Fact]
    public async Task FacebookSignInOnTheDesktopSignsInOnTheGameServerWithATokenSignedByItsDevelopmentKey()
    {
        var dataDir = game.NewFolder("game-server");
        var keyFile = Path.Combine(dataDir, "platform-token.key");
        // The server takes its token key from the same file that PlatformTokenIssuer.Use gets
        // below. With two different files the token would be signed with a key the server does not
        // hold.
        await using var server = await GameServerHost.StartAsync(new GameServerOptions { Port = 0, DataDir = dataDir, PlatformTokenKey = Vemo.GameServer.Auth.DevelopmentTokenKey.Ensure(keyFile) });
        using var run = new StartupRun(game, game.NewFolder("google"), game.UpdateUrl);
        ScriptLaunch.GameServerAddress = $"127.0.0.1:{server.GatewayEndPoint.Port}";
        // With guest sign-in off the client stops at the sign-in screen, which the first loop
        // waits for.
        ScriptLaunch.GuestSignIn = false;
        PlatformTokenIssuer.Use(keyFile);

        // This one clock covers both waits below, so the button and the sign-in together have 30
        // seconds.
        var watch = Stopwatch.StartNew();
        while (run.Driver.Loop.Find("SignInView/facebook") is null)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "no sign-in screen; errors: " + string.Join(" | ", run.Texts(LogType.Error)));
            run.Frame();
            Thread.Yield();
        }
        // The Facebook button, 240 canvas units below the middle of the 720 x 1280 canvas.
        var input = (VirtualInput)run.Driver.Backend.Input;
        // The middle of the canvas is (360, 640) and y grows downwards, so 240 units below it is
        // 640 + 240 = 880. The frame between press and release lets the loop see the pointer down
        // before it goes up.
        input.PressPointer(new Vector2(360, 880));
        run.Frame();
        input.ReleasePointer();
        // "game server: signed in as Guest" has the right start but ends with " Guest", so it is
        // passed over; a sign-in under another name ends the wait.
        while (!run.Texts(LogType.Information).Any(t => t.StartsWith("game server: signed in as ", StringComparison.Ordinal) && !t.EndsWith(" Guest", StringComparison.Ordinal)))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "no platform sign-in on the game server; warnings: " + string.Join(" | ", run.Texts(LogType.Warning).Concat(run.Texts(LogType.Error))));
            run.Frame();
            Thread.Yield();
        }
        Assert.DoesNotContain(run.Texts(LogType.Information).Concat(run.Texts(LogType.Warning)), t => t.Contains("vdt1.", StringComparison.Ordinal));
    }

    [Fact]
    public void AConnectionDroppedMidGameIsMadeAgainAndPutsThePlayerBackIntoItsGame()
    {
        // The server goes away mid-game and comes back on the same port and state, as a restarted silo does.
        var dataDir = game.NewFolder("game-server");
        // Both starts share the data folder and the bot timings and differ only in the port: 0 for
        // the first, the port it was given for the second. The shared folder is what lets the
        // second server know the running game.
        GameServerOptions Options(int port) => new()
        {
            Port = port,
            DataDir = dataDir,
            BotsAfter = TimeSpan.FromMilliseconds(100),
            BotDelay = TimeSpan.FromSeconds(1),
        };
        var server = OnThisThread(GameServerHost.StartAsync(Options(0)));
        var port = server.GatewayEndPoint.Port;
        using var run = new StartupRun(game, game.NewFolder("dropped"), game.UpdateUrl);
        ScriptLaunch.GameServerAddress = $"127.0.0.1:{port}";
        ScriptLaunch.AutoPlay = 2;
        try
        {
            // "game: playing in room X" splits at spaces into "game:", "playing", "in", "room",
            // "X", so index 4 is the room.
            var room = Until(run, t => t.StartsWith("game: playing in room ", StringComparison.Ordinal)).Split(' ')[4];
            OnThisThread(server.DisposeAsync().AsTask());
            // The client must have noticed the loss before the server returns, or the test would
            // not show a reconnect. Either wording will do, and any: true looks through the
            // information lines as well as the warnings.
            Until(run, t => t.Contains("reconnecting", StringComparison.Ordinal) || t.StartsWith("newsocket", StringComparison.Ordinal), LogType.Warning, any: true);
            server = OnThisThread(GameServerHost.StartAsync(Options(port)));

            // The log still holds the first, plain sign-in line, so only the full text with "back
            // into the running game" proves the second one.
            Until(run, t => t == "game server: signed in as Guest, back into the running game");
            Until(run, t => t.StartsWith("game: back in room " + room + " at step ", StringComparison.Ordinal));
            Assert.DoesNotContain(run.Texts(LogType.Error), t => t.Contains(" err : ", StringComparison.Ordinal));
        }
        finally
        {
            // The variable holds the server started last, so this stops the restarted one, or the
            // first if the test failed before the restart.
            OnThisThread(server.DisposeAsync().AsTask());
        }
    }

    // The engine loop runs only on the thread that made it, so this test waits for the server where it stands.
    private static void OnThisThread(Task task) => task.GetAwaiter().GetResult();

    /// <summary>
    /// GetResult throws the task's own exception rather than an AggregateException, so a failed
    /// server start shows its real cause.
    /// </summary>
    private static T OnThisThread<T>(Task<T> task) => task.GetAwaiter().GetResult();

    /// <summary>
    /// Drives frames until a log line satisfies the predicate and returns the first such line. Each
    /// pass searches the log from its beginning, so a line written before the call counts and
    /// returns without a frame; a predicate must therefore tell a new event from an earlier one of
    /// the same kind.
    /// </summary>
    private static string Until(StartupRun run, Func<string, bool> line, LogType type = LogType.Information, bool any = false)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var texts = any ? run.Texts(type).Concat(run.Texts(LogType.Information)) : run.Texts(type);
            if (texts.FirstOrDefault(line) is { } found)
                return found;
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the line did not come; last lines: " + string.Join(" | ", run.Texts(LogType.Information).TakeLast(8).Concat(run.Texts(LogType.Error))));
            run.Frame();
            Thread.Yield();
        }
    }

    [Fact]
    public void AnUnreachableGameServerIsShownAndPlayGoesOn()
    {
        using var run = new StartupRun(game, game.NewFolder("offline"), game.UpdateUrl);
        // A port nothing listens on: the connection is refused at once.
        ScriptLaunch.GameServerAddress = "127.0.0.1:1";
        run.RunUntil(Main.State.Playing);

        var watch = Stopwatch.StartNew();
        while (!run.Texts(LogType.Warning).Any(t => t.Contains("is not reachable", StringComparison.Ordinal)))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the refused connection was not reported");
            run.Frame();
            Thread.Yield();
        }
        // The refused connection may only cause a warning; the client must still be in the Playing
        // state after it.
        Assert.Equal(Main.State.Playing, run.Main.CurrentState);
    }
}
