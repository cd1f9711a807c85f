namespace Vemo.Scripting;

/// <summary>Keeps a public type or member out of what scripts see.</summary>
[AttributeUsage(
    AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface |
    AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Property | AttributeTargets.Field |
    AttributeTargets.Delegate)]
public sealed class LuaHiddenAttribute : Attribute;
