/*
 * Gives tests a player that talks to the server over TCP and keeps its own copy of the room.
 * ExpectAsync is the centre: it reads packets in order, passes each to Track, which updates Room
 * and LastStep, and returns the first with the wanted id. MyTurn and PlayToTheEndAsync rely on
 * that copy, so a packet taken directly with ReadAsync is missing from it. Connect first, then
 * sign in once, then send and expect.
 */
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Vemo.GameServer.Protocol;

namespace Vemo.GameServer.Tests;

/// <summary>A protocol-level client over real TCP: sends messages, reads packets in order, plays its turns.</summary>
public sealed class GameClient : IDisposable
{
    /// <summary>
    /// Limits one connect or one packet read, not a whole ExpectAsync, which may read many packets.
    /// </summary>
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;

    private GameClient(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
    }

    public string? SessionToken { get; private set; }

    public Profile? Profile { get; private set; }

    /// <summary>The last whole room seen, kept up to date by the game events read since.</summary>
    public Room? Room { get; private set; }

    public uint LastStep { get; private set; }

    public static async Task<GameClient> ConnectAsync(IPEndPoint endPoint)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(endPoint).WaitAsync(Bound);
        return new GameClient(tcp);
    }

    public void Dispose() => _tcp.Dispose();

    public Task SendAsync(MsgId id, IMessage message) => SendRawAsync((ushort)id, message.ToByteArray());

    public async Task SendRawAsync(ushort id, byte[] payload) => await _stream.WriteAsync(PacketFraming.Frame(new Packet(id, payload)));

    /// <summary>The next packet; null when the server closed the connection.</summary>
    public async Task<Packet?> ReadAsync()
    {
        using var cancel = new CancellationTokenSource(Bound);
        // EndOfStreamException is an IOException, so a connection cut inside a packet gives null
        // as well. A timeout is not caught: the cancellation reaches the caller.
        try
        {
            return await PacketFraming.ReadAsync(_stream, cancel.Token);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Reads until a packet with <paramref name="id"/>, keeping track of the room on the way.</summary>
    public async Task<T> ExpectAsync<T>(MsgId id, MessageParser<T> parser) where T : IMessage<T>
    {
        while (true)
        {
            var packet = await ReadAsync() ?? throw new EndOfStreamException($"the server closed the connection while {id} was awaited");
            var msgId = (MsgId)packet.MessageId;
            // Runs before the comparison, so Room already reflects the packet when the caller gets
            // it.
            Track(msgId, packet.Payload);
            if (msgId == id)
                return parser.ParseFrom(packet.Payload);
            // An unexpected refusal fails at once with its content instead of waiting for an
            // answer that may not come. Other packets are passed over.
            if (msgId == MsgId.Error && id != MsgId.Error)
                throw new InvalidOperationException($"refused while {id} was awaited: {Error.Parser.ParseFrom(packet.Payload)}");
        }
    }

    public async Task<Error> ExpectErrorAsync() => await ExpectAsync(MsgId.Error, Error.Parser);

    public async Task<SignedIn> SignInAsync(SignIn signIn)
    {
        // Waits for the server's Hello before sending, so this works once per connection.
        await ExpectAsync(MsgId.Hello, Hello.Parser);
        // Zero is the protobuf value of an unset field. A test that sets another version keeps it,
        // so it can try one the server does not speak.
        if (signIn.ProtocolVersion == 0)
            signIn.ProtocolVersion = Wire.ProtocolVersion;
        await SendAsync(MsgId.SignIn, signIn);
        var signedIn = await ExpectAsync(MsgId.SignedIn, SignedIn.Parser);
        SessionToken = signedIn.SessionToken;
        Profile = signedIn.Profile;
        return signedIn;
    }

    public Task<SignedIn> GuestAsync(string device, string name = "") => SignInAsync(new SignIn { DeviceId = device, Name = name });

    /// <summary>
    /// False until a Room packet has been read, and false again once the game is finished.
    /// </summary>
    public bool MyTurn => Room is { Status: RoomStatus.Playing } room && room.TurnColour == room.YourColour;

    /// <summary>Plays this seat's turns (roll, then the first legal token) until the game is over.</summary>
    public async Task PlayToTheEndAsync()
    {
        // Track sets the status to Finished when it reads the last event, which ends the loop.
        while (Room is not { Status: RoomStatus.Finished })
        {
            if (MyTurn)
            {
                if (Room!.AwaitingMove)
                    await SendAsync(MsgId.Move, new Move { Room = Room.Code, Token = Room.LegalTokens[0] });
                else
                    await SendAsync(MsgId.Roll, new Roll { Room = Room.Code });
                // One event is read per request. If a roll leaves a move to make, the turn stays
                // here and the next pass sends the move.
                await ExpectAsync(MsgId.GameEvent, GameEvent.Parser);
            }
            else
                await ExpectAsync(MsgId.GameEvent, GameEvent.Parser);
        }
    }

    private void Track(MsgId id, byte[] payload)
    {
        if (id == MsgId.Room)
        {
            // A whole room replaces the copy and restarts the step count, so a client that resumes
            // a game goes on from the room's step.
            Room = Protocol.Room.Parser.ParseFrom(payload);
            LastStep = Room.Step;
        }
        else if (id == MsgId.GameEvent && Room is not null)
        {
            var e = GameEvent.Parser.ParseFrom(payload);
            // Steps must rise by exactly one: after step 6 only 7 is accepted. Events read before
            // the first room are ignored, as there is nothing to apply them to.
            if (e.Step != LastStep + 1)
                throw new InvalidOperationException($"game event step {e.Step} after step {LastStep}: a message was lost or reordered");
            LastStep = e.Step;
            Room.Step = e.Step;
            Room.TurnColour = e.TurnColour;
            Room.AwaitingMove = e.AwaitingMove;
            Room.Dice = e.Dice;
            // Cleared for each event, so tokens from an earlier roll are not offered again when no
            // move is awaited.
            Room.LegalTokens.Clear();
            if (e.AwaitingMove)
                Room.LegalTokens.AddRange(e.LegalTokens);
            // Seats are found by colour, not by position in the list.
            if (e.Moved)
                Room.Seats.First(s => s.Colour == e.Colour).Tokens[(int)e.Token] = e.To;
            // A captured token is set to -1, in the seat of its own colour rather than the
            // mover's.
            foreach (var c in e.Captures)
                Room.Seats.First(s => s.Colour == c.Colour).Tokens[(int)c.Token] = -1;
            if (e.GameOver)
            {
                Room.Status = RoomStatus.Finished;
                Room.Ranking.Clear();
                Room.Ranking.AddRange(e.Ranking);
            }
        }
    }
}
