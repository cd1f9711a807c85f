using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.Serialization;
using System.Text;

namespace VemoApp;

/// <summary>Writes a host value as Lua table-constructor text (lists, dictionaries and objects with data-member marks).</summary>
public static class LuaUtility
{
    /// <summary>The indentation unit of object members.</summary>
    public static string TabStr = "\t";

    /// <summary>
    /// <paramref name="obj"/> as Lua text at nesting depth <paramref name="level"/> (0 at the top). Strings are quoted
    /// without escaping; a null anywhere is written as <c>nil</c>.
    /// </summary>
    public static string ToLua(object? obj, int level)
    {
        var text = new StringBuilder();
        Write(text, obj, level);
        return text.ToString();
    }

    /// <summary><paramref name="str"/> repeated <paramref name="num"/> times; empty for 0 or less.</summary>
    public static string GetStrMutiple(string str, int num)
    {
        if (num <= 0)
            return string.Empty;
        var text = new StringBuilder(str.Length * num);
        for (var i = 0; i < num; i++)
            text.Append(str);
        return text.ToString();
    }

    private static void Write(StringBuilder text, object? obj, int level)
    {
        switch (obj)
        {
            case null:
                text.Append("nil");
                break;
            case string s:
                text.Append('"').Append(s).Append('"');
                break;
            case decimal or bool or char:
                text.Append(Convert.ToString(obj, CultureInfo.InvariantCulture));
                break;
            case IDictionary dictionary:
                text.Append("{\n");
                foreach (DictionaryEntry entry in dictionary)
                {
                    text.Append('[').Append(Convert.ToString(entry.Key, CultureInfo.InvariantCulture)).Append("] = ");
                    Write(text, entry.Value, level + 1);
                    text.Append(", ");
                }

                text.Append('}');
                break;
            case IEnumerable list:
                text.Append('{');
                foreach (var element in list)
                {
                    Write(text, element, level + 1);
                    text.Append(",\n");
                }

                text.Append('}');
                break;
            default:
                if (obj.GetType().IsPrimitive)
                    text.Append(Convert.ToString(obj, CultureInfo.InvariantCulture));
                else
                    WriteMembers(text, obj, level);
                break;
        }
    }

    private static void WriteMembers(StringBuilder text, object obj, int level)
    {
        text.Append("{\n");
        foreach (var member in MarkedMembers(obj.GetType()))
        {
            var value = member is FieldInfo field ? field.GetValue(obj) : ((PropertyInfo)member).GetValue(obj);
            if (value is null)
                continue;
            text.Append(GetStrMutiple(TabStr, level)).Append(member.Name).Append(" = ");
            Write(text, value, level + 1);
            text.Append(",\n");
        }

        text.Append('}');
    }

    // Fields and properties in the order the type declares them, a base type's before its subclass's. Fields and
    // properties sit in separate metadata tables, so an auto-property takes the place of its backing field among the
    // fields; a property with its own accessor bodies has no such place and follows the fields.
    private static IEnumerable<MemberInfo> MarkedMembers(Type type) =>
        type.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m is FieldInfo or PropertyInfo { GetMethod: not null } && m.IsDefined(typeof(DataMemberAttribute), true))
            .OrderBy(m => Depth(m.DeclaringType))
            .ThenBy(DeclarationPosition);

    private static long DeclarationPosition(MemberInfo member)
    {
        if (member is PropertyInfo property)
        {
            const BindingFlags Declared = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var backing = property.DeclaringType!.GetField($"<{property.Name}>k__BackingField", Declared);
            return backing?.MetadataToken ?? (1L << 32) + property.MetadataToken;
        }

        return member.MetadataToken;
    }

    private static int Depth(Type? type)
    {
        var depth = 0;
        for (; type is not null; type = type.BaseType)
            depth++;
        return depth;
    }
}
