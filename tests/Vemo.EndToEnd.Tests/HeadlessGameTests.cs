using Vemo.GameServer.Hosting;

namespace Vemo.EndToEnd.Tests;

/// <summary>Whole games of the Lua client against the real game server: headless executables on loopback, bots in the free seats.</summary>
[Collection(HostProcess.Name)]
public sealed class HeadlessGameTests(SampleGame game) : IClassFixture<SampleGame>
{
    private static readonly TimeSpan Start = TimeSpan.FromSeconds(90);
    // A bound, not a measure: a whole game takes about three minutes here.
    private static readonly TimeSpan WholeGame = TimeSpan.FromSeconds(420);

    [Fact]
    public async Task TwoClientsAndTwoBotsPlayAFourPlayerGameToTheEndAndAKilledClientResumesItsSeat()
    {
        await using var server = await GameServerHost.StartAsync(new GameServerOptions
        {
            Port = 0,
            DataDir = game.NewFolder("game-server"),
            BotsAfter = TimeSpan.FromSeconds(6),
            BotDelay = TimeSpan.FromMilliseconds(20),
        });
        var port = server.GatewayEndPoint.Port;
        var secondRoot = game.NewFolder("second");
        using var first = new HeadlessPlayer(game.NewFolder("first"), port, 4);
        first.WaitFor("game: waiting for a 4-player match", Start);
        var second = new HeadlessPlayer(secondRoot, port, 4);
        try
        {
            var room = RoomOf(first.WaitFor("game: playing in room", Start));
            Assert.Equal(room, RoomOf(second.WaitFor("game: playing in room", Start)));

            // Stopped mid-game and started again on the same device: the server seats it where it was.
            second.Kill();
            second.Dispose();
            second = new HeadlessPlayer(secondRoot, port, 4);
            second.WaitFor("back into the running game", Start);
            Assert.Equal(room, RoomOf(second.WaitFor("game: playing in room", Start)));

            var places = new[] { first.WaitFor("game: match over, place", WholeGame), second.WaitFor("game: match over, place", WholeGame) };
            Assert.All(places, p => Assert.EndsWith(" of 4", p, StringComparison.Ordinal));
            Assert.NotEqual(places[0], places[1]);
            Assert.DoesNotContain(first.Lines.Concat(second.Lines), l => l.Contains(" err : ", StringComparison.Ordinal));
        }
        finally
        {
            second.Dispose();
        }
    }

    private static string RoomOf(string line) => line.Split(' ')[line.Split(' ').ToList().IndexOf("room") + 1];
}
