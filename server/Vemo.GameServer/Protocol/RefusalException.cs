namespace Vemo.GameServer.Protocol;

/// <summary>A request the server will not carry out; the gateway sends the code and message to the client as ERROR.</summary>
[GenerateSerializer]
public sealed class RefusalException : Exception
{
    public RefusalException(ErrorCode code, string message) : base(message) => Code = (int)code;

    [Id(0)]
    public int Code { get; private set; }

    public ErrorCode ErrorCode => (ErrorCode)Code;
}
