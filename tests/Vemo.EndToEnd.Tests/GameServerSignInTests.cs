using System.Diagnostics;
using System.Net;
using Vemo.Engine.Logging;
using Vemo.GameServer;
using VemoApp;

namespace Vemo.EndToEnd.Tests;

/// <summary>After sign-in the sample scripts join the game server; both ends are real, on loopback.</summary>
[Collection(HostProcess.Name)]
public sealed class GameServerSignInTests(SampleGame game) : IClassFixture<SampleGame>
{
    [Fact]
    public async Task TheSignedInGuestIsWelcomedByTheGameServer()
    {
        await using var server = new GameServer.GameServer(new IPEndPoint(IPAddress.Loopback, 0), new LobbyHandler());
        server.Start();
        using var run = new StartupRun(game, game.NewFolder("lobby"), game.UpdateUrl);
        ScriptLaunch.GameServerAddress = $"127.0.0.1:{server.EndPoint.Port}";
        run.RunUntil(Main.State.Playing);

        var watch = Stopwatch.StartNew();
        while (!run.Texts(LogType.Information).Contains("game server: Welcome, Guest"))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "no welcome from the game server; errors: " + string.Join(" | ", run.Texts(LogType.Error)));
            run.Frame();
            Thread.Yield();
        }
        Assert.Contains("game server says: vemo lobby", run.Texts(LogType.Information));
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
