namespace Vemo.Engine.Scene;

/// <summary>
/// Marks a public settable member of a component as state of the running object rather than a setting: cloning
/// does not copy it and templates cannot set it.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class RuntimeStateAttribute : Attribute
{
}
