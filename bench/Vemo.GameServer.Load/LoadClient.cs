/*
 * Plays one four-colour board game seat over TCP and measures how quickly the server answers it.
 * RunAsync connects, sends the sign-in and the match request, then hands the stream to PlayAsync,
 * which alternates between reading one packet and, when it is this seat's turn, sending one
 * action. Reads and writes happen on that single flow, so sends never overlap. The results are
 * properties that the load tool reads once RunAsync has completed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Vemo.GameServer.Protocol;

namespace Vemo.GameServer.Load;

/// <summary>
/// One bot player over the protocol: signs in as a guest, asks for a quick match and plays its turns as soon as they
/// come, timing each of its rolls and moves until the server's event for it arrives. Checks every event's step.
/// </summary>
public sealed class LoadClient(int index, IPEndPoint server)
{
    public List<double> LatenciesMs { get; } = [];

    /// <summary>
    /// Counts the moves of every seat in the room, not just this bot's, so adding it up over a
    /// whole table would count each move once per seat.
    /// </summary>
    public int Moves { get; private set; }

    public int TimedOut { get; private set; }

    public string? Fault { get; private set; }

    public bool Finished { get; private set; }

    public string? RoomCode { get; private set; }

    public async Task RunAsync(int players, CancellationToken cancel)
    {
        try
        {
            // NoDelay sends the small packets at once; otherwise the socket could hold them back
            // and inflate the latencies.
            using var tcp = new TcpClient { NoDelay = true };
            await tcp.ConnectAsync(server, cancel);
            var stream = tcp.GetStream();
            await SendAsync(stream, MsgId.SignIn, new SignIn { ProtocolVersion = Wire.ProtocolVersion, DeviceId = $"load-{index:D6}-{Guid.NewGuid():N}", Name = $"Load {index}" }, cancel);
            await SendAsync(stream, MsgId.QuickMatch, new QuickMatch { Players = (uint)players }, cancel);
            await PlayAsync(stream, cancel);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or InvalidOperationException)
        {
            // Failures end up here instead of reaching the caller. Running into the time limit
            // counts too, through OperationCanceledException, as does a malformed message, whose
            // protobuf exception is an IOException.
            Fault ??= e.Message;
        }
    }

    private async Task PlayAsync(NetworkStream stream, CancellationToken cancel)
    {
        Room? room = null;
        uint step = 0;
        // Zero means no action is outstanding; any other value is the send timestamp and blocks a
        // second send until an event of this seat's colour arrives.
        var sentAt = 0L;
        while (!Finished)
        {
            var packet = await PacketFraming.ReadAsync(stream, cancel) ?? throw new InvalidOperationException("the server closed the connection");
            switch ((MsgId)packet.MessageId)
            {
                case MsgId.Error:
                    throw new InvalidOperationException("refused: " + Error.Parser.ParseFrom(packet.Payload).Message);
                case MsgId.Room:
                    room = Room.Parser.ParseFrom(packet.Payload);
                    RoomCode = room.Code;
                    step = room.Step;
                    break;
                case MsgId.GameEvent when room is not null:
                    var e = GameEvent.Parser.ParseFrom(packet.Payload);
                    // Steps must follow on without a gap from the last Room packet or event: after
                    // step 5 only 6 is accepted.
                    if (e.Step != step + 1)
                        throw new InvalidOperationException($"room {room.Code}: step {e.Step} after {step}: lost or reordered");
                    step = e.Step;
                    if (sentAt != 0 && e.Colour == room.YourColour)
                    {
                        LatenciesMs.Add(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
                        sentAt = 0;
                    }
                    if (e.TimedOut && e.Colour == room.YourColour)
                        TimedOut++;
                    if (e.Moved)
                        Moves++;
                    // Events carry only changes, so they are copied into the room; the turn check
                    // below then works alike after a Room packet and after an event.
                    room.TurnColour = e.TurnColour;
                    room.AwaitingMove = e.AwaitingMove;
                    room.LegalTokens.Clear();
                    room.LegalTokens.AddRange(e.LegalTokens);
                    Finished = e.GameOver;
                    break;
                default:
                    // Skips the turn check, also for a game event that comes before any Room
                    // packet.
                    continue;
            }
            // Status changes only with a Room packet, so a step above 0 also serves as proof that
            // play has begun.
            if (!Finished && room is { } r && r.TurnColour == r.YourColour && (r.Status == RoomStatus.Playing || step > 0) && sentAt == 0)
            {
                sentAt = Stopwatch.GetTimestamp();
                // The step number varies the choice without randomness: step 7 with three legal
                // tokens picks index 1. The server must list at least one token when it awaits a
                // move.
                if (r.AwaitingMove)
                    await SendAsync(stream, MsgId.Move, new Move { Room = r.Code, Token = r.LegalTokens[(int)(step % (uint)r.LegalTokens.Count)] }, cancel);
                else
                    await SendAsync(stream, MsgId.Roll, new Roll { Room = r.Code }, cancel);
            }
        }
    }

    private static async Task SendAsync(NetworkStream stream, MsgId id, IMessage message, CancellationToken cancel) =>
        await stream.WriteAsync(PacketFraming.Frame(Wire.Pack(id, message)), cancel);
}
