namespace Vemo.Scripting.Modules.Pb;

internal enum PbDefaultsMode
{
    /// <summary>proto3 messages get their defaults, proto2 messages none.</summary>
    Auto,
    None,
    /// <summary>Defaults are copied into every decoded message.</summary>
    Copy,
    /// <summary>Defaults are the decoded message's metatable.</summary>
    Metatable,
}
