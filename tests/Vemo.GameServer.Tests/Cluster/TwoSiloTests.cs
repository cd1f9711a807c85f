/*
 * Starts two server hosts that share one Redis, plays part of a game through the first, shuts that
 * host down and resumes the game through the second. The session token, room code and step saved
 * before the shutdown are what the resumed room is checked against.
 */
using Vemo.GameServer.Hosting;
using Vemo.GameServer.Protocol;

namespace Vemo.GameServer.Tests.Cluster;

/// <summary>Two silos over a real Redis: the silo a room lives on stops mid-game and the game goes on through the other.</summary>
public sealed class TwoSiloTests
{
    private static GameServerOptions SiloOptions(int redisPort)
    {
        var options = ServerFixture.TestOptions(Path.GetTempPath());
        options.Cluster = $"redis://127.0.0.1:{redisPort}";
        return options;
    }

    [RedisFact]
    public async Task A_room_survives_the_loss_of_its_silo_and_its_player_finishes_through_the_other()
    {
        using var redis = await RedisProcess.StartAsync();
        // Has no using of its own because the block below disposes it in the middle of the test.
        // The second host lives to the end and is disposed before Redis, in reverse order of
        // declaration.
        var first = await GameServerHost.StartAsync(SiloOptions(redis.Port));
        await using var second = await GameServerHost.StartAsync(SiloOptions(redis.Port));

        string token;
        uint step;
        string code;
        await using (first)
        {
            // Disposed at the end of the inner block, so Ann's connection closes before the host
            // stops.
            using var ann = await GameClient.ConnectAsync(first.GatewayEndPoint);
            await ann.GuestAsync("device-" + Guid.NewGuid().ToString("N"), "Ann");
            token = ann.SessionToken!;
            await ann.SendAsync(MsgId.QuickMatch, new QuickMatch { Players = 2 });
            code = (await ann.ExpectAsync(MsgId.Room, Room.Parser)).Code;
            // Goes on until at least step 6 and until it is Ann's turn: at step 6 on the other
            // seat's turn it reads on. The next step is then hers to make, which lets the saved
            // step be compared after the change.
            while (!ann.MyTurn || ann.LastStep < 6)
            {
                if (ann.MyTurn)
                    await ann.SendAsync(ann.Room!.AwaitingMove ? MsgId.Move : MsgId.Roll,
                        ann.Room.AwaitingMove ? new Move { Room = code, Token = ann.Room.LegalTokens[0] } : new Roll { Room = code });
                await ann.ExpectAsync(MsgId.GameEvent, GameEvent.Parser);
            }
            step = ann.LastStep;
        }

        using var back = await GameClient.ConnectAsync(second.GatewayEndPoint);
        // Signs in with the token alone, without the device id, and must get the old session back.
        Assert.True((await back.SignInAsync(new SignIn { SessionToken = token })).Resumed);
        // The room arrives after the sign-in without being asked for.
        var room = await back.ExpectAsync(MsgId.Room, Room.Parser);
        Assert.Equal((code, step, RoomStatus.Playing), (room.Code, room.Step, room.Status));
        await back.PlayToTheEndAsync();
        Assert.Equal(2, back.Room!.Ranking.Count);
    }
}
