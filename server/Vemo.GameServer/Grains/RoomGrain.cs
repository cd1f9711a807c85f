/*
 * Runs one game room, keyed by its code, from opening through play to a finished game and its
 * rematches. A room is opened once, people take or leave seats, and StartGame collects the stakes,
 * creates the game and arms the turn timer. Rolls and moves, whether a player's call or the timer
 * plays them, end in AfterRoll or AfterMove, which save, rearm the timer and then broadcast. The
 * saved record carries the seats and a game snapshot, while the live game, the connections and the
 * timer belong to this activation.
 */
using Google.Protobuf;
using Microsoft.Extensions.Options;
using Vemo.GameServer.Hosting;
using Vemo.GameServer.Protocol;
using Vemo.GameServer.Rules;

using Orleans.Placement;

namespace Vemo.GameServer.Grains;

[PreferLocalPlacement]
public sealed class RoomGrain(
    [PersistentState("room", GrainStorage.Name)] IPersistentState<RoomRecord> state,
    IOptions<GameServerOptions> options) : Grain, IRoomGrain
{
    public const int MaxEmote = 16;

    // The connections of seated people by player id; only this activation's turns touch it (grain calls do not interleave).
    private readonly Dictionary<string, IClientObserver> _observers = [];
    private IGrainTimer? _turnTimer;
    // When the armed turn timer fires, on the server clock in milliseconds; 0 while none is armed.
    private long _turnDeadline;
    /// <summary>
    /// Null until the first StartGame. A finished game stays here, so room views still show its
    /// tokens and ranking until a rematch replaces it.
    /// </summary>
    private Game? _game;

    private RoomRecord Room => state.State;

    private string Code => this.GetPrimaryKeyString();

    private RoomStatus Status
    {
        get => (RoomStatus)Room.Status;
        set => Room.Status = (int)value;
    }

    /// <summary>
    /// Neither connections nor the deadline are saved: after a reactivation players must Attach
    /// again, and the turn under way gets its full time anew.
    /// </summary>
    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // A room that lived on a silo that went away picks its game up where the last write left it.
        _game = Room.Game?.ToGame();
        ScheduleTurn();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The owner takes the first seat; the others keep no player id, so Join can hand them out
    /// until the game starts. Returns false, changing nothing, when the code is already in use.
    /// </summary>
    public async Task<bool> OpenPrivate(string ownerId, string ownerName, int players)
    {
        if (Room.Opened)
            return false;
        Open(players, isPrivate: true, stake: 0);
        Room.Owner = ownerId;
        Room.Seats[0].PlayerId = ownerId;
        Room.Seats[0].Name = ownerName;
        await state.WriteStateAsync();
        await GrainFactory.GetGrain<IPlayerGrain>(ownerId).SetRoom(Code);
        return true;
    }

    /// <summary>
    /// People fill the seats from the first on and bots play the rest, so people must not outnumber
    /// the seats Open creates. The seating is first written by the Save inside StartGame.
    /// </summary>
    public async Task<bool> OpenQuick(IReadOnlyList<SeatedPlayer> people, int players, long stake)
    {
        if (Room.Opened)
            return false;
        Open(players, isPrivate: false, stake);
        for (var i = 0; i < people.Count; i++)
        {
            Room.Seats[i].PlayerId = people[i].PlayerId;
            Room.Seats[i].Name = people[i].Name;
            if (people[i].Observer is { } observer)
                _observers[people[i].PlayerId] = observer;
        }
        foreach (var person in people)
            await GrainFactory.GetGrain<IPlayerGrain>(person.PlayerId).SetRoom(Code);
        await StartGame();
        return true;
    }

    public async Task Join(string playerId, string name)
    {
        if (!Room.Opened)
            throw new RefusalException(ErrorCode.NoSuchRoom, $"there is no room {Code}");
        // Checked before the status, so someone already seated can join again without an error
        // even while the game runs.
        if (SeatOf(playerId) is not null)
            return;
        if (Status != RoomStatus.Waiting)
            throw new RefusalException(ErrorCode.RoomFull, $"room {Code} is already playing");
        var free = Room.Seats.FirstOrDefault(s => s.IsBot) ?? throw new RefusalException(ErrorCode.RoomFull, $"room {Code} is full");
        free.PlayerId = playerId;
        free.Name = name;
        await state.WriteStateAsync();
        await GrainFactory.GetGrain<IPlayerGrain>(playerId).SetRoom(Code);
        await BroadcastRoom();
    }

    public async Task Attach(string playerId, IClientObserver observer)
    {
        if (SeatOf(playerId) is null)
            throw new RefusalException(ErrorCode.NotYourSeat, $"you have no seat in room {Code}");
        _observers[playerId] = observer;
        await BroadcastRoom();
    }

    public async Task Detach(string playerId, IClientObserver observer)
    {
        // Comparing the observer keeps a late Detach from an old connection from dropping the
        // newer one its player has since attached.
        if (_observers.TryGetValue(playerId, out var known) && known.Equals(observer))
        {
            _observers.Remove(playerId);
            await BroadcastRoom();
        }
    }

    public async Task Leave(string playerId)
    {
        var seat = SeatOf(playerId) ?? throw new RefusalException(ErrorCode.NotYourSeat, $"you have no seat in room {Code}");
        // The leaver is taken out of the observers first, so this farewell is the last message
        // they get and the broadcast below passes them by.
        if (_observers.Remove(playerId, out var observer))
            await PushAsync(playerId, observer, (ushort)MsgId.LeftRoom, new LeftRoom { Room = Code }.ToByteArray());
        // Clearing the id is what turns the seat into a bot's. While waiting it is merely free and
        // has no name; later a bot plays on under its colour's name.
        seat.PlayerId = null;
        seat.Name = Status == RoomStatus.Waiting ? "" : BotName(seat.Colour);
        Room.RematchVotes.Remove(playerId);
        // A private room whose owner left is started by whoever sat down next.
        if (Room.Owner == playerId)
            Room.Owner = Room.Seats.FirstOrDefault(s => !s.IsBot)?.PlayerId;
        await state.WriteStateAsync();
        await GrainFactory.GetGrain<IPlayerGrain>(playerId).SetRoom(null);
        // If the leaver was due to act, the seat is now a bot's, so the timer must change from the
        // person's limit to the bot's delay.
        ScheduleTurn();
        await BroadcastRoom();
    }

    public async Task Start(string playerId)
    {
        if (SeatOf(playerId) is null)
            throw new RefusalException(ErrorCode.NotYourSeat, $"you have no seat in room {Code}");
        if (Room.Owner != playerId)
            throw new RefusalException(ErrorCode.NotYourSeat, "only the room's owner starts the game");
        if (Status != RoomStatus.Waiting)
            throw new RefusalException(ErrorCode.IllegalMove, "the game has already started");
        await StartGame();
    }

    public async Task Roll(string playerId)
    {
        var game = ActingGame(playerId);
        // An illegal roll leaves here as a refusal, before anything is saved or broadcast.
        var roll = Rules(game.Roll);
        await AfterRoll(game, roll, timedOut: false);
    }

    public async Task Move(string playerId, int token)
    {
        var game = ActingGame(playerId);
        var move = Rules(() => game.Move(token));
        await AfterMove(game, move, timedOut: false);
    }

    public async Task Rematch(string playerId)
    {
        if (SeatOf(playerId) is null)
            throw new RefusalException(ErrorCode.NotYourSeat, $"you have no seat in room {Code}");
        if (Status != RoomStatus.Finished)
            throw new RefusalException(ErrorCode.IllegalMove, "a rematch is asked for once the game is over");
        if (!Room.RematchVotes.Contains(playerId))
            Room.RematchVotes.Add(playerId);
        // Bots have no vote. With three people seated, two votes are only saved and the third
        // starts the game; a person alone among bots starts it with one vote.
        if (Room.Seats.Where(s => !s.IsBot).All(s => Room.RematchVotes.Contains(s.PlayerId!)))
            await StartGame();
        else
            await state.WriteStateAsync();
    }

    public Task Emote(string playerId, int emote)
    {
        var seat = SeatOf(playerId) ?? throw new RefusalException(ErrorCode.NotYourSeat, $"you have no seat in room {Code}");
        return Broadcast(MsgId.EmoteRelayed, new EmoteRelayed { Room = Code, Colour = (uint)seat.Colour, Emote = (uint)emote });
    }

    /// <summary>
    /// Changes the record in memory only; the caller has to write it. Each seat starts without a
    /// player id and so counts as a bot's.
    /// </summary>
    private void Open(int players, bool isPrivate, long stake)
    {
        Room.Opened = true;
        Room.Players = players;
        Room.Private = isPrivate;
        Room.Stake = stake;
        Room.Seed = (ulong)Random.Shared.NextInt64();
        Room.Seats = [.. Game.ColoursFor(players).Select(c => new SeatRecord { Colour = c })];
        Status = RoomStatus.Waiting;
    }

    private async Task StartGame()
    {
        foreach (var seat in Room.Seats.Where(s => s.IsBot))
            seat.Name = BotName(seat.Colour);
        // Rematches come through here too, so the stake is collected again for each game. An
        // exception from Pay ends the start before the status changes.
        foreach (var seat in Room.Seats.Where(s => !s.IsBot))
            await GrainFactory.GetGrain<IPlayerGrain>(seat.PlayerId!).Pay(Room.Stake);
        // Each game of the room has its own seed, drawn from the room's, so the whole room replays from one number.
        var seeds = new DiceRng(Room.Seed);
        // Operands are evaluated left to right, so State is read before Roll runs. The result
        // replaces the room's seed, and the next rematch derives its own from it.
        Room.Seed = seeds.State + (ulong)seeds.Roll();
        _game = Game.Start([.. Room.Seats.Select(s => s.Colour)], Room.Seed);
        Room.RematchVotes.Clear();
        Status = RoomStatus.Playing;
        await Save();
        // Armed before the room goes out, so the room carries the first turn's deadline.
        ScheduleTurn();
        await BroadcastRoom();
    }

    /// <summary>
    /// Gives the running game only to the player whose turn it is. The checks go from seat to
    /// status to turn, so the refusal names the first thing that is wrong.
    /// </summary>
    private Game ActingGame(string playerId)
    {
        var seat = SeatOf(playerId) ?? throw new RefusalException(ErrorCode.NotYourSeat, $"you have no seat in room {Code}");
        if (_game is null || Status != RoomStatus.Playing)
            throw new RefusalException(ErrorCode.IllegalMove, Status == RoomStatus.Finished ? "the game is over" : "the game has not started");
        if (seat.Colour != _game.CurrentColour)
            throw new RefusalException(ErrorCode.NotYourSeat, $"it is {ColourName(_game.CurrentColour)}'s turn, not yours ({ColourName(seat.Colour)})");
        return _game;
    }

    private static T Rules<T>(Func<T> act)
    {
        try
        {
            return act();
        }
        catch (IllegalMoveException e)
        {
            throw new RefusalException(ErrorCode.IllegalMove, e.Message);
        }
    }

    private async Task AfterRoll(Game game, RollResult roll, bool timedOut)
    {
        await Save();
        // Built after the roll was applied: the event's colour is the roller's, while its step,
        // turn colour and phase describe the game as it now stands.
        var e = Event(game, roll.Colour, timedOut);
        e.Dice = (uint)roll.Dice;
        e.ThirdSix = roll.ThirdSix;
        e.LegalTokens.AddRange(roll.LegalTokens.Select(t => (uint)t));
        ScheduleTurn();
        e.TurnDeadline = _turnDeadline;
        await Broadcast(MsgId.GameEvent, e);
    }

    private async Task AfterMove(Game game, MoveResult move, bool timedOut)
    {
        // Set before Save and ScheduleTurn: the finished status is then stored with the last move,
        // and no timer is armed, so the final event carries a deadline of 0.
        if (move.GameOver)
            Status = RoomStatus.Finished;
        await Save();
        var e = Event(game, move.Colour, timedOut);
        e.Moved = true;
        e.Dice = (uint)game.Dice;
        e.Token = (uint)move.Token;
        e.From = move.From;
        e.To = move.To;
        e.Captures.AddRange(move.Captures.Select(c => new Protocol.Capture { Colour = (uint)c.Colour, Token = (uint)c.Token }));
        e.GameOver = move.GameOver;
        ScheduleTurn();
        e.TurnDeadline = _turnDeadline;
        await Broadcast(MsgId.GameEvent, e);
        if (move.GameOver)
            await SettleCoins(game);
    }

    private GameEvent Event(Game game, int colour, bool timedOut)
    {
        var e = new GameEvent
        {
            Room = Code,
            Step = (uint)game.Step,
            Colour = (uint)colour,
            TimedOut = timedOut,
            TurnColour = (uint)game.CurrentColour,
            AwaitingMove = game.Phase == TurnPhase.Move,
        };
        e.Ranking.AddRange(game.Ranking.Select(c => (uint)c));
        return e;
    }

    /// <summary>The winner takes the pot every seat paid into (bots' shares come from the house).</summary>
    private async Task SettleCoins(Game game)
    {
        // Counts bot seats too: a stake of 100 with four seats makes 400, even for one person
        // among three bots. If a bot comes first, each person is recorded with 0 won.
        var pot = Room.Stake * Room.Seats.Count;
        foreach (var seat in Room.Seats.Where(s => !s.IsBot))
        {
            var won = game.Ranking[0] == seat.Colour;
            await GrainFactory.GetGrain<IPlayerGrain>(seat.PlayerId!).RecordMatch(won ? pot : 0, won);
        }
    }

    /// <summary>
    /// The record holds a snapshot, not the live game, so a change to _game reaches storage only
    /// through here; writing the state alone would store the older snapshot.
    /// </summary>
    private async Task Save()
    {
        Room.Game = _game is null ? null : GameSnapshot.Of(_game);
        await state.WriteStateAsync();
    }

    /// <summary>Arms the timer of the turn now due: a bot's short think, or a person's time limit.</summary>
    private void ScheduleTurn()
    {
        // Dropping the old timer first keeps at most one armed, and the deadline stays 0 when no
        // turn is due.
        _turnTimer?.Dispose();
        _turnTimer = null;
        _turnDeadline = 0;
        if (_game is null || Status != RoomStatus.Playing)
            return;
        var seat = Room.Seats.First(s => s.Colour == _game.CurrentColour);
        var due = seat.IsBot ? options.Value.BotDelay : options.Value.TurnTimeout;
        _turnDeadline = DateTimeOffset.UtcNow.Add(due).ToUnixTimeMilliseconds();
        // The step travels with the timer so PlayDueTurn can recognise a stale one; the infinite
        // period makes it fire once.
        _turnTimer = this.RegisterGrainTimer(PlayDueTurn, _game.Step, new GrainTimerCreationOptions(due, Timeout.InfiniteTimeSpan));
    }

    /// <summary>Plays the bot's choice for the seat to act, unless someone acted since the timer was armed.</summary>
    private async Task PlayDueTurn(int step, CancellationToken cancel)
    {
        // A timer armed at step 7 does nothing if the game has reached step 8.
        if (_game is not { } game || game.Step != step || Status != RoomStatus.Playing)
            return;
        // Read before playing, since the roll or move may pass the turn to another colour. Only a
        // person's seat counts as timed out.
        var timedOut = !Room.Seats.First(s => s.Colour == game.CurrentColour).IsBot;
        // One firing plays one action; AfterRoll rearms the timer, so a move that follows a roll
        // waits for its own delay.
        if (game.Phase == TurnPhase.Roll)
            await AfterRoll(game, game.Roll(), timedOut);
        else
            await AfterMove(game, game.Move(Bot.ChooseToken(game)), timedOut);
    }

    private SeatRecord? SeatOf(string playerId) => Room.Seats.FirstOrDefault(s => s.PlayerId == playerId);

    /// <summary>
    /// Each person gets a separate view because it names their own colour. The list is copied since
    /// PushAsync may remove entries while sending.
    /// </summary>
    private Task BroadcastRoom() =>
        Task.WhenAll(_observers.ToList().Select(o => PushAsync(o.Key, o.Value, (ushort)MsgId.Room, View(SeatOf(o.Key)?.Colour ?? 0).ToByteArray())));

    private Task Broadcast(MsgId id, IMessage message)
    {
        var payload = message.ToByteArray();
        return Task.WhenAll(_observers.ToList().Select(o => PushAsync(o.Key, o.Value, (ushort)id, payload)));
    }

    /// <summary>Pushes to one connection; one that cannot be reached is forgotten until its player reconnects.</summary>
    private async Task PushAsync(string playerId, IClientObserver observer, ushort id, byte[] payload)
    {
        try
        {
            await observer.Push(id, payload);
        }
        catch (Exception e) when (e is TimeoutException or OrleansException or SiloUnavailableException)
        {
            // Leave removes the entry before its farewell, so it may already be gone. Exceptions
            // of other types pass on to the caller.
            if (_observers.TryGetValue(playerId, out var known) && known.Equals(observer))
                _observers.Remove(playerId);
        }
    }

    private Protocol.Room View(int yourColour)
    {
        var view = new Protocol.Room
        {
            Code = Code,
            Status = Status,
            Players = (uint)Room.Players,
            Private = Room.Private,
            YourColour = (uint)yourColour,
            Stake = Room.Stake,
            TurnDeadline = _turnDeadline,
        };
        foreach (var seat in Room.Seats)
        {
            var s = new Seat
            {
                Colour = (uint)seat.Colour,
                PlayerId = seat.PlayerId ?? "",
                Name = seat.Name,
                Bot = seat.IsBot,
                Connected = seat.PlayerId is { } id && _observers.ContainsKey(id),
            };
            // Tokens are looked up by colour, not by the seat's position in the list.
            if (_game is not null)
                s.Tokens.AddRange(_game.Tokens[seat.Colour]);
            view.Seats.Add(s);
        }
        // Before the first game these fields keep their defaults, so a turn colour of 0 does not
        // mean red then.
        if (_game is not null)
        {
            view.TurnColour = (uint)_game.CurrentColour;
            view.AwaitingMove = _game.Phase == TurnPhase.Move;
            view.Dice = (uint)_game.Dice;
            view.LegalTokens.AddRange(_game.LegalTokens().Select(t => (uint)t));
            view.Ranking.AddRange(_game.Ranking.Select(c => (uint)c));
            view.Step = (uint)_game.Step;
        }
        return view;
    }

    private static string ColourName(int colour) => colour switch { 0 => "red", 1 => "green", 2 => "yellow", _ => "blue" };

    private static string BotName(int colour) => "Bot " + ColourName(colour);
}
