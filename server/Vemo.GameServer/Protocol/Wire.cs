using Google.Protobuf;

namespace Vemo.GameServer.Protocol;

/// <summary>The protocol's version and the packing of messages into packets.</summary>
public static class Wire
{
    /// <summary>Raised whenever a message changes incompatibly; a sign-in with another version is refused.</summary>
    public const uint ProtocolVersion = 1;

    public static Packet Pack(MsgId id, IMessage message) => new((ushort)id, message.ToByteArray());

    public static Packet Error(ErrorCode code, string message, ushort refusedId = 0) =>
        Pack(MsgId.Error, new Error { Code = code, Message = message, RefusedId = refusedId });
}
