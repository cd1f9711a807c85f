namespace VemoApp;

/// <summary>A message waiting for the main thread: a packet (id and payload) or a connection event (reserved id, no stream).</summary>
public readonly record struct MsgData(uint MsgID, MemoryStream? Data);
