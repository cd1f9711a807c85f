using Google.Protobuf;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>Facts about field types on the wire.</summary>
internal static class PbWire
{
    public static WireFormat.WireType WireTypeOf(Type type) => type switch
    {
        Type.Double or Type.Fixed64 or Type.Sfixed64 => WireFormat.WireType.Fixed64,
        Type.Float or Type.Fixed32 or Type.Sfixed32 => WireFormat.WireType.Fixed32,
        Type.String or Type.Bytes or Type.Message => WireFormat.WireType.LengthDelimited,
        Type.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    public static bool IsIntegral(Type type) => type is Type.Int32 or Type.Int64 or Type.Uint32 or Type.Uint64
        or Type.Sint32 or Type.Sint64 or Type.Fixed32 or Type.Fixed64 or Type.Sfixed32 or Type.Sfixed64 or Type.Enum;

    public static bool Is64Bit(Type type) =>
        type is Type.Int64 or Type.Uint64 or Type.Sint64 or Type.Fixed64 or Type.Sfixed64;

    public static string ScalarName(Type type) => type switch
    {
        Type.Double => "double",
        Type.Float => "float",
        Type.Int64 => "int64",
        Type.Uint64 => "uint64",
        Type.Int32 => "int32",
        Type.Fixed64 => "fixed64",
        Type.Fixed32 => "fixed32",
        Type.Bool => "bool",
        Type.String => "string",
        Type.Group => "group",
        Type.Message => "message",
        Type.Bytes => "bytes",
        Type.Uint32 => "uint32",
        Type.Enum => "enum",
        Type.Sfixed32 => "sfixed32",
        Type.Sfixed64 => "sfixed64",
        Type.Sint32 => "sint32",
        Type.Sint64 => "sint64",
        _ => "unknown",
    };

    public static string WireName(WireFormat.WireType wire) => wire switch
    {
        WireFormat.WireType.Varint => "varint",
        WireFormat.WireType.Fixed64 => "64bit",
        WireFormat.WireType.LengthDelimited => "bytes",
        WireFormat.WireType.StartGroup => "gstart",
        WireFormat.WireType.EndGroup => "gend",
        WireFormat.WireType.Fixed32 => "32bit",
        _ => "unknown",
    };
}
