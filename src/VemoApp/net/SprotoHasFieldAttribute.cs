namespace VemoApp;

/// <summary>Marks the presence property (HasName) that a record type offers beside each field.</summary>
[AttributeUsage(AttributeTargets.Property, Inherited = false)]
public sealed class SprotoHasFieldAttribute : Attribute
{
}
