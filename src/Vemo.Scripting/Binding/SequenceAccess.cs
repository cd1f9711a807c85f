using System.Collections;
using System.Globalization;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Binding;

/// <summary>
/// Host arrays and lists seen from Lua as sequences: <c>list[1]</c> .. <c>list[#list]</c>, <c>#list</c>, and so
/// <c>ipairs(list)</c>. Reading past either end gives nil, as a table would; writing replaces an element, or appends
/// one just past the end of a list that can grow. Named members (<c>list.Count</c>, <c>list:Add(x)</c>) stay reachable.
/// </summary>
internal static class SequenceAccess
{
    /// <summary>The element type when instances of <paramref name="type"/> are seen as sequences, else null.</summary>
    public static Type? ElementOf(Type type)
    {
        if (!typeof(IList).IsAssignableFrom(type))
        {
            return null;
        }

        if (type.IsArray)
        {
            return type.GetElementType();
        }

        Type? generic = type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>));
        return generic?.GetGenericArguments()[0] ?? typeof(object);
    }

    /// <summary>__index(list, number) once the key is known not to name a member.</summary>
    public static int Get(LuaEnv env, nint L, string typeName)
    {
        IList list = ListAt(env, L, typeName);
        long position = Position(L, typeName);
        if (position >= 1 && position <= list.Count)
        {
            LuaPush.PushObject(env, L, list[(int)(position - 1)]);
        }
        else
        {
            lua_pushnil(L);
        }

        return 1;
    }

    /// <summary>__newindex(list, number, value).</summary>
    public static int Set(LuaEnv env, nint L, string typeName, Type element)
    {
        IList list = ListAt(env, L, typeName);
        long position = Position(L, typeName);
        if (list.IsReadOnly)
        {
            throw new LuaScriptError($"{typeName} is read-only");
        }

        object? value;
        try
        {
            value = Converters.DynamicReader(element)(env, L, 3);
        }
        catch (LuaArgumentException e)
        {
            throw new LuaScriptError($"{typeName}[{position}]: {e.Expected} expected, got {e.Got}");
        }

        if (position >= 1 && position <= list.Count)
        {
            list[(int)(position - 1)] = value;
        }
        else if (position == list.Count + 1 && !list.IsFixedSize)
        {
            list.Add(value);
        }
        else
        {
            string grow = list.IsFixedSize ? "" : $" (or {list.Count + 1} to append)";
            throw new LuaScriptError($"{typeName}[{position}]: index out of range 1..{list.Count}{grow}");
        }

        return 0;
    }

    /// <summary>__len(list).</summary>
    public static int Length(LuaEnv env, nint L)
    {
        lua_pushinteger(L, env.ObjectAt(L, 1) is IList list ? list.Count : 0);
        return 1;
    }

    private static IList ListAt(LuaEnv env, nint L, string typeName) =>
        env.ObjectAt(L, 1) as IList ?? throw new LuaScriptError($"{typeName}: the object was released");

    private static unsafe long Position(nint L, string typeName)
    {
        int ok;
        long position = lua_tointegerx(L, 2, &ok);
        if (ok != 0)
        {
            return position;
        }

        double number = lua_tonumberx(L, 2, &ok);
        throw new LuaScriptError($"{typeName}: index {number.ToString(CultureInfo.InvariantCulture)} is not an integer");
    }
}
