using System.Reflection;
using System.Runtime.CompilerServices;

namespace VemoApp;

/// <summary>Message types by type, id or full name. Lookups never fail: a type not registered answers <see cref="NullMeta"/>.</summary>
public sealed class MessageMetaSet
{
    public static readonly MessageMeta NullMeta = MessageMeta.CreateNullMeta();

    private readonly Dictionary<uint, MessageMeta> _idmap = [];
    private readonly Dictionary<Type, MessageMeta> _typemap = [];
    private readonly Dictionary<string, MessageMeta> _namemap = [];

    /// <summary>Registers every class of the calling assembly whose namespace is exactly <paramref name="NameSpace"/>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public MessageMetaSet Scan(string NameSpace) => Scan(NameSpace, Assembly.GetCallingAssembly());

    /// <summary>Registers every class of <paramref name="assembly"/> whose namespace is exactly <paramref name="NameSpace"/>, in its type order.</summary>
    public MessageMetaSet Scan(string NameSpace, Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var t in assembly.GetTypes())
        {
            // Closures and other compiler-made classes are not message types of the program.
            if (t.IsClass && t.Namespace == NameSpace && !t.IsDefined(typeof(CompilerGeneratedAttribute), false))
                RegisterMessage(t);
        }
        return this;
    }

    public void RegisterMessage(Type t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (GetByType(t) != NullMeta)
            throw new InvalidOperationException("重复的消息ID");
        var meta = new MessageMeta(t);
        if (!_idmap.TryAdd(meta.id, meta))
            throw new ArgumentException("message id " + meta.id.ToString("X8") + " of " + meta.name
                + " is already taken by " + _idmap[meta.id].name, nameof(t));
        _typemap.Add(t, meta);
        _namemap.Add(meta.name, meta);
    }

    public MessageMeta GetByType(Type t) => _typemap.GetValueOrDefault(t, NullMeta);

    public MessageMeta GetByType<T>() => GetByType(typeof(T));

    public MessageMeta GetByID(uint id) => _idmap.GetValueOrDefault(id, NullMeta);

    public MessageMeta GetByName(string name) => _namemap.GetValueOrDefault(name, NullMeta);
}
