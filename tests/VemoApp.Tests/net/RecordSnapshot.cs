/*
 * Renders a record as one line of text so that tests can compare two records by content. Of starts
 * a single StringBuilder, and Append picks the rendering by the runtime type of the value.
 * AppendRecord handles a nested record and calls Append again for its field values, so the two
 * methods recurse through lists, maps and records until plain values remain. There is no cycle
 * check, so a record must not contain itself.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace VemoApp.Tests;

/// <summary>
/// A canonical text of a record's present fields, found through the presence properties the record type marks,
/// so two records compare equal exactly when they carry the same fields with the same values (reals to the
/// thousandth they travel with).
/// </summary>
internal static class RecordSnapshot
{
    public static string Of(SprotoTypeBase record)
    {
        var text = new StringBuilder();
        Append(text, record);
        return text.ToString();
    }

    private static void Append(StringBuilder text, object? value)
    {
        // The order of the cases matters: strings, byte arrays and dictionaries are enumerable
        // too, so they must be matched before IEnumerable or they would be printed item by item.
        switch (value)
        {
            case null:
                text.Append("null");
                break;
            case SprotoTypeBase record:
                AppendRecord(text, record);
                break;
            case string s:
                text.Append('"').Append(s).Append('"');
                break;
            case byte[] bytes:
                text.Append("0x").Append(Convert.ToHexString(bytes));
                break;
            // Reals carry three decimals on the wire, so they compare as their nearest thousandth.
            case float f:
                // For example, 1.2345f becomes 1235e-3f, the same text as the 1.235f that comes
                // back from a decode.
                text.Append(Math.Round(f * 1000.0).ToString(CultureInfo.InvariantCulture)).Append("e-3f");
                break;
            case double d:
                text.Append(Math.Round(d * 1000.0).ToString(CultureInfo.InvariantCulture)).Append("e-3");
                break;
            case IDictionary map:
                text.Append('{');
                // Entries are written in enumeration order, so two maps with equal entries in a
                // different order give different text.
                foreach (DictionaryEntry entry in map)
                {
                    Append(text, entry.Key);
                    text.Append(": ");
                    Append(text, entry.Value);
                    text.Append(", ");
                }
                text.Append('}');
                break;
            case IEnumerable items:
                text.Append('[');
                foreach (object? item in items)
                {
                    Append(text, item);
                    text.Append(", ");
                }
                text.Append(']');
                break;
            default:
                text.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    private static void AppendRecord(StringBuilder text, SprotoTypeBase record)
    {
        var type = record.GetType();
        text.Append(type.Name).Append(" {");
        foreach (var presence in type.GetProperties().Where(p => p.IsDefined(typeof(SprotoHasFieldAttribute))))
        {
            if (!(bool)presence.GetValue(record)!)
                continue;
            // HasId yields "Id", which finds the property id because the lookup ignores case. A
            // presence property without a partner throws, so a field can't silently drop out of
            // the comparison.
            string field = presence.Name["Has".Length..];
            var property = type.GetProperty(field, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
                ?? throw new InvalidOperationException(type.Name + " has " + presence.Name + " but no field property " + field);
            text.Append(' ').Append(property.Name).Append(": ");
            Append(text, property.GetValue(record));
            text.Append(';');
        }
        text.Append(" }");
    }
}
