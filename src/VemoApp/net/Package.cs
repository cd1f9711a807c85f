/*
 * Holds its two numbers as fields 0 and 1. Setting a property also marks its field as present, and
 * encode writes only marked fields, so an absent number stays distinct from 0. SprotoRpc and
 * RpcRequest each reuse one instance and clear it before filling in the next outgoing header.
 */
namespace VemoApp;

/// <summary>Header record of every message: the protocol number of a request and the session of a call that expects an answer.</summary>
public sealed class Package : SprotoTypeBase
{
    private const int max_field_count = 2;

    private long _type;
    private long _session;

    public Package() : base(max_field_count)
    {
    }

    public Package(byte[] data) : base(max_field_count, data)
    {
    }

    /// <summary>
    /// The getter does no presence check, so consult HasType before relying on the value.
    /// </summary>
    public long type
    {
        get => _type;
        set
        {
            has_field.set_field(0, true);
            _type = value;
        }
    }

    [SprotoHasField]
    public bool HasType => has_field.has_field(0);

    public long session
    {
        get => _session;
        set
        {
            has_field.set_field(1, true);
            _session = value;
        }
    }

    [SprotoHasField]
    public bool HasSession => has_field.has_field(1);

    public override int encode(SprotoStream stream)
    {
        serialize.open(stream);
        if (HasType)
            serialize.write_integer(_type, 0);
        if (HasSession)
            serialize.write_integer(_session, 1);
        return serialize.close();
    }

    public override void decode()
    {
        int tag;
        while ((tag = deserialize.read_tag()) != -1)
        {
            switch (tag)
            {
                case 0:
                    // Goes through the property so that the field is marked present; storing to
                    // _type directly would leave HasType false, and Dispatch would take the
                    // request for a response.
                    type = deserialize.read_integer();
                    break;
                case 1:
                    session = deserialize.read_integer();
                    break;
                default:
                    deserialize.read_unknow_data();
                    break;
            }
        }
    }
}
