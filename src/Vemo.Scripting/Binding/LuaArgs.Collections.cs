using System.Runtime.InteropServices;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Binding;

/// <summary>
/// Lua tables read as host collections: a sequence (t[1]..t[#t]) as an array or a list, any table as a dictionary.
/// A userdata already holding a fitting collection passes as it is. A wrong element names the argument and the index
/// (or key) in the message.
/// </summary>
internal static unsafe partial class LuaArgs
{
    /// <summary>A table's sequence as a new array, or a userdata already holding an array.</summary>
    public static T[]? ReadArray<T>(LuaEnv env, nint L, int i)
    {
        int type = lua_type(L, i);
        if (type <= LUA_TNIL)
        {
            return null;
        }

        if (type == LUA_TUSERDATA && env.ObjectAt(L, i) is T[] array)
        {
            return array;
        }

        if (type != LUA_TTABLE)
        {
            throw Mismatch(env, L, i, typeof(T[]));
        }

        var result = new T[checked((int)lua_rawlen(L, i))];
        ReadSequence(env, L, i, typeof(T[]), result);
        return result;
    }

    /// <summary>
    /// A table's sequence as a new <see cref="List{T}"/> handed over as <typeparamref name="TList"/> (a list, or one of
    /// the collection interfaces a list implements), or a userdata already holding a <typeparamref name="TList"/>.
    /// </summary>
    public static TList? ReadList<TList, T>(LuaEnv env, nint L, int i)
        where TList : class, IEnumerable<T>
    {
        int type = lua_type(L, i);
        if (type <= LUA_TNIL)
        {
            return null;
        }

        if (type == LUA_TUSERDATA && env.ObjectAt(L, i) is TList passed)
        {
            return passed;
        }

        if (type != LUA_TTABLE)
        {
            throw Mismatch(env, L, i, typeof(TList));
        }

        int length = checked((int)lua_rawlen(L, i));
        var result = new List<T>(length);
        CollectionsMarshal.SetCount(result, length);
        ReadSequence(env, L, i, typeof(TList), CollectionsMarshal.AsSpan(result));
        return (TList)(object)result;
    }

    /// <summary>
    /// Every pair of a table as a new <see cref="Dictionary{TKey, TValue}"/> handed over as <typeparamref name="TDictionary"/>,
    /// or a userdata already holding a <typeparamref name="TDictionary"/>.
    /// </summary>
    public static TDictionary? ReadDictionary<TDictionary, TKey, TValue>(LuaEnv env, nint L, int i)
        where TDictionary : class
        where TKey : notnull
    {
        int type = lua_type(L, i);
        if (type <= LUA_TNIL)
        {
            return null;
        }

        if (type == LUA_TUSERDATA && env.ObjectAt(L, i) is TDictionary passed)
        {
            return passed;
        }

        if (type != LUA_TTABLE)
        {
            throw Mismatch(env, L, i, typeof(TDictionary));
        }

        int table = lua_absindex(L, i);
        EnsureSlots(L, 4);
        var result = new Dictionary<TKey, TValue>();
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            // Keys are read from a copy: converting the key in place (a number read as a string) would break the walk.
            lua_pushvalue(L, -2);
            try
            {
                TKey key;
                try
                {
                    key = LuaValue<TKey>.Read(env, L, -1);
                }
                catch (LuaArgumentException e)
                {
                    throw new LuaArgumentException(table, Expected(env, typeof(TDictionary)), $"a table with a key that is {e.Got}");
                }

                try
                {
                    result[key] = LuaValue<TValue>.Read(env, L, -2);
                }
                catch (LuaArgumentException e)
                {
                    throw new LuaArgumentException(table, Expected(env, typeof(TDictionary)), $"a table whose value at key {KeyText(env, L, -1)} is {e.Got}");
                }
            }
            finally
            {
                lua_pop(L, 2);
            }
        }

        return (TDictionary)(object)result;
    }

    private static void ReadSequence<T>(LuaEnv env, nint L, int i, Type shown, Span<T> into)
    {
        int table = lua_absindex(L, i);
        EnsureSlots(L, 2);
        for (int k = 0; k < into.Length; k++)
        {
            lua_rawgeti(L, table, k + 1);
            try
            {
                into[k] = LuaValue<T>.Read(env, L, -1);
            }
            catch (LuaArgumentException e)
            {
                throw new LuaArgumentException(table, Expected(env, shown), $"a table whose element {k + 1} is {e.Got}");
            }
            finally
            {
                lua_pop(L, 1);
            }
        }
    }

    private static string KeyText(LuaEnv env, nint L, int at) => lua_type(L, at) switch
    {
        LUA_TSTRING => $"\"{ReadStringCore(L, at)}\"",
        LUA_TNUMBER => ReadStringCore(L, at),
        _ => Got(env, L, at),
    };

    private static void EnsureSlots(nint L, int slots)
    {
        if (lua_checkstack(L, slots) == 0)
        {
            throw new InvalidOperationException("Lua stack overflow while reading a table");
        }
    }
}
