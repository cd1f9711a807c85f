namespace VemoApp;

/// <summary>What one dispatched message turned out to be.</summary>
public struct RpcInfo
{
    public RpcType type;
    public long? session;

    /// <summary>The protocol number of a request.</summary>
    public int? tag;

    public SprotoTypeBase? requestObj;
    public SprotoTypeBase? responseObj;

    /// <summary>For a request that expects an answer: builds the packed answer message from a response record.</summary>
    public Func<SprotoTypeBase?, byte[]>? Response;
}
