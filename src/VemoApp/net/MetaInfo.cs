namespace VemoApp;

/// <summary>What the protocol table knows of one protocol number: its protocol type and its request and response record types.</summary>
public sealed class MetaInfo
{
    public Type? ProtocolType;

    /// <summary>The request record type and its constructor (bytes, offset → decoded record); both null when none is registered.</summary>
    public (Type? Type, Func<byte[], int, SprotoTypeBase>? Create) Request;

    /// <summary>The response record type and its constructor (bytes, offset → decoded record); both null when none is registered.</summary>
    public (Type? Type, Func<byte[], int, SprotoTypeBase>? Create) Response;
}
