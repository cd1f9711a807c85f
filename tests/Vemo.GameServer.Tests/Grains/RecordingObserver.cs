/*
 * Stands in for a client connection: grains push packets into a queue, and a test takes them out
 * in order. Room changes only as NextAsync reads packets, not when they are pushed, so it shows
 * the state up to the last packet read.
 */
using System.Threading.Channels;
using Google.Protobuf;
using Vemo.GameServer.Grains;
using Vemo.GameServer.Protocol;

namespace Vemo.GameServer.Tests.Grains;

/// <summary>A connection stand-in for grain tests: keeps what grains push, in order, and follows the room it is told about.</summary>
public sealed class RecordingObserver : IClientObserver
{
    private readonly Channel<Packet> _packets = Channel.CreateUnbounded<Packet>();

    public Room? Room { get; private set; }

    public Task Push(ushort messageId, byte[] payload)
    {
        _packets.Writer.TryWrite(new Packet(messageId, payload));
        return Task.CompletedTask;
    }

    /// <summary>
    /// Packets with other ids are applied to Room and then dropped, so they cannot be awaited
    /// afterwards. One time limit covers the whole wait, and running out of it throws.
    /// </summary>
    public async Task<T> NextAsync<T>(MsgId id, MessageParser<T> parser) where T : IMessage<T>
    {
        using var cancel = new CancellationTokenSource(GameClient.Bound);
        while (true)
        {
            var packet = await _packets.Reader.ReadAsync(cancel.Token);
            if ((MsgId)packet.MessageId == MsgId.Room)
                Room = Protocol.Room.Parser.ParseFrom(packet.Payload);
            else if ((MsgId)packet.MessageId == MsgId.GameEvent && Room is not null)
            {
                var e = GameEvent.Parser.ParseFrom(packet.Payload);
                // Steps must follow one another without a gap, so a lost or repeated event fails
                // here.
                Assert.Equal(Room.Step + 1, e.Step);
                (Room.Step, Room.TurnColour, Room.AwaitingMove) = (e.Step, e.TurnColour, e.AwaitingMove);
                Room.LegalTokens.Clear();
                Room.LegalTokens.AddRange(e.LegalTokens);
                if (e.GameOver)
                    Room.Status = RoomStatus.Finished;
            }
            if ((MsgId)packet.MessageId == id)
                return parser.ParseFrom(packet.Payload);
        }
    }
}
