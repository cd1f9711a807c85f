namespace VemoApp;

/// <summary>A decoded packet header, carried from the header read to the body read.</summary>
/// <param name="MsgID">The packet's message id.</param>
/// <param name="Size">The body length still to read.</param>
public readonly record struct PacketHeader(ushort MsgID, uint Size);
