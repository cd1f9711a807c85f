/*
 * Converts script values in stack slots to wire values of a field's type. WriteSingular decides
 * whether a lone field is written at all and handles matching pairs of value kind and field type
 * directly. WriteValue with a kind does the same for values without a tag, and both leave other
 * pairs to the general path, where Number, Integer, Boolean and EnumNumber convert or throw a
 * mismatch. TryParseInteger also accepts the "#" strings that the decoder produces for large
 * 64-bit values. Slots are only read here, so the caller keeps charge of the stack.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Vemo.Scripting.Modules.Pb;

internal sealed partial class PbEncoder<TValues>
{
    /// <summary>
    /// Writes a field that is neither repeated nor a message, unless it has no presence and holds its
    /// default. The common pairs of field type and value kind read the value once; the rest go the general way.
    /// </summary>
    private void WriteSingular(PbField field, int slot, PbValueKind kind, PbWriter output, int depth)
    {
        // A field with presence must be written even at its default, or the reader could not tell
        // "set to 0" from "not set".
        var skipDefault = !(field.HasPresence || _options.EncodeDefaults);
        switch (kind)
        {
            case PbValueKind.Number when field.IsIntegral:
                // A number that has no integer form leaves the switch for the general path below.
                if (!_v.TryInteger(slot, out var integer))
                    break;
                // Each case tests for the default before writing the tag, since a tag without a
                // value would corrupt the output.
                if (integer == 0 && skipDefault)
                    return;
                output.WriteTag(field.Tag);
                WriteInteger(field, integer, output);
                return;
            case PbValueKind.Number when field.Type is Type.Double or Type.Float:
                var number = _v.ToNumber(slot);
                // Negative zero equals 0 in a comparison but has different bits, so it is tested
                // apart and written; otherwise it would come back as +0.
                if (number == 0 && !double.IsNegative(number) && skipDefault)
                    return;
                output.WriteTag(field.Tag);
                WriteFloating(field, number, output);
                return;
            case PbValueKind.String when field.Type is Type.String or Type.Bytes:
                var bytes = _v.ToBytes(slot);
                if (bytes.Length == 0 && skipDefault)
                    return;
                output.WriteTag(field.Tag);
                WriteBytes(bytes, output);
                return;
            case PbValueKind.Boolean when field.Type == Type.Bool:
                var flag = _v.ToBoolean(slot);
                if (!flag && skipDefault)
                    return;
                output.WriteTag(field.Tag);
                output.WriteBool(flag);
                return;
        }
        // Reached by mixed pairs, such as the string "5" for an int32 field, and by numbers the
        // first case refused.
        if (!skipDefault || !IsDefault(field, slot))
            WriteTagged(field, slot, output, depth);
    }

    /// <summary>Writes one value (no tag) whose kind is known: the common pairs directly, the rest the general way.</summary>
    private void WriteValue(PbField field, int slot, PbValueKind kind, PbWriter output, int depth)
    {
        if (kind == PbValueKind.Number)
        {
            // A refused number falls through to the general WriteValue, which throws the mismatch,
            // so nothing is rounded here.
            if (field.IsIntegral && _v.TryInteger(slot, out var integer))
            {
                WriteInteger(field, integer, output);
                return;
            }
            if (field.Type is Type.Double or Type.Float)
            {
                WriteFloating(field, _v.ToNumber(slot), output);
                return;
            }
        }
        else if (kind == PbValueKind.String && field.Type is Type.String or Type.Bytes)
        {
            WriteBytes(_v.ToBytes(slot), output);
            return;
        }
        // Also takes the mixed pairs the general path converts, such as a number for a string
        // field or an enum name.
        WriteValue(field, slot, output, depth);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteInteger(PbField field, long value, PbWriter output)
    {
        // Casts keep the low bits and do not check the range: 4294967295 in an int32 field is
        // written as -1. For uint64 this is what lets -1, the form the decoder pushes in Number
        // mode, go out as 18446744073709551615.
        switch (field.Type)
        {
            case Type.Int32:
                output.WriteInt32((int)value);
                break;
            case Type.Int64:
                output.WriteInt64(value);
                break;
            case Type.Uint32:
                output.WriteUInt32((uint)value);
                break;
            case Type.Uint64:
                output.WriteUInt64((ulong)value);
                break;
            case Type.Sint32:
                output.WriteSInt32((int)value);
                break;
            case Type.Sint64:
                output.WriteSInt64(value);
                break;
            case Type.Fixed32:
                output.WriteFixed32((uint)value);
                break;
            case Type.Fixed64:
                output.WriteFixed64((ulong)value);
                break;
            case Type.Sfixed32:
                output.WriteSFixed32((int)value);
                break;
            case Type.Sfixed64:
                output.WriteSFixed64(value);
                break;
            case Type.Enum:
                output.WriteEnum((int)value);
                break;
            default:
                throw NotInteger(field);
        }
    }

    private static PbException NotInteger(PbField field) =>
        new($"field '{field.Name}' of type {field.TypeText} is not an integer");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteFloating(PbField field, double value, PbWriter output)
    {
        // A float field rounds to single precision, so 0.1 is read back as about 0.100000001.
        if (field.Type == Type.Double)
            output.WriteDouble(value);
        else
            output.WriteFloat((float)value);
    }

    /// <summary>Writes one value of the field's type (no tag).</summary>
    private void WriteValue(PbField field, int slot, PbWriter output, int depth)
    {
        // The helpers convert or throw before the write method runs, so a bad value adds no bytes
        // of its own. The narrowing casts act as in WriteInteger.
        switch (field.Type)
        {
            case Type.Double:
                output.WriteDouble(Number(field, slot));
                break;
            case Type.Float:
                output.WriteFloat((float)Number(field, slot));
                break;
            case Type.Int32:
                output.WriteInt32((int)Integer(field, slot));
                break;
            case Type.Int64:
                output.WriteInt64(Integer(field, slot));
                break;
            case Type.Uint32:
                output.WriteUInt32((uint)Integer(field, slot));
                break;
            case Type.Uint64:
                output.WriteUInt64((ulong)Integer(field, slot));
                break;
            case Type.Sint32:
                output.WriteSInt32((int)Integer(field, slot));
                break;
            case Type.Sint64:
                output.WriteSInt64(Integer(field, slot));
                break;
            case Type.Fixed32:
                output.WriteFixed32((uint)Integer(field, slot));
                break;
            case Type.Fixed64:
                output.WriteFixed64((ulong)Integer(field, slot));
                break;
            case Type.Sfixed32:
                output.WriteSFixed32((int)Integer(field, slot));
                break;
            case Type.Sfixed64:
                output.WriteSFixed64(Integer(field, slot));
                break;
            case Type.Bool:
                output.WriteBool(Boolean(field, slot));
                break;
            case Type.Enum:
                output.WriteEnum(EnumNumber(field, slot));
                break;
            case Type.String or Type.Bytes:
                // Numbers are let through as well and written as the text ToBytes gives for them.
                // Other kinds, such as booleans, are refused, not converted.
                if (_v.KindOf(slot) is not (PbValueKind.String or PbValueKind.Number))
                    throw Mismatch(field, "string", slot);
                WriteBytes(_v.ToBytes(slot), output);
                break;
            // Messages and groups end here; this method writes only values that need no nested
            // fields.
            default:
                throw new PbException($"field '{field.Name}' has type {field.TypeText}, which cannot be encoded");
        }
    }

    private static void WriteBytes(ReadOnlySpan<byte> bytes, PbWriter output) => output.WriteBytes(bytes);

    /// <summary>
    /// Strings are parsed with the invariant culture, so "1.5" means the same on every machine.
    /// Text that does not parse is reported like any other wrong kind.
    /// </summary>
    private double Number(PbField field, int slot) => _v.KindOf(slot) switch
    {
        PbValueKind.Number => _v.ToNumber(slot),
        PbValueKind.String when double.TryParse(_v.ToBytes(slot), CultureInfo.InvariantCulture, out var d) => d,
        _ => throw Mismatch(field, "number", slot),
    };

    /// <summary>Integers, integral floats, and strings of digits (optionally "#"-prefixed, decimal or 0x hex).</summary>
    private long Integer(PbField field, int slot)
    {
        if (_v.TryInteger(slot, out var fast))
            return fast;
        var kind = _v.KindOf(slot);
        // A number that got past the first test has no integer value, for example 1.5. It is
        // refused with "integer" as the expected kind, while other values are told "number".
        if (kind is PbValueKind.Number)
            return _v.TryInteger(slot, out var value) ? value : throw Mismatch(field, "integer", slot);
        if (kind == PbValueKind.String && TryParseInteger(_v.ToBytes(slot), out var parsed))
            return parsed;
        throw Mismatch(field, "number", slot);
    }

    /// <summary>
    /// Parses an optional "#", then an optional "-", then decimal digits or 0x hex. On failure it
    /// returns false with `value` 0, and the caller chooses the error.
    /// </summary>
    private static bool TryParseInteger(ReadOnlySpan<byte> text, out long value)
    {
        // The "#" has to go before the sign is looked for, because the decoder writes negative
        // values as "#-5000000000".
        if (text.Length > 0 && text[0] == '#')
            text = text[1..];
        var negative = text.Length > 0 && text[0] == '-';
        var digits = negative ? text[1..] : text;
        bool ok;
        // Setting bit 0x20 lowercases an ASCII letter, so "0X" works too. A bare "0x" is too short
        // for this branch and fails as decimal.
        if (digits.Length > 2 && digits[0] == '0' && (digits[1] | 0x20) == 'x')
        {
            // Parsing as unsigned takes all 16 hex digits, and the cast restores the sign:
            // FFFFFFFED5FA0E00 becomes -5000000000.
            ok = ulong.TryParse(digits[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex);
            value = (long)hex;
        }
        else
        {
            // NumberStyles.None permits digits only, so spaces, a second sign and empty text all
            // fail. The unsigned range also admits uint64 values above long.MaxValue, which wrap
            // to negative longs with the same bits.
            ok = ulong.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var dec);
            value = (long)dec;
        }
        // The sign is applied after the magnitude is parsed, which lets "-9223372036854775808"
        // work: 9223372036854775808 fits a ulong, casts to long.MinValue, and negating that leaves
        // it unchanged.
        if (negative)
            value = -value;
        return ok;
    }

    /// <summary>
    /// Any number other than 0 counts as true. Strings are refused, so "false" cannot pass for
    /// true.
    /// </summary>
    private bool Boolean(PbField field, int slot) => _v.KindOf(slot) switch
    {
        PbValueKind.Boolean => _v.ToBoolean(slot),
        PbValueKind.Number => _v.ToNumber(slot) != 0,
        _ => throw Mismatch(field, "boolean", slot),
    };

    private int EnumNumber(PbField field, int slot)
    {
        // A string is tried as a name first and as digits second, so "5" or "#5" works where no
        // value has that name. Even digits need the enum type to be resolved.
        if (_v.KindOf(slot) == PbValueKind.String)
        {
            var type = field.ValueType ?? throw MissingType(field);
            if (type.TryEnumNumber(_v.ToBytes(slot), out var number))
                return number;
            if (TryParseInteger(_v.ToBytes(slot), out var numeric))
                return (int)numeric;
            var name = System.Text.Encoding.UTF8.GetString(_v.ToBytes(slot));
            throw new PbException($"unknown enum value '{name}' for field '{field.Name}' of type {field.TypeText.TrimStart('.')}");
        }
        return (int)Integer(field, slot);
    }

    /// <summary>Whether a field without presence holds its default, which proto3 does not write.</summary>
    private bool IsDefault(PbField field, int slot)
    {
        // Consulted only when defaults may be left out. A true result drops the field; false
        // merely sends it on to be written, where a wrong kind is reported.
        switch (_v.KindOf(slot))
        {
            case PbValueKind.Boolean:
                return !_v.ToBoolean(slot);
            case PbValueKind.Number:
                // Negative zero counts as a value only in floating fields. In an integer field it
                // is simply 0 and can be dropped.
                return _v.ToNumber(slot) == 0 && !(field.Type is Type.Double or Type.Float && double.IsNegative(_v.ToNumber(slot)));
            case PbValueKind.String:
                // An enum name is the default when it stands for 0. This must come before the
                // length test, which would treat each name as a value to write.
                if (field.Type == Type.Enum)
                    return field.ValueType?.TryEnumNumber(_v.ToBytes(slot), out var n) == true && n == 0;
                // Empty text is a default only for string and bytes fields. In a numeric field it
                // returns false, so the conversion rejects it and the mistake is not silently
                // skipped.
                return _v.ToBytes(slot).Length == 0 && field.Type is Type.String or Type.Bytes;
            default:
                // Nil, tables and other kinds are no default of a scalar, so they go on to the
                // conversion, which throws.
                return false;
        }
    }
}
