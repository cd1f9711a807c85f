using System.Text;
using KeraLua;
using Vemo.Engine.Logging;
using static VemoApp.DefineConstantsCookieHandler;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class CookiesManager
{
    private static readonly byte[] s_cookieVar = Encoding.UTF8.GetBytes(COOKIE_VAR);

    /// <summary>
    /// Writes the table "Cookies" + <paramref name="table_list"/> (dot-separated; empty means "common") to the cookie file
    /// <paramref name="file_name"/>. False, with nothing written, when a part is not a table, a key cannot be written,
    /// a table contains itself or the file cannot be saved.
    /// </summary>
    [LuaExposed]
    public bool WriteCookie(string file_name, string table_list) => WriteCookie(file_name, table_list, string.Empty);

    /// <inheritdoc cref="WriteCookie(string, string)"/>
    [LuaExposed]
    public bool WriteCookie(string file_name, string table_list, string ext_path)
    {
        var chunk = Serialise(string.IsNullOrEmpty(table_list) ? [COOKIE_COMMON] : table_list.Split('.'));
        if (chunk is null)
            return false;
        var path = CookieFile(RelativePath(file_name, ext_path));
        if (path is null)
            return false;
        Pathtool.DeleteToFile(path);
        return Pathtool.SaveDataToFile(path, Encoding.ASCII.GetBytes(Convert.ToBase64String(chunk) + "#"));
    }

    /// <summary>Writes every string- or number-keyed entry of "Cookies" to the file of its key, the key taken as a path.</summary>
    [LuaExposed]
    public void WriteCookieAll() => WriteCookieAll(string.Empty);

    /// <inheritdoc cref="WriteCookieAll()"/>
    [LuaExposed]
    public void WriteCookieAll(string ext_path)
    {
        foreach (var key in TopLevelKeys())
        {
            Log.Warning("WriteCookieAll :" + key);
            WriteCookie(key, key, ext_path);
        }
    }

    /// <summary>The chunk that rebuilds "Cookies"[p1]...[pn], or null when it cannot be written. The stack is as it was on every exit.</summary>
    private byte[]? Serialise(string[] parts)
    {
        var lua = State();
        var top = lua.GetTop();
        try
        {
            var writer = new CookieChunkWriter();
            var expression = s_cookieVar;
            writer.CreationLine(expression);
            PushCookies(lua, createIfMissing: false);
            foreach (var part in parts)
            {
                expression = CookieChunkWriter.Index(expression, part);
                writer.CreationLine(expression);
                if (lua.Type(-1) != LuaType.Table)
                    return null;
                lua.PushString(part);
                lua.RawGet(-2);
                lua.Remove(-2);
            }

            if (lua.Type(-1) != LuaType.Table)
            {
                Log.Info("Need Table Here!");
                return null;
            }

            return writer.WriteEntries(lua, expression, lua.GetTop()) ? writer.ToArray() : null;
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    private List<string> TopLevelKeys()
    {
        var lua = State();
        var top = lua.GetTop();
        var keys = new List<string>();
        try
        {
            PushCookies(lua, createIfMissing: false);
            if (lua.Type(-1) != LuaType.Table)
                return keys;
            var table = lua.GetTop();
            lua.PushNil();
            while (lua.Next(table))
            {
                switch (lua.Type(-2))
                {
                    case LuaType.String:
                        keys.Add(Encoding.UTF8.GetString(lua.ToBuffer(-2, false) ?? []));
                        break;
                    case LuaType.Number:
                        keys.Add(CookieChunkWriter.NumberText(lua, -2));
                        break;
                }

                lua.Pop(1);
            }

            return keys;
        }
        finally
        {
            lua.SetTop(top);
        }
    }
}
