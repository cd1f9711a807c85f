namespace Vemo.Scripting.Modules.Pb;

public enum PbTypeKind
{
    Message,
    Enum,
    /// <summary>The generated entry message of a map field.</summary>
    Map,
}
