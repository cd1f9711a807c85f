/*
 * Maps protobuf field types to wire types and to the names used for both, and steps through raw
 * wire bytes. The two switch-based lookups answer unlisted values with a fallback instead of
 * throwing. The reading half works on a byte array with a cursor passed by reference and an
 * exclusive end: SkipPayload relies on TryReadVarint for varints and length prefixes, and
 * TryReadVarint hands longer values to TryReadLongVarint. Bad input is reported as false, and the
 * cursor may have moved by then.
 */
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>Facts about field types on the wire.</summary>
internal static class PbWire
{
    /// <summary>
    /// The fallback arm covers bool, enum and the int32, int64, uint32, uint64, sint32 and sint64
    /// types, which share the varint encoding.
    /// </summary>
    public static WireFormat.WireType WireTypeOf(Type type) => type switch
    {
        Type.Double or Type.Fixed64 or Type.Sfixed64 => WireFormat.WireType.Fixed64,
        Type.Float or Type.Fixed32 or Type.Sfixed32 => WireFormat.WireType.Fixed32,
        Type.String or Type.Bytes or Type.Message => WireFormat.WireType.LengthDelimited,
        Type.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>
    /// Enum counts as integral, bool does not, although both travel as varints.
    /// </summary>
    public static bool IsIntegral(Type type) => type is Type.Int32 or Type.Int64 or Type.Uint32 or Type.Uint64
        or Type.Sint32 or Type.Sint64 or Type.Fixed32 or Type.Fixed64 or Type.Sfixed32 or Type.Sfixed64 or Type.Enum;

    /// <summary>
    /// Concerns integers, so double is left out even though it takes eight bytes.
    /// </summary>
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

    /// <summary>Steps over a field's payload in <paramref name="data"/> up to <paramref name="end"/>; false when it does not fit or is a group.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool SkipPayload(byte[] data, ref int at, int end, WireFormat.WireType wire)
    {
        switch (wire)
        {
            case WireFormat.WireType.Varint:
                return TryReadVarint(data, ref at, end, out _);
            case WireFormat.WireType.Fixed64:
                // The cursor moves before the check: with at 10 and end 15 it is left at 18 and
                // the result is false, so don't read on from it after a failure.
                at += 8;
                return at <= end;
            case WireFormat.WireType.Fixed32:
                at += 4;
                return at <= end;
            case WireFormat.WireType.LengthDelimited:
                // Comparing as ulong before the cast keeps a huge length from turning into a
                // negative int. A length of 5 with 3 bytes left fails here.
                if (!TryReadVarint(data, ref at, end, out var length) || length > (ulong)(end - at))
                    return false;
                at += (int)length;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Reads a varint from <paramref name="at"/> (before <paramref name="end"/>); false when it runs past the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryReadVarint(byte[] data, ref int at, int end, out ulong value)
    {
        // Most tags and lengths take one byte.
        if (at < end && (uint)at < (uint)data.Length && data[at] < 0x80)
        {
            value = data[at++];
            return true;
        }
        // Also taken when at has reached end; the loop there then does not run and the result is
        // false.
        return TryReadLongVarint(data, ref at, end, out value);
    }

    private static bool TryReadLongVarint(byte[] data, ref int at, int end, out ulong value)
    {
        value = 0;
        // Seven bits per byte, lowest group first: 0x96 0x01 gives 22 + (1 << 7) = 150. Shifts 0
        // to 63 allow ten bytes, and of the tenth just the lowest bit fits in the value.
        for (var shift = 0; shift < 64 && at < end; shift += 7)
        {
            var b = data[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return true;
        }
        // Either the bytes ended in mid-value or the tenth byte still had its continuation bit;
        // value then holds a partial result.
        return false;
    }
}
