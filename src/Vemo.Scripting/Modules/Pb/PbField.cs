using Google.Protobuf.Reflection;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>One field of a message type, as the descriptor declares it.</summary>
public sealed class PbField
{
    private readonly PbRegistry _registry;
    private PbType? _resolved;

    internal PbField(PbRegistry registry, FieldDescriptorProto proto, bool proto3, string? oneofName)
    {
        _registry = registry;
        Id = registry.NextFieldId();
        Name = proto.Name;
        Number = proto.Number;
        Type = proto.Type;
        TypeName = proto.HasTypeName ? proto.TypeName : null;
        IsRepeated = proto.Label == FieldDescriptorProto.Types.Label.Repeated;
        IsRequired = proto.Label == FieldDescriptorProto.Types.Label.Required;
        IsScalar = Type is not (FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes
            or FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group);
        IsPacked = IsRepeated && IsScalar && (proto.Options?.HasPacked == true ? proto.Options.Packed : proto3);
        DefaultValue = proto.HasDefaultValue ? proto.DefaultValue : null;
        OneofName = oneofName;
        HasPresence = !proto3 || oneofName is not null || Type == FieldDescriptorProto.Types.Type.Message;
        WireType = PbWire.WireTypeOf(Type);
        IsIntegral = PbWire.IsIntegral(Type);
        IsSingleScalar = !IsRepeated && IsScalar && oneofName is null;
        Tag = Google.Protobuf.WireFormat.MakeTag(Number, WireType);
    }

    public string Name { get; }

    /// <summary>
    /// Unique among the fields ever loaded into the registry, counting from 1: the index of the field's name
    /// string cached on the Lua side.
    /// </summary>
    internal int Id { get; }

    /// <summary>Position in the message's field list (by number).</summary>
    internal int Index { get; set; }

    /// <summary>The field's bit in a decoder's set of fields seen: bit <see cref="Index"/>, none past 63.</summary>
    internal ulong SeenBit => Index < 64 ? 1UL << Index : 0;

    public int Number { get; }

    public FieldDescriptorProto.Types.Type Type { get; }

    /// <summary>The referenced message or enum type's full name (".pkg.Name"), for those kinds.</summary>
    public string? TypeName { get; }

    public bool IsRepeated { get; }

    public bool IsRequired { get; }

    public bool IsPacked { get; }

    /// <summary>The declared default (proto2), as the descriptor spells it.</summary>
    public string? DefaultValue { get; }

    /// <summary>The oneof the field belongs to (a proto3 optional field's synthetic oneof is not counted).</summary>
    public string? OneofName { get; }

    /// <summary>Whether an unset field differs from one set to its default (so a default is still written).</summary>
    public bool HasPresence { get; }

    /// <summary>How a single value of the field's type goes on the wire.</summary>
    internal Google.Protobuf.WireFormat.WireType WireType { get; }

    /// <summary>Whether a value is a number or bool on the wire (not a string, bytes, message or group).</summary>
    internal bool IsScalar { get; }

    /// <summary>Whether the field holds one number or bool outside any oneof: the decoder's most common case.</summary>
    internal bool IsSingleScalar { get; }

    /// <summary>The tag of one value: the field number with <see cref="WireType"/>.</summary>
    internal uint Tag { get; }

    /// <summary>Whether values are integers on the wire (the integer kinds, bool excluded, and enums).</summary>
    internal bool IsIntegral { get; }

    /// <summary>The message or enum type, looked up when first needed so files may load in any order.</summary>
    public PbType? ValueType => _resolved ?? Resolve();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private PbType? Resolve() => _resolved = TypeName is null ? null : _registry.Find(TypeName);

    public bool IsMap => IsRepeated && ValueType is { Kind: PbTypeKind.Map };

    public string Label => IsRepeated ? (IsPacked ? "packed" : "repeated") : IsRequired ? "required" : "optional";

    /// <summary>The type's name as lua-style APIs show it: "int32", "string", or the message/enum name.</summary>
    public string TypeText => TypeName ?? PbWire.ScalarName(Type);
}
