using System.Diagnostics;
using System.Net;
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
        await using var server = await GameServerHost.StartAsync(new GameServerOptions { Port = 0, DataDir = game.NewFolder("game-server") });
        using var run = new StartupRun(game, game.NewFolder("lobby"), game.UpdateUrl);
        ScriptLaunch.GameServerAddress = $"127.0.0.1:{server.GatewayEndPoint.Port}";
        run.RunUntil(Main.State.Playing);

        var watch = Stopwatch.StartNew();
        while (!run.Texts(LogType.Information).Contains("game server: signed in as Guest"))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "no sign-in on the game server; errors: " + string.Join(" | ", run.Texts(LogType.Error).Concat(run.Texts(LogType.Warning))));
            run.Frame();
            Thread.Yield();
        }
        Assert.Contains("game server says: vemo game server (protocol 1)", run.Texts(LogType.Information));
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
        Assert.Equal(Main.State.Playing, run.Main.CurrentState);
    }
}
