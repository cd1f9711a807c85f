/*
 * Plays games over real connections against one server that the fixture shares among all tests of
 * the class. A test signs guests in, brings them into a room by quick match or by code, then sends
 * requests and waits for the message each should cause. GameClient follows the room as it reads
 * messages, so Room, LastStep and MyTurn are only as fresh as the last message read. Because
 * profiles and the leaderboard outlast each test, players get new device ids and are looked up by
 * their own id.
 */
using Vemo.GameServer.Protocol;

namespace Vemo.GameServer.Tests.Gateway;

/// <summary>Whole games through the gateway of one real silo: matchmaking, bots, private rooms, seat ownership, reconnection.</summary>
public sealed class RoomsTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// A new id on each call makes each guest a new player, which the checks on 1000 starting coins
    /// and a first game depend on.
    /// </summary>
    private static string Device() => "test-" + Guid.NewGuid().ToString("N");

    [Fact]
    public async Task A_lone_quick_match_is_filled_with_bots_and_played_to_a_full_ranking()
    {
        using var ann = await fixture.ConnectAsync();
        var signedIn = await ann.GuestAsync(Device(), "Ann");
        Assert.Equal(("Ann", 1000L, false), (signedIn.Profile.Name, signedIn.Profile.Coins, signedIn.Resumed));

        await ann.SendAsync(MsgId.QuickMatch, new QuickMatch { Players = 4 });
        Assert.Equal(4u, (await ann.ExpectAsync(MsgId.MatchWaiting, MatchWaiting.Parser)).Players);
        var room = await ann.ExpectAsync(MsgId.Room, Room.Parser);
        Assert.Equal((RoomStatus.Playing, 3), (room.Status, room.Seats.Count(s => s.Bot)));
        // Being seated costs a stake of 100, so 1000 coins become 900 as soon as the game starts.
        Assert.Equal(900, (await ProfileAsync(ann)).Coins);

        await ann.PlayToTheEndAsync();
        Assert.Equal([0u, 1u, 2u, 3u], ann.Room!.Ranking.Order());
        var after = await ProfileAsync(ann);
        Assert.Equal(1u, after.Games);
        // The winner takes all four stakes: 900 + 400 = 1300. Any other place pays nothing and
        // leaves 900.
        Assert.Equal(ann.Room.Ranking[0] == ann.Room.YourColour ? 1300 : 900, after.Coins);
    }

    [Fact]
    public async Task A_player_who_stops_waiting_for_a_quick_match_is_not_seated_in_it()
    {
        using var ann = await fixture.ConnectAsync();
        using var bob = await fixture.ConnectAsync();
        await ann.GuestAsync(Device(), "Ann");
        await bob.GuestAsync(Device(), "Bob");
        await ann.SendAsync(MsgId.QuickMatch, new QuickMatch { Players = 4 });
        await ann.ExpectAsync(MsgId.MatchWaiting, MatchWaiting.Parser);
        // No room exists yet, so the message carries no code and withdraws Ann from the queue.
        await ann.SendAsync(MsgId.LeaveRoom, new LeaveRoom());
        // Waiting for the confirmation matters: if Bob asked earlier, he could still be matched
        // with Ann.
        await ann.ExpectAsync(MsgId.LeftRoom, LeftRoom.Parser);

        await bob.SendAsync(MsgId.QuickMatch, new QuickMatch { Players = 4 });
        var room = await bob.ExpectAsync(MsgId.Room, Room.Parser);
        Assert.Equal(["Bob"], room.Seats.Where(s => !s.Bot).Select(s => s.Name));
        // No stake was taken, since Ann was never seated.
        Assert.Equal(1000, (await ProfileAsync(ann)).Coins);
    }

    [Fact]
    public async Task Two_people_asking_for_a_two_player_match_meet_without_bots_and_emotes_reach_the_other()
    {
        using var ann = await fixture.ConnectAsync();
        using var bob = await fixture.ConnectAsync();
        await ann.GuestAsync(Device(), "Ann");
        await bob.GuestAsync(Device(), "Bob");
        await ann.SendAsync(MsgId.QuickMatch, new QuickMatch { Players = 2 });
        await bob.SendAsync(MsgId.QuickMatch, new QuickMatch { Players = 2 });
        var annRoom = await ann.ExpectAsync(MsgId.Room, Room.Parser);
        var bobRoom = await bob.ExpectAsync(MsgId.Room, Room.Parser);

        Assert.Equal(annRoom.Code, bobRoom.Code);
        Assert.DoesNotContain(annRoom.Seats, s => s.Bot);
        // Each client is told its own colour, so the two copies of the same room differ in
        // YourColour.
        Assert.NotEqual(annRoom.YourColour, bobRoom.YourColour);

        await ann.SendAsync(MsgId.Emote, new Emote { Room = annRoom.Code, Emote_ = 3 });
        var relayed = await bob.ExpectAsync(MsgId.EmoteRelayed, EmoteRelayed.Parser);
        Assert.Equal((annRoom.YourColour, 3u), (relayed.Colour, relayed.Emote));

        // Both must play at the same time, as no bot is seated and each one's game waits for the
        // other's turns.
        await Task.WhenAll(ann.PlayToTheEndAsync(), bob.PlayToTheEndAsync());
        Assert.Equal(ann.Room!.Ranking, bob.Room!.Ranking);
        Assert.Equal(ann.LastStep, bob.LastStep);

        // The ranking lists colours from first to last, so its first entry tells which client won.
        var winner = ann.Room.Ranking[0] == annRoom.YourColour ? ann : bob;
        await winner.SendAsync(MsgId.GetLeaderboard, new GetLeaderboard { Count = 100 });
        // Other tests add players to the same leaderboard, so the entry is picked by player id;
        // Single also fails if the player is listed twice.
        var entry = (await winner.ExpectAsync(MsgId.Leaderboard, Leaderboard.Parser)).Entries.Single(e => e.PlayerId == winner.Profile!.PlayerId);
        Assert.Equal((1u, 1u), (entry.Wins, entry.Games));

        // A rematch starts once both asked, in the same room, from a fresh board.
        await ann.SendAsync(MsgId.Rematch, new Rematch { Room = annRoom.Code });
        // Ann's request alone does not restart the room; the new Room message follows Bob's.
        await bob.SendAsync(MsgId.Rematch, new Rematch { Room = annRoom.Code });
        var rematch = await ann.ExpectAsync(MsgId.Room, Room.Parser);
        Assert.Equal((annRoom.Code, RoomStatus.Playing, 0u), (rematch.Code, rematch.Status, rematch.Step));
        Assert.All(rematch.Seats, s => Assert.All(s.Tokens, t => Assert.Equal(-1, t)));
    }

    [Fact]
    public async Task A_private_room_is_joined_by_code_and_only_a_seats_holder_acts_for_it()
    {
        using var ann = await fixture.ConnectAsync();
        using var bob = await fixture.ConnectAsync();
        using var eve = await fixture.ConnectAsync();
        await ann.GuestAsync(Device(), "Ann");
        await bob.GuestAsync(Device(), "Bob");
        await eve.GuestAsync(Device(), "Eve");

        await ann.SendAsync(MsgId.CreateRoom, new CreateRoom { Players = 4 });
        var code = (await ann.ExpectAsync(MsgId.Room, Room.Parser)).Code;
        await bob.SendAsync(MsgId.JoinRoom, new JoinRoom { Code = code });
        Assert.Equal(["Ann", "Bob"], (await bob.ExpectAsync(MsgId.Room, Room.Parser)).Seats.Where(s => !s.Bot).Select(s => s.Name));

        // Bob has a seat, but starting the game is reserved for Ann, who created the room.
        await bob.SendAsync(MsgId.StartGame, new StartGame { Room = code });
        Assert.Equal(ErrorCode.NotYourSeat, (await bob.ExpectErrorAsync()).Code);

        await ann.SendAsync(MsgId.StartGame, new StartGame { Room = code });
        var started = await bob.ExpectAsync(MsgId.Room, Room.Parser);
        Assert.Equal((RoomStatus.Playing, 0u), (started.Status, started.TurnColour));

        // Red (Ann) is to roll: Bob holds another seat and Eve none.
        await bob.SendAsync(MsgId.Roll, new Roll { Room = code });
        var notBobs = await bob.ExpectErrorAsync();
        Assert.Equal((ErrorCode.NotYourSeat, (uint)MsgId.Roll), (notBobs.Code, notBobs.RefusedId));
        Assert.Contains("red's turn", notBobs.Message);
        await eve.SendAsync(MsgId.Move, new Move { Room = code, Token = 0 });
        Assert.Equal(ErrorCode.NotYourSeat, (await eve.ExpectErrorAsync()).Code);
        // Starting the game filled the free seats, so a correct code no longer gets Eve in.
        await eve.SendAsync(MsgId.JoinRoom, new JoinRoom { Code = code });
        Assert.Equal(ErrorCode.RoomFull, (await eve.ExpectErrorAsync()).Code);
        // Six letters pass the format check on room codes, so the refusal comes from the lookup
        // and not as a BadMessage.
        await eve.SendAsync(MsgId.JoinRoom, new JoinRoom { Code = "ZZZZZZ" });
        Assert.Equal(ErrorCode.NoSuchRoom, (await eve.ExpectErrorAsync()).Code);

        await ann.SendAsync(MsgId.Roll, new Roll { Room = code });
        // Step 1 shows that the refused roll and move before it did not advance the game.
        Assert.Equal(1u, (await bob.ExpectAsync(MsgId.GameEvent, GameEvent.Parser)).Step);

        await bob.SendAsync(MsgId.LeaveRoom, new LeaveRoom { Room = code });
        await bob.ExpectAsync(MsgId.LeftRoom, LeftRoom.Parser);
        await Task.WhenAll(ann.PlayToTheEndAsync());
        // Leaving does not stop the game: a bot takes over the seat under the same colour. Bob's
        // colour comes from the earlier snapshot, which still has his name.
        Assert.Contains(ann.Room!.Seats, s => s.Bot && s.Colour == started.Seats.First(x => x.Name == "Bob").Colour);
    }

    [Fact]
    public async Task A_dropped_player_reconnects_with_its_session_token_into_the_running_game()
    {
        string token;
        uint step;
        // Leaving this block closes the connection without a LeaveRoom, so the server sees a drop
        // and keeps the seat.
        using (var ann = await fixture.ConnectAsync())
        {
            await ann.GuestAsync(Device(), "Ann");
            token = ann.SessionToken!;
            await ann.SendAsync(MsgId.QuickMatch, new QuickMatch { Players = 2 });
            await ann.ExpectAsync(MsgId.Room, Room.Parser);
            // Stops on Ann's turn at step 3 or later. The game then waits for her, so bots do not
            // move it on while she is away and the step can be compared after she returns.
            while (!ann.MyTurn || ann.LastStep < 3)
            {
                // On her own turn Ann acts first, moving the first legal token or rolling; on the
                // bot's turn she only waits. Either way one event is read per pass.
                if (ann.MyTurn)
                    await ann.SendAsync(ann.Room!.AwaitingMove ? MsgId.Move : MsgId.Roll,
                        ann.Room.AwaitingMove ? new Move { Room = ann.Room.Code, Token = ann.Room.LegalTokens[0] } : new Roll { Room = ann.Room.Code });
                await ann.ExpectAsync(MsgId.GameEvent, GameEvent.Parser);
            }
            step = ann.LastStep;
        }

        using var again = await fixture.ConnectAsync();
        var signedIn = await again.SignInAsync(new SignIn { SessionToken = token });
        Assert.True(signedIn.Resumed);
        // The room arrives without being asked for, as part of resuming the session.
        var room = await again.ExpectAsync(MsgId.Room, Room.Parser);
        Assert.Equal((RoomStatus.Playing, step), (room.Status, room.Step));
        Assert.True(again.MyTurn);
        await again.PlayToTheEndAsync();

        using var stranger = await fixture.ConnectAsync();
        await stranger.ExpectAsync(MsgId.Hello, Hello.Parser);
        await stranger.SendAsync(MsgId.SignIn, new SignIn { ProtocolVersion = Wire.ProtocolVersion, SessionToken = token + "x" });
        Assert.Equal(ErrorCode.SignInRefused, (await stranger.ExpectErrorAsync()).Code);
    }

    /// <summary>
    /// Asks the server each time, because coins and games change after sign-in. The client must be
    /// signed in already.
    /// </summary>
    private static async Task<Profile> ProfileAsync(GameClient client)
    {
        await client.SendAsync(MsgId.GetProfile, new GetProfile());
        return await client.ExpectAsync(MsgId.Profile, Profile.Parser);
    }
}
