namespace Vemo.GameServer.Protocol;

/// <summary>One packet of the game protocol: a 16-bit message id and an opaque payload.</summary>
public readonly record struct Packet(ushort MessageId, byte[] Payload);
