namespace VemoApp;

/// <summary>The protocol table: protocol numbers to their protocol, request and response types, and protocol types back to numbers.</summary>
public sealed class ProtocolFunctionDictionary
{
    public readonly Dictionary<int, MetaInfo> MetaDictionary = [];
    public readonly Dictionary<Type, int> ProtocolDictionary = [];

    public MetaInfo this[int tag] => MetaDictionary.TryGetValue(tag, out var meta)
        ? meta
        : throw new KeyNotFoundException("protocol " + tag + " is not in the protocol table");

    public int this[Type protocolType] => ProtocolDictionary.TryGetValue(protocolType, out int tag)
        ? tag
        : throw new KeyNotFoundException("protocol type " + protocolType.FullName + " is not in the protocol table");

    /// <summary>Registers <typeparamref name="T"/> as the protocol of number <paramref name="tag"/>; each number and each type once.</summary>
    public void SetProtocol<T>(int tag)
    {
        var meta = Meta(tag);
        if (meta.ProtocolType is not null)
            throw new InvalidOperationException("protocol " + tag + " is already registered as " + meta.ProtocolType.FullName);
        if (ProtocolDictionary.TryGetValue(typeof(T), out int other))
            throw new InvalidOperationException("protocol type " + typeof(T).FullName + " is already registered as protocol " + other);
        meta.ProtocolType = typeof(T);
        ProtocolDictionary.Add(typeof(T), tag);
    }

    public void SetRequest<T>(int tag) where T : SprotoTypeBase, new()
    {
        var meta = Meta(tag);
        if (meta.Request.Type is not null)
            throw new InvalidOperationException("protocol " + tag + " already has the request type " + meta.Request.Type.FullName);
        meta.Request = (typeof(T), Construct<T>);
    }

    public void SetResponse<T>(int tag) where T : SprotoTypeBase, new()
    {
        var meta = Meta(tag);
        if (meta.Response.Type is not null)
            throw new InvalidOperationException("protocol " + tag + " already has the response type " + meta.Response.Type.FullName);
        meta.Response = (typeof(T), Construct<T>);
    }

    /// <summary>The request record of protocol <paramref name="tag"/> decoded from the bytes, or null when the protocol has no request type.</summary>
    public SprotoTypeBase? GenRequest(int tag, byte[] buffer, int offset) => Generate(this[tag].Request, buffer, offset);

    /// <summary>The response record of protocol <paramref name="tag"/> decoded from the bytes, or null when the protocol has no response type.</summary>
    public SprotoTypeBase? GenResponse(int tag, byte[] buffer, int offset) => Generate(this[tag].Response, buffer, offset);

    private static SprotoTypeBase? Generate((Type? Type, Func<byte[], int, SprotoTypeBase>? Create) direction, byte[] buffer, int offset)
    {
        if (direction.Create is null)
            return null;
        var obj = direction.Create(buffer, offset);
        if (obj.GetType() != direction.Type)
            SprotoTypeSize.error("sproto type: " + obj.GetType().Name + "not is expected. [" + direction.Type?.Name + "]");
        return obj;
    }

    private MetaInfo Meta(int tag)
    {
        if (!MetaDictionary.TryGetValue(tag, out var meta))
        {
            meta = new MetaInfo();
            MetaDictionary.Add(tag, meta);
        }
        return meta;
    }

    private static SprotoTypeBase Construct<T>(byte[] buffer, int offset) where T : SprotoTypeBase, new()
    {
        var obj = new T();
        obj.init(buffer, offset);
        return obj;
    }
}
