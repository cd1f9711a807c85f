/*
 * Runs the player, matchmaker and room grains in a one-silo Orleans cluster inside the test
 * process, with their state in memory. Two tests call the grains directly: SeatedAloneAsync signs
 * a player in and queues it, and a RecordingObserver receives what the grains push in place of a
 * connection. The last test goes through the gateway that the same silo hosts. InitializeAsync
 * deploys a new cluster for each test, so no state passes between them.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Hosting;
using Orleans.TestingHost;
using Vemo.GameServer.Gateway;
using Vemo.GameServer.Grains;
using Vemo.GameServer.Hosting;
using Vemo.GameServer.Protocol;

namespace Vemo.GameServer.Tests.Grains;

/// <summary>The grains on an Orleans test cluster (memory state), and the gateway that the test silo carries.</summary>
public sealed class GrainTests : IAsyncLifetime
{
    private InProcessTestCluster _cluster = null!;

    private IGrainFactory Grains => _cluster.Client;

    public async Task InitializeAsync()
    {
        // The tight limits serve the gateway test; the other two call grains directly and do not
        // pass through the gateway.
        var options = ServerFixture.TestOptions(Path.GetTempPath());
        (options.RatePerSecond, options.RateBurst, options.IdleTimeout) = (1, 3, TimeSpan.FromMilliseconds(500));
        var builder = new InProcessTestClusterBuilder(1);
        // The provider must be registered under the name that the grains' state uses. Its contents
        // outlive the deactivation of a grain, which the storage test needs, but not the cluster.
        builder.ConfigureSilo((_, silo) => silo.AddMemoryGrainStorage(GrainStorage.Name));
        builder.ConfigureSiloHost((_, host) => GameServerHost.AddGameServices(host.Services, options, _ => { }));
        _cluster = builder.Build();
        await _cluster.DeployAsync();
    }

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    /// <summary>
    /// Returns while the player is still waiting; the Room message comes later, once a bot fills
    /// the other seat. Orleans keeps only a weak reference to an observer object, so callers must
    /// hold on to the returned recorder to go on receiving.
    /// </summary>
    private async Task<(string Player, RecordingObserver Seen, IClientObserver Reference)> SeatedAloneAsync()
    {
        var player = Guid.NewGuid().ToString("N");
        await Grains.GetGrain<IPlayerGrain>(player).SignIn("Ann", "device");
        var seen = new RecordingObserver();
        var reference = Grains.CreateObjectReference<IClientObserver>(seen);
        // The matchmaker's key is the number of players, so key 2 is the queue for two-player
        // games.
        await Grains.GetGrain<IMatchmakerGrain>(2).Enqueue(new SeatedPlayer(player, "Ann", reference));
        Assert.Equal(2u, (await seen.NextAsync(MsgId.MatchWaiting, MatchWaiting.Parser)).Players);
        return (player, seen, reference);
    }

    [Fact]
    public async Task The_matchmaker_seats_a_lone_player_with_a_bot_and_a_stranger_cannot_act_for_the_seat()
    {
        var (ann, seen, _) = await SeatedAloneAsync();
        var room = await seen.NextAsync(MsgId.Room, Room.Parser);
        Assert.Equal((RoomStatus.Playing, 1, 0u), (room.Status, room.Seats.Count(s => s.Bot), room.TurnColour));
        Assert.Equal(room.Code, (await Grains.GetGrain<IPlayerGrain>(ann).Profile()).Room);

        var grain = Grains.GetGrain<IRoomGrain>(room.Code);
        // A random id holds no seat. The refusal crosses the grain call as a RefusalException with
        // its error code intact.
        var stranger = await Assert.ThrowsAsync<RefusalException>(() => grain.Roll(Guid.NewGuid().ToString("N")));
        Assert.Equal(ErrorCode.NotYourSeat, stranger.ErrorCode);
        // It is Ann's turn, so this refusal concerns the order of actions: a roll must come before
        // a move.
        var early = await Assert.ThrowsAsync<RefusalException>(() => grain.Move(ann, 0));
        Assert.Equal((ErrorCode.IllegalMove, "roll the die first"), (early.ErrorCode, early.Message));
    }

    [Fact]
    public async Task A_room_taken_down_mid_game_comes_back_from_storage_and_its_player_reattaches_to_the_whole_game()
    {
        var (ann, seen, _) = await SeatedAloneAsync();
        var code = (await seen.NextAsync(MsgId.Room, Room.Parser)).Code;
        var grain = Grains.GetGrain<IRoomGrain>(code);
        // Plays on to step 6 or later and stops on Ann's turn, so the bot cannot change the game
        // between taking the room down and comparing it.
        while (seen.Room!.Step < 6 || seen.Room.TurnColour != seen.Room.YourColour)
        {
            if (seen.Room.TurnColour == seen.Room.YourColour)
            {
                if (seen.Room.AwaitingMove)
                    await grain.Move(ann, (int)seen.Room.LegalTokens[0]);
                else
                    await grain.Roll(ann);
            }
            // One event is read per pass, whether Ann or the bot caused it, which keeps seen.Room
            // in step with the grain.
            await seen.NextAsync(MsgId.GameEvent, GameEvent.Parser);
        }
        var step = seen.Room.Step;

        // The next call, Attach, activates the room again, and it has to load its state from
        // storage.
        await _cluster.DeactivateAsync(grain);
        var again = new RecordingObserver();
        await grain.Attach(ann, Grains.CreateObjectReference<IClientObserver>(again));
        var back = await again.NextAsync(MsgId.Room, Room.Parser);
        Assert.Equal((RoomStatus.Playing, step, seen.Room.TurnColour), (back.Status, back.Step, back.TurnColour));

        Assert.Equal(seen.Room.AwaitingMove, back.AwaitingMove);
        if (back.AwaitingMove)
            await grain.Move(ann, (int)back.LegalTokens[0]);
        else
            await grain.Roll(ann);
        // The restored game accepts Ann's next action, and the event goes to the new observer.
        Assert.Equal(step + 1, (await again.NextAsync(MsgId.GameEvent, GameEvent.Parser)).Step);
    }

    [Fact]
    public async Task The_test_silos_gateway_limits_the_rate_and_closes_idle_connections()
    {
        var endPoint = await _cluster.GetSiloServiceProvider().GetServices<IHostedService>().OfType<GatewayService>().Single().EndPoint;
        using var client = await GameClient.ConnectAsync(endPoint);
        await client.ExpectAsync(MsgId.Hello, Hello.Parser);
        for (var i = 0; i < 6; i++)
            await client.SendAsync(MsgId.Ping, new Ping());
        var answers = new List<MsgId>();
        for (var i = 0; i < 6; i++)
            answers.Add((MsgId)(await client.ReadAsync())!.Value.MessageId);
        Assert.Contains(MsgId.Error, answers);
        // A burst of 3 at 1 per second lets 3 of the 6 pings through, or 4 if one refill falls
        // within the sending.
        Assert.InRange(answers.Count(a => a == MsgId.Pong), 3, 4);

        Assert.Equal(ErrorCode.IdleTimeout, (await client.ExpectErrorAsync()).Code);
        Assert.Null(await client.ReadAsync());
    }
}
