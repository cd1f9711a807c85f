namespace VemoApp.Tests.Example;

// Written the way the protocol generator writes protocol tables: one marker class per protocol.
public sealed class ExampleProtocol : ProtocolBase
{
    public static readonly ExampleProtocol Instance = new();

    public ExampleProtocol()
    {
        Protocol.SetProtocol<JoinRoom>(JoinRoom.Tag);
        Protocol.SetRequest<ExamplePlayer>(JoinRoom.Tag);
        Protocol.SetResponse<ExampleRoom>(JoinRoom.Tag);

        Protocol.SetProtocol<Ping>(Ping.Tag);

        Protocol.SetProtocol<Kick>(Kick.Tag);
        Protocol.SetRequest<ExamplePlayer>(Kick.Tag);
    }

    /// <summary>A player asks to join; the answer is the room.</summary>
    public sealed class JoinRoom
    {
        public const int Tag = 1;
    }

    /// <summary>No body either way.</summary>
    public sealed class Ping
    {
        public const int Tag = 2;
    }

    /// <summary>A request without an answer type.</summary>
    public sealed class Kick
    {
        public const int Tag = 3;
    }
}
