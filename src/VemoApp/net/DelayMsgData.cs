namespace VemoApp;

/// <summary>A message held back by the emulated delay; <paramref name="tick"/> is the UTC time it left the main queue.</summary>
public readonly record struct DelayMsgData(uint MsgID, MemoryStream? Data, DateTimeOffset tick);
