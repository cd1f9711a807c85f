/*
 * Turns the packets of one connection into grain calls, from the greeting in OnConnectedAsync to
 * the clean-up in OnClosedAsync. HandleAsync passes each packet to DispatchAsync and answers
 * refusals and undecodable payloads with an error packet, so validation anywhere below can simply
 * throw RefusalException. Ping and sign-in work at any time; everything else needs the player id
 * that SignInAsync stores. Rooms and the matchmaker receive the observer reference, through which
 * they push packets to this connection.
 */
using System.Security.Cryptography;
using System.Text;
using Google.Protobuf;
using Vemo.GameServer.Auth;
using Vemo.GameServer.Grains;
using Vemo.GameServer.Hosting;
using Vemo.GameServer.Protocol;

namespace Vemo.GameServer.Gateway;

/// <summary>
/// What one connection's packets ask of the grains: decoding, validation, the sign-in that binds the connection to
/// one player, and the calls on that player's behalf. The player id comes from the sign-in, never from a packet.
/// Called by the connection's read loop only, one packet at a time.
/// </summary>
public sealed class PlayerRequests(ClientConnection connection, IGrainFactory grains, ITokenVerifier tokens, GameServerOptions options, Action<string> log)
{
    public const int MaxNameLength = 24;
    public const int MaxIdLength = 128;
    private const string ServerName = "vemo game server";

    /// <summary>
    /// The reference grains use to reach this connection. Attach, Detach and Enqueue must all get
    /// this same one, and OnClosedAsync deletes it.
    /// </summary>
    private readonly IClientObserver _observer = grains.CreateObjectReference<IClientObserver>(connection);
    /// <summary>
    /// Null until a sign-in succeeds, then fixed: a second sign-in on the connection is refused.
    /// </summary>
    private string? _playerId;
    /// <summary>
    /// The name from the stored profile, which may differ from the one sent at sign-in; it is
    /// passed on to rooms and the matchmaker.
    /// </summary>
    private string _name = "";

    public Task OnConnectedAsync()
    {
        connection.Send(Wire.Pack(MsgId.Hello, new Hello { ProtocolVersion = Wire.ProtocolVersion, Server = ServerName, ServerTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }));
        return Task.CompletedTask;
    }

    /// <summary>
    /// Detaches from the room instead of leaving it, so the seat can be attached again after a new
    /// sign-in. A failure is logged and not thrown, and the observer reference is deleted in either
    /// case.
    /// </summary>
    public async Task OnClosedAsync()
    {
        try
        {
            if (_playerId is { } player)
            {
                // The room is asked of the player grain because this class keeps none.
                if ((await grains.GetGrain<IPlayerGrain>(player).Profile()).Room is { } room)
                    await grains.GetGrain<IRoomGrain>(room).Detach(player, _observer);
                // Nothing here remembers which queue the player joined, so both are cleared;
                // removing someone who is not queued changes nothing.
                await grains.GetGrain<IMatchmakerGrain>(2).Dequeue(player);
                await grains.GetGrain<IMatchmakerGrain>(4).Dequeue(player);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log($"client {connection.Id}: its seat could not be marked as disconnected: {e.Message}");
        }
        finally
        {
            grains.DeleteObjectReference<IClientObserver>(_observer);
        }
    }

    /// <summary>
    /// The error reply carries the id of the packet that caused it. Exceptions other than these two
    /// kinds pass on to the caller.
    /// </summary>
    public async Task HandleAsync(Packet packet)
    {
        var id = (MsgId)packet.MessageId;
        try
        {
            await DispatchAsync(id, packet.Payload);
        }
        catch (RefusalException e)
        {
            connection.Send(Wire.Error(e.ErrorCode, e.Message, packet.MessageId));
        }
        catch (InvalidProtocolBufferException e)
        {
            connection.Send(Wire.Error(ErrorCode.BadMessage, $"packet {packet.MessageId} ({id}) does not decode: {e.Message}", packet.MessageId));
        }
    }

    private async Task DispatchAsync(MsgId id, byte[] payload)
    {
        if (id == MsgId.Ping)
        {
            // The parsed Ping message itself goes back under the Pong id, so the client gets its
            // own fields returned.
            connection.Send(Wire.Pack(MsgId.Pong, Ping.Parser.ParseFrom(payload)));
            return;
        }
        if (id == MsgId.SignIn)
        {
            await SignInAsync(SignIn.Parser.ParseFrom(payload));
            return;
        }
        // Casting a number to MsgId does not check it, so ids outside the enum are caught here,
        // before the sign-in check: an unknown id gets BadMessage even from a client that has not
        // signed in.
        if (!Enum.IsDefined(id) || id is MsgId.MsgNone)
            throw new RefusalException(ErrorCode.BadMessage, $"there is no client message with id {(ushort)id}");
        var player = _playerId ?? throw new RefusalException(ErrorCode.NotSignedIn, $"sign in before sending {id}");
        switch (id)
        {
            case MsgId.QuickMatch:
                await QuickMatchAsync(player, QuickMatch.Parser.ParseFrom(payload).Players);
                break;
            case MsgId.CreateRoom:
                await CreateRoomAsync(player, CreateRoom.Parser.ParseFrom(payload).Players);
                break;
            case MsgId.JoinRoom:
                var join = Room(JoinRoom.Parser.ParseFrom(payload).Code);
                await join.Join(player, _name);
                // Attach points an existing seat at this connection, so it has to come after Join.
                await join.Attach(player, _observer);
                break;
            case MsgId.LeaveRoom:
                var leave = LeaveRoom.Parser.ParseFrom(payload).Room;
                if (leave.Length == 0)
                {
                    // No room named: the player gives up waiting for a quick match.
                    await grains.GetGrain<IMatchmakerGrain>(2).Dequeue(player);
                    await grains.GetGrain<IMatchmakerGrain>(4).Dequeue(player);
                    connection.Send(Wire.Pack(MsgId.LeftRoom, new LeftRoom()));
                }
                else
                    await Room(leave).Leave(player);
                break;
            case MsgId.StartGame:
                await Room(StartGame.Parser.ParseFrom(payload).Room).Start(player);
                break;
            case MsgId.Rematch:
                await Room(Rematch.Parser.ParseFrom(payload).Room).Rematch(player);
                break;
            case MsgId.Roll:
                await Room(Roll.Parser.ParseFrom(payload).Room).Roll(player);
                break;
            case MsgId.Move:
                var move = Move.Parser.ParseFrom(payload);
                // The range is checked while the value is still unsigned: 4294967295 is refused
                // here, whereas casting it first would give -1.
                await Room(move.Room).Move(player, (int)InRange(move.Token, 0, 3, "token"));
                break;
            case MsgId.Emote:
                var emote = Emote.Parser.ParseFrom(payload);
                await Room(emote.Room).Emote(player, (int)InRange(emote.Emote_, 1, RoomGrain.MaxEmote, "emote"));
                break;
            case MsgId.GetProfile:
                var asked = GetProfile.Parser.ParseFrom(payload).PlayerId;
                // An empty id asks for the player's own profile; another id must look like a
                // player id before it is used as a grain key.
                var profileOf = asked.Length == 0 ? player : IsPlayerId(asked) ? asked : throw new RefusalException(ErrorCode.BadMessage, "a player id is 32 hexadecimal digits");
                connection.Send(Wire.Pack(MsgId.Profile, ToMessage(profileOf, await grains.GetGrain<IPlayerGrain>(profileOf).Profile())));
                break;
            case MsgId.GetLeaderboard:
                var count = (int)InRange(GetLeaderboard.Parser.ParseFrom(payload).Count, 1, LeaderboardGrain.Kept, "count");
                // Top returns an already encoded Leaderboard message, so the packet is built
                // directly and not through Wire.Pack.
                connection.Send(new Packet((ushort)MsgId.Leaderboard, await grains.GetGrain<ILeaderboardGrain>(0).Top(count)));
                break;
            default:
                // Reached by ids that the enum defines but no case above handles.
                throw new RefusalException(ErrorCode.BadMessage, $"{id} is a server message; clients do not send it");
        }
    }

    /// <summary>
    /// Checks the request, finds the player by session token, device id or platform token, and
    /// binds the connection only after the grain calls for that have succeeded. A refusal on the
    /// way therefore leaves _playerId null, and the client may try again on the same connection.
    /// </summary>
    private async Task SignInAsync(SignIn signIn)
    {
        if (signIn.ProtocolVersion != Wire.ProtocolVersion)
            throw new RefusalException(ErrorCode.ProtocolVersion, $"protocol version {signIn.ProtocolVersion} is not spoken here; this server speaks version {Wire.ProtocolVersion}: update the game");
        if (_playerId is not null)
            throw new RefusalException(ErrorCode.SignInRefused, "this connection is already signed in");
        // Unset protobuf strings read as empty, never null, so counting the non-empty ones tells
        // how many ways were given.
        var ways = new[] { signIn.DeviceId, signIn.PlatformToken, signIn.SessionToken }.Count(s => s.Length > 0);
        if (ways != 1)
            throw new RefusalException(ErrorCode.BadMessage, "a sign-in carries exactly one of device_id, platform_token and session_token");
        if (signIn.Name.Length > MaxNameLength || signIn.Name.Any(char.IsControl))
            throw new RefusalException(ErrorCode.BadMessage, $"a name has at most {MaxNameLength} characters and no control characters");

        string player, token;
        ProfileData profile;
        if (signIn.SessionToken.Length > 0)
        {
            // A resumed session keeps its token: no new one is drawn, and the same token goes back
            // in SignedIn.
            token = Limited(signIn.SessionToken, "session_token");
            player = await grains.GetGrain<ISessionGrain>(SessionKey(token)).PlayerId()
                ?? throw new RefusalException(ErrorCode.SignInRefused, "the session is unknown or has expired: sign in again");
            profile = await grains.GetGrain<IPlayerGrain>(player).Profile();
        }
        else
        {
            // identity is the key of the identity grain, linkedBy goes into the profile's Linked
            // list, and name is only a proposal: PlayerGrain uses it when it first creates the
            // profile.
            string identity, linkedBy, name;
            if (signIn.DeviceId.Length > 0)
            {
                var device = Limited(signIn.DeviceId, "device_id");
                if (device.Length < 8 || !device.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':'))
                    throw new RefusalException(ErrorCode.BadMessage, "a device id has 8 to 128 letters, digits and - _ . :");
                (identity, linkedBy, name) = ("device:" + device, "device", signIn.Name.Length > 0 ? signIn.Name : "Guest");
            }
            else
            {
                // Platform tokens may be 2048 characters long, against 128 for the other two. The
                // name comes from the verified token; the one in the packet is not used on this
                // path.
                var verified = tokens.Verify(Limited(signIn.PlatformToken, "platform_token", 2048));
                (identity, linkedBy, name) = (verified.Provider + ":" + verified.Subject, verified.Provider, verified.Name.Length > 0 ? verified.Name : "Player");
            }
            player = await grains.GetGrain<IIdentityGrain>(identity).PlayerId();
            // The length check above covered only the packet's name, so a provider's name of 30
            // characters is cut to its first 24 here.
            profile = await grains.GetGrain<IPlayerGrain>(player).SignIn(name[..Math.Min(name.Length, MaxNameLength)], linkedBy);
            // 32 random bytes make 44 Base64 characters, the last one padding; trimmed, the token
            // has 43, well under the limit that Limited applies when it comes back. The
            // replacements make it URL-safe.
            token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            await grains.GetGrain<ISessionGrain>(SessionKey(token)).Open(player, DateTime.UtcNow + options.SessionLifetime);
        }
        _playerId = player;
        _name = profile.Name;
        // Sent before Attach, which sends the whole room, so the client learns who it is before
        // room packets arrive.
        connection.Send(Wire.Pack(MsgId.SignedIn, new SignedIn { SessionToken = token, Profile = ToMessage(player, profile), Resumed = profile.Room is not null }));
        log($"client {connection.Id} signed in as player {player}" + (profile.Room is { } r ? $", back into room {r}" : ""));
        if (profile.Room is { } room)
        {
            try
            {
                await grains.GetGrain<IRoomGrain>(room).Attach(player, _observer);
            }
            catch (RefusalException)
            {
                // The room no longer accepts this player, so the stale entry is cleared; otherwise
                // each later sign-in would try the same room again.
                await grains.GetGrain<IPlayerGrain>(player).SetRoom(null);
            }
        }
    }

    private async Task QuickMatchAsync(string player, uint players)
    {
        if (players is not (2 or 4))
            throw new RefusalException(ErrorCode.BadMessage, $"quick match is for 2 or 4 players, not {players}");
        var profile = await grains.GetGrain<IPlayerGrain>(player).Profile();
        // Only a check: no coins are taken here.
        if (profile.Coins < options.QuickMatchStake)
            throw new RefusalException(ErrorCode.NotEnoughCoins, $"a quick match costs {options.QuickMatchStake} coins; you have {profile.Coins}");
        // A player sits in one room at a time, so the old seat is given up before queueing.
        if (profile.Room is { } room)
            await grains.GetGrain<IRoomGrain>(room).Leave(player);
        // Clears the queue of the other table size: a request for 4 dequeues from grain 2, and the
        // reverse. Enqueue itself replaces an older entry in its own queue.
        await grains.GetGrain<IMatchmakerGrain>(players == 2 ? 4 : 2).Dequeue(player);
        await grains.GetGrain<IMatchmakerGrain>(players).Enqueue(new SeatedPlayer(player, _name, _observer));
    }

    private async Task CreateRoomAsync(string player, uint players)
    {
        // Called only for its refusal. Unlike quick match, a private room may also have 3 players.
        InRange(players, 2, 4, "players");
        if ((await grains.GetGrain<IPlayerGrain>(player).Profile()).Room is { } old)
            await grains.GetGrain<IRoomGrain>(old).Leave(player);
        // OpenPrivate returns false when a code is in use, so new codes are drawn until one is
        // free.
        IRoomGrain room;
        do
            room = grains.GetGrain<IRoomGrain>(RoomCodes.New());
        while (!await room.OpenPrivate(player, _name, (int)players));
        await room.Attach(player, _observer);
    }

    /// <summary>
    /// The code is checked first, so malformed text from a packet is not used as a grain key.
    /// </summary>
    private IRoomGrain Room(string code) => RoomCodes.IsWellFormed(code)
        ? grains.GetGrain<IRoomGrain>(code)
        : throw new RefusalException(ErrorCode.BadMessage, $"a room code has {RoomCodes.Length} characters from {RoomCodes.Alphabet}");

    /// <summary>
    /// Both bounds are inclusive.
    /// </summary>
    private static uint InRange(uint value, uint min, uint max, string field) => value >= min && value <= max
        ? value
        : throw new RefusalException(ErrorCode.BadMessage, $"{field} must be from {min} to {max}, not {value}");

    private static string Limited(string value, string field, int max = MaxIdLength) => value.Length <= max
        ? value
        : throw new RefusalException(ErrorCode.BadMessage, $"{field} has more than {max} characters");

    /// <summary>
    /// Matches what IdentityGrain generates: a GUID in "N" format, which is lower case, so
    /// upper-case digits are refused.
    /// </summary>
    private static bool IsPlayerId(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigitLower);

    /// <summary>Sessions are found by the token's digest, so storage never holds a token that would sign someone in.</summary>
    private static string SessionKey(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// The player's room is left out of the message.
    /// </summary>
    private static Profile ToMessage(string playerId, ProfileData data)
    {
        var profile = new Profile { PlayerId = playerId, Name = data.Name, Avatar = (uint)data.Avatar, Coins = data.Coins, Wins = (uint)data.Wins, Games = (uint)data.Games };
        profile.Linked.AddRange(data.Linked);
        return profile;
    }
}
