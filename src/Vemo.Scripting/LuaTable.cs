/*
 * Gives .NET code indexers, a length and a full listing over a Lua table kept in the registry.
 * Each access starts in Begin, which checks the environment, reserves stack room and pushes the
 * table; the caller then cuts the stack back to just below the table. Values cross over through
 * Env.ToValue and LuaPush.PushObject.
 */
using Vemo.Scripting.Binding;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting;

/// <summary>A Lua table held by .NET. Reads and writes are raw: no metamethod runs from .NET.</summary>
public sealed class LuaTable : LuaHandle
{
    internal LuaTable(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    public object? this[string key]
    {
        get => Get(key, static (L, k) => LuaPush.PushStringCore(L, k));
        set => Set(key, static (L, k) => LuaPush.PushStringCore(L, k), value);
    }

    public object? this[long key]
    {
        get => Get(key, static (L, k) => lua_pushinteger(L, k));
        set => Set(key, static (L, k) => lua_pushinteger(L, k), value);
    }

    /// <summary>The raw length (<c>#t</c> without __len).</summary>
    public long Length
    {
        get
        {
            nint L = Begin(1);
            long length = (long)lua_rawlen(L, -1);
            lua_pop(L, 1);
            return length;
        }
    }

    /// <summary>Every key and value, in Lua's traversal order.</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Pairs()
    {
        nint L = Begin(3);
        int table = lua_gettop(L);
        var pairs = new List<KeyValuePair<object, object?>>();
        try
        {
            lua_pushnil(L);
            // lua_next pops a key and pushes the next key with its value, so the body pops the
            // value alone and leaves the key to drive the next step. After the last pair it pops
            // the key and pushes nothing.
            while (lua_next(L, table) != 0)
            {
                pairs.Add(new(Env.ToValue(L, -2)!, Env.ToValue(L, -1)));
                lua_pop(L, 1);
            }
        }
        finally
        {
            lua_settop(L, table - 1);
        }

        return pairs;
    }

    private nint Begin(int slots)
    {
        Env.CheckUsable();
        nint L = Env.CurrentState;
        LuaEnv.EnsureStack(L, slots + 2);
        PushOnto(Env, L);
        return L;
    }

    // The key goes in beside a static push, so an access allocates no closure.
    private object? Get<TKey>(TKey key, Action<nint, TKey> pushKey)
    {
        nint L = Begin(2);
        int table = lua_gettop(L);
        pushKey(L, key);
        // The raw get replaces the key with its value, nil for an absent key, so -1 is the result.
        lua_rawget(L, table);
        object? value = Env.ToValue(L, -1);
        lua_settop(L, table - 1);
        return value;
    }

    private void Set<TKey>(TKey key, Action<nint, TKey> pushKey, object? value)
    {
        nint L = Begin(3);
        int table = lua_gettop(L);
        try
        {
            pushKey(L, key);
            LuaPush.PushObject(Env, L, value);
            lua_rawset(L, table);
        }
        finally
        {
            // Drops the table and key also when converting the value throws halfway.
            lua_settop(L, table - 1);
        }
    }
}
