using System.Globalization;
using System.Text;
using KeraLua;
using Vemo.Engine.Logging;

namespace VemoApp;

/// <summary>
/// Writes a script table as the Lua chunk that rebuilds it: creation lines "X = X or {}" and value lines "X = V", depth
/// first in the table's own iteration order. Works on the raw stack with raw reads only, so no script code runs.
/// </summary>
internal sealed class CookieChunkWriter
{
    private const string UnwritableValue = "This Type Cannot Write to Cookies!Need[Table, Number, String]!";
    private const string UnwritableKey = "Need Basic Type Here!";

    private static readonly byte[] s_creationMiddle = " = "u8.ToArray();
    private static readonly byte[] s_creationEnd = " or {}\n"u8.ToArray();

    private readonly MemoryStream _chunk = new();

    // Tables on the path from the written table down to the one being walked, by their Lua identity.
    private readonly HashSet<nint> _ancestors = new();

    /// <summary>The chunk text written so far (UTF-8, or the exact bytes of the script's strings).</summary>
    public byte[] ToArray() => _chunk.ToArray();

    /// <summary>"<paramref name="expression"/> = <paramref name="expression"/> or {}".</summary>
    public void CreationLine(byte[] expression)
    {
        _chunk.Write(expression);
        _chunk.Write(s_creationMiddle);
        _chunk.Write(expression);
        _chunk.Write(s_creationEnd);
    }

    /// <summary>"<paramref name="table"/>[<paramref name="key"/> as a quoted string]".</summary>
    public static byte[] Index(byte[] table, string key)
    {
        var text = new MemoryStream();
        text.Write(table);
        text.WriteByte((byte)'[');
        WriteQuoted(text, Encoding.UTF8.GetBytes(key));
        text.WriteByte((byte)']');
        return text.ToArray();
    }

    /// <summary>
    /// Writes the entries of the table at <paramref name="tableIndex"/> under <paramref name="expression"/>. False when a
    /// key cannot be written or a table contains itself; the caller then restores the stack and writes nothing.
    /// </summary>
    public bool WriteEntries(Lua lua, byte[] expression, int tableIndex)
    {
        if (!lua.CheckStack(4))
            throw new InvalidOperationException("CookiesManager: the Lua stack cannot grow to walk a deeper table");
        _ancestors.Add(lua.ToPointer(tableIndex));
        lua.PushNil();
        while (lua.Next(tableIndex))
        {
            var key = ValueText(lua, -2);
            if (key is null)
            {
                Log.Info(UnwritableKey);
                return false;
            }

            var entry = Concat(expression, "["u8, key, "]"u8);
            switch (lua.Type(-1))
            {
                case LuaType.Number or LuaType.String or LuaType.Boolean:
                    _chunk.Write(entry);
                    _chunk.Write(s_creationMiddle);
                    _chunk.Write(ValueText(lua, -1)!);
                    _chunk.WriteByte((byte)'\n');
                    break;
                case LuaType.Table:
                    if (_ancestors.Contains(lua.ToPointer(-1)))
                    {
                        Log.Error("Cookies cannot be written: the table " + Encoding.UTF8.GetString(entry) + " contains itself");
                        return false;
                    }

                    CreationLine(entry);
                    if (!WriteEntries(lua, entry, lua.GetTop()))
                        return false;
                    break;
                default:
                    Log.Info(UnwritableValue);
                    break;
            }

            lua.Pop(1);
        }

        _ancestors.Remove(lua.ToPointer(tableIndex));
        return true;
    }

    /// <summary>The text of a number, string or boolean as the chunk writes it; null for any other value.</summary>
    public static byte[]? ValueText(Lua lua, int index)
    {
        switch (lua.Type(index))
        {
            case LuaType.Boolean:
                return lua.ToBoolean(index) ? "true"u8.ToArray() : "false"u8.ToArray();
            case LuaType.Number:
                return Encoding.ASCII.GetBytes(NumberText(lua, index));
            case LuaType.String:
                var text = new MemoryStream();
                WriteQuoted(text, lua.ToBuffer(index, false) ?? []);
                return text.ToArray();
            default:
                return null;
        }
    }

    /// <summary>
    /// Integers in full; floats in the general format with 15 significant digits ("0.25", "1E-05", "1E+15") when that
    /// reads back as the same double, else with as many digits as it takes ("0.30000000000000004"), so no digit is
    /// lost; not-a-number and the infinities as the expressions that make them again.
    /// </summary>
    public static string NumberText(Lua lua, int index)
    {
        if (lua.IsInteger(index))
            return lua.ToInteger(index).ToString(CultureInfo.InvariantCulture);
        var value = lua.ToNumber(index);
        if (double.IsNaN(value))
            return "0/0";
        if (double.IsInfinity(value))
            return value > 0 ? "1/0" : "-1/0";
        var general = value.ToString("G15", CultureInfo.InvariantCulture);
        return double.Parse(general, CultureInfo.InvariantCulture) == value ? general : value.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>A double-quoted Lua string that reads back to exactly <paramref name="bytes"/>.</summary>
    private static void WriteQuoted(Stream text, ReadOnlySpan<byte> bytes)
    {
        text.WriteByte((byte)'"');
        foreach (var b in bytes)
        {
            switch (b)
            {
                case (byte)'\\':
                    text.Write("\\\\"u8);
                    break;
                case (byte)'"':
                    text.Write("\\\""u8);
                    break;
                case (byte)'\n':
                    text.Write("\\n"u8);
                    break;
                case (byte)'\r':
                    text.Write("\\r"u8);
                    break;
                case < 32:
                    text.WriteByte((byte)'\\');
                    text.Write(Encoding.ASCII.GetBytes(b.ToString("D3", CultureInfo.InvariantCulture)));
                    break;
                default:
                    text.WriteByte(b);
                    break;
            }
        }

        text.WriteByte((byte)'"');
    }

    private static byte[] Concat(byte[] a, ReadOnlySpan<byte> b, byte[] c, ReadOnlySpan<byte> d)
    {
        var result = new byte[a.Length + b.Length + c.Length + d.Length];
        a.CopyTo(result, 0);
        b.CopyTo(result.AsSpan(a.Length));
        c.CopyTo(result, a.Length + b.Length);
        d.CopyTo(result.AsSpan(a.Length + b.Length + c.Length));
        return result;
    }
}
