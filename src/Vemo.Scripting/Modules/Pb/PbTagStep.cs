using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>
/// What a message's decoder needs of the field a one-byte tag names, kept in line in the type's table of such
/// tags: the common fields are then read without a lookup by number or a visit to the field itself.
/// </summary>
internal readonly struct PbTagStep(PbField field)
{
    public readonly PbField? Field = field;
    public readonly string? Name = field.Name;
    public readonly int NameId = field.Id;
    /// <summary>The field's position in its message's field list.</summary>
    public readonly int Index = field.Index;
    public readonly ulong SeenBit = field.SeenBit;
    public readonly Type Type = field.Type;
    /// <summary>A single number or bool of the tag's wire type: key, value and store, nothing more.</summary>
    public readonly bool IsSingleScalar = field.IsSingleScalar;
    /// <summary>One element of a repeated message field.</summary>
    public readonly bool IsMessageElement = field is { IsRepeated: true, Type: Type.Message };
}
