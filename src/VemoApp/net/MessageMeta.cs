namespace VemoApp;

/// <summary>A registered message type and its id, the <see cref="StringUtility.Hash"/> of its full name.</summary>
public sealed class MessageMeta
{
    public readonly Type type;
    public readonly uint id;
    private readonly string _name;

    public MessageMeta(Type type) : this(type, type.FullName ?? type.Name)
    {
    }

    private MessageMeta(Type type, string name)
    {
        this.type = type;
        _name = name;
        id = StringUtility.Hash(name);
    }

    public string name => _name;

    // The "not found" answer keeps the id of the bare name "MessageMeta" (EE35CD87), whatever namespace this type lives in.
    internal static MessageMeta CreateNullMeta() => new(typeof(MessageMeta), nameof(MessageMeta));
}
