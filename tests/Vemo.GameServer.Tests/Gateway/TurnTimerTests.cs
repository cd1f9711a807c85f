using Vemo.GameServer.Hosting;
using Vemo.GameServer.Protocol;

namespace Vemo.GameServer.Tests.Gateway;

/// <summary>A player who lets the turn time run out has the bot's choice played for it, and the game goes on.</summary>
public sealed class TurnTimerTests : IAsyncLifetime
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "vemo-gs-" + Guid.NewGuid().ToString("N"));
    private GameServerHost _server = null!;

    public async Task InitializeAsync()
    {
        var options = ServerFixture.TestOptions(_dataDir);
        options.TurnTimeout = TimeSpan.FromMilliseconds(200);
        _server = await GameServerHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Fact]
    public async Task A_missed_turn_is_rolled_and_moved_for_the_player_and_marked_as_timed_out()
    {
        using var ann = await GameClient.ConnectAsync(_server.GatewayEndPoint);
        await ann.GuestAsync("device-" + Guid.NewGuid().ToString("N"), "Ann");
        await ann.SendAsync(MsgId.QuickMatch, new QuickMatch { Players = 2 });
        var seated = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var room = await ann.ExpectAsync(MsgId.Room, Room.Parser);
        Assert.Equal(room.YourColour, room.TurnColour);
        // The deadline is on the server clock: within the turn time of now, so a client can draw what is left.
        Assert.InRange(room.TurnDeadline, seated - 1000, seated + 200 + 1000);

        // Ann sends nothing: her turns are played for her, down to the end of the game.
        var timedOut = 0;
        GameEvent e;
        do
        {
            e = await ann.ExpectAsync(MsgId.GameEvent, GameEvent.Parser);
            Assert.True(e.GameOver ? e.TurnDeadline == 0 : e.TurnDeadline > 0, $"step {e.Step}: deadline {e.TurnDeadline}");
            if (e.Colour == room.YourColour)
            {
                Assert.True(e.TimedOut);
                timedOut++;
            }
            else
                Assert.False(e.TimedOut);
        }
        while (!e.GameOver && timedOut < 12);
        Assert.True(e.GameOver || timedOut == 12, $"{timedOut} timed-out turns");
    }
}
