/*
 * Supplies the value a field has when the data does not hold it, and turns enum numbers into what
 * scripts see. Push chooses by field type and pushes exactly one value; the decoder uses it for a
 * map entry that lacks its key or value. PushEnum serves both these defaults and the enums the
 * decoder reads, so the two look the same to a script. The stack is passed by reference because it
 * may be a struct with state of its own.
 */
using System.Globalization;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>What an absent field reads as: its declared default, else zero, "", false or the first enum value.</summary>
internal static class PbDefaults
{
    /// <summary>Whether the field takes part in default values (scalars and enums, not arrays or messages).</summary>
    public static bool Applies(PbField field) =>
        !field.IsRepeated && field.Type is not (Type.Message or Type.Group);

    public static void Push<TValues>(ref TValues values, PbOptions options, PbField field)
        where TValues : IPbValues
    {
        switch (field.Type)
        {
            case Type.String or Type.Bytes:
                values.PushText(field.DefaultValue ?? "");
                break;
            case Type.Bool:
                // Only the exact text "true" gives true; a missing default gives false.
                values.PushBoolean(field.DefaultValue == "true");
                break;
            case Type.Double or Type.Float:
                values.PushNumber(field.DefaultValue is { } d ? ParseDouble(d) : 0.0);
                break;
            case Type.Enum:
                // A declared name that the enum knows wins, then the number of the first listed
                // value, which need not be 0: an enum starting at 1 defaults to 1. Plain 0 is left
                // for an enum whose type is unresolved or empty.
                var type = field.ValueType;
                if (field.DefaultValue is { } enumName && type?.TryEnumNumber(enumName, out var declared) == true)
                    PushEnum(ref values, options, field, declared);
                else if (type is { EnumValues.Count: > 0 })
                    PushEnum(ref values, options, field, type.EnumValues[0].Value);
                else
                    values.PushInteger(0);
                break;
            case Type.Message or Type.Group:
                // Nil still fills the slot, so the one-value rule holds for types without a
                // default.
                values.PushNil();
                break;
            default:
                values.PushInteger(field.DefaultValue is { } n && long.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0);
                break;
        }
    }

    public static void PushEnum<TValues>(ref TValues values, PbOptions options, PbField field, int number)
        where TValues : IPbValues
    {
        // A number without a name in the enum stays an integer even when names are wanted, so
        // values unknown to the schema are kept.
        if (options.EnumAsName && field.ValueType is { } type && type.TryEnumName(number, out var name, out var id))
            values.PushName(name, id);
        else
            values.PushInteger(number);
    }

    /// <summary>
    /// Descriptors spell the infinities "inf" and "-inf", which double.Parse does not take in the
    /// invariant culture. Other text that is not a number throws.
    /// </summary>
    private static double ParseDouble(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, CultureInfo.InvariantCulture),
    };
}
