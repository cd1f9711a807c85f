namespace VemoApp;

/// <summary>
/// The request/response layer: decodes incoming packed messages into request or response information and
/// remembers which response type every outstanding session expects. Not thread-safe: a <see cref="SprotoRpc"/>
/// and its <see cref="RpcRequest"/> objects share the session map and belong to one thread.
/// </summary>
public sealed partial class SprotoRpc
{
    private readonly SprotoStream stream = new();
    private readonly SprotoPack spack = new();

    // Filled by RpcRequest.Invoke, read by Dispatch; entries are never removed, so a session number is used once.
    private readonly Dictionary<long, Func<byte[], int, SprotoTypeBase>?> sessionDictionary = [];
    private readonly ProtocolFunctionDictionary? protocol;
    private readonly Package package = new();

    /// <param name="protocolObj">The protocols to decode incoming requests with; null leaves requests undecoded.</param>
    public SprotoRpc(ProtocolBase? protocolObj)
    {
        protocol = protocolObj?.Protocol;
    }

    /// <summary>A request builder for <paramref name="protocolObj"/>'s protocols whose sessions this object answers.</summary>
    public RpcRequest Attach(ProtocolBase? protocolObj) => new(protocolObj?.Protocol, this);

    /// <summary>Unpacks and decodes the message in <paramref name="buffer"/> from <paramref name="offset"/> to its end.</summary>
    public RpcInfo Dispatch(byte[] buffer, int offset = 0)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, buffer.Length);
        byte[] unpacked = spack.unpack(buffer.AsSpan(offset));
        int body = package.init(unpacked, 0);
        return package.HasType ? DispatchRequest(unpacked, body) : DispatchResponse(unpacked, body);
    }

    private RpcInfo DispatchRequest(byte[] unpacked, int body)
    {
        int tag = (int)package.type;
        // The number comes from the peer: one the table lacks is a bad message, not a lookup fault of the host.
        if (protocol is not null && !protocol.MetaDictionary.ContainsKey(tag))
            SprotoTypeSize.error("protocol " + tag + " is not in the protocol table");
        var info = new RpcInfo
        {
            type = RpcType.REQUEST,
            tag = tag,
            requestObj = protocol?.GenRequest(tag, unpacked, body),
        };
        if (package.HasSession)
        {
            long session = package.session;
            var expected = protocol?[tag].Response.Type;
            info.Response = response => Answer(session, expected, response);
        }
        return info;
    }

    private RpcInfo DispatchResponse(byte[] unpacked, int body)
    {
        if (!package.HasSession)
            SprotoTypeSize.error("session not found");
        long session = package.session;
        if (!sessionDictionary.TryGetValue(session, out var create))
            SprotoTypeSize.error("Unknown session: " + session);
        return new RpcInfo
        {
            type = RpcType.RESPONSE,
            session = session,
            responseObj = create?.Invoke(unpacked, body),
        };
    }

    private byte[] Answer(long session, Type? expected, SprotoTypeBase? response)
    {
        if (response?.GetType() != expected)
            SprotoTypeSize.error("response type: " + response?.GetType().Name + "is not expected.(" + expected?.Name + ")");
        stream.Seek(0, SeekOrigin.Begin);
        package.clear();
        package.session = session;
        package.encode(stream);
        response?.encode(stream);
        return spack.pack(stream.Buffer.AsSpan(0, stream.Position));
    }
}
