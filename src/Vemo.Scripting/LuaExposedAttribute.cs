namespace Vemo.Scripting;

/// <summary>
/// Makes a member script-facing. A type that carries this mark, or has a public member that does, shows scripts only
/// its marked methods (per overload), fields and properties, besides its constructors, nested types and enum values;
/// a type without any mark shows all its public members. Marking the type itself and none of its members exposes the
/// class with no members (an enumeration then shows its values and <c>Name</c> alone). The mark travels with the
/// member, so renaming a member keeps it exposed under its new name.
/// </summary>
[AttributeUsage(
    AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field,
    Inherited = true)]
public sealed class LuaExposedAttribute : Attribute
{
    public LuaExposedAttribute()
    {
    }

    /// <summary>Exposes the member under <paramref name="name"/>, for a script form that cannot share the host form's C# signature.</summary>
    public LuaExposedAttribute(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The name scripts use; null for the member's own.</summary>
    public string? Name { get; }
}
