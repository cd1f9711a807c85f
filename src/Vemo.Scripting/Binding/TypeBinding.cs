namespace Vemo.Scripting.Binding;

/// <summary>One .NET type as an env knows it: its name for scripts and the registry references of its tables.</summary>
internal sealed class TypeBinding
{
    public TypeBinding(Type type, int id, string name)
    {
        Type = type;
        Id = id;
        Name = name;
    }

    public Type Type { get; }

    /// <summary>Stored in the type table under the type key so a table argument can be mapped back to its Type.</summary>
    public int Id { get; }

    /// <summary>"Host.Foo" once exposed; the .NET name before that.</summary>
    public string Name { get; set; }

    /// <summary>
    /// The only members bound (static and instance alike), or null for every public one. Fixed before the first table
    /// is built: the type table and every instance share this binding.
    /// </summary>
    public IReadOnlySet<string>? Members { get; set; }

    /// <summary>True once the type table or the instance metatable exists.</summary>
    public bool IsBuilt => MetatableRef != 0 || TypeTableRef != 0;

    /// <summary>Registry reference of the instance metatable; 0 until the first instance is pushed.</summary>
    public int MetatableRef { get; set; }

    /// <summary>Registry reference of the type table (statics, constructor, nested types); 0 until needed.</summary>
    public int TypeTableRef { get; set; }
}
