using System.Text;
using KeraLua;
using static Vemo.Scripting.Modules.ModuleLuaApi;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>
/// The pattern library of one Lua environment: pattern userdata, their metatable, and the conversion of
/// Lua values to patterns and pattern constants. Owner thread of the env only.
/// </summary>
internal sealed unsafe partial class LpegRuntime
{
    private const long UserdataTag = 0x6C70_6567_7061_7474;

    private readonly LuaEnv _env;
    // Patterns held by live userdata (each carrying its constant table as user value 1); freed by __gc.
    private readonly ModuleUserdata<Pattern> _patterns = new(UserdataTag, userValues: 1);
    private long _nextConstant = 1;

    public LpegRuntime(LuaEnv env) => _env = env;

    /// <summary>lpeg.setmaxstack: the bound on pending alternatives and calls of one match.</summary>
    public int MaxBacktrack { get; private set; } = Pattern.DefaultMaxBacktrack;

    public LuaEnv Env => _env;

    /// <summary>Pushes a new userdata for the pattern, carrying the constant table at <paramref name="constants"/>.</summary>
    public void PushPattern(nint L, Pattern pattern, int constants)
    {
        _patterns.Push(L, pattern);
        lua_pushvalue(L, constants);
        lua_setiuservalue(L, -2, 1);
    }

    /// <summary>The pattern of a pattern userdata, or null for any other value.</summary>
    public Pattern? PatternAt(nint L, int index) => _patterns.At(L, index);

    /// <summary>A new, empty constant table on top of the stack; returns its index.</summary>
    public static int NewConstants(nint L)
    {
        LuaEnv.EnsureStack(L, 4);
        lua_createtable(L, 0, 0);
        return lua_gettop(L);
    }

    /// <summary>Copies the constants of the pattern userdata at <paramref name="index"/> into <paramref name="constants"/>.</summary>
    public static void MergeConstants(nint L, int index, int constants)
    {
        LuaEnv.EnsureStack(L, 4);
        if (lua_getiuservalue(L, index, 1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            return;
        }
        var source = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, source) != 0)
        {
            lua_pushvalue(L, -2);
            lua_insert(L, -2);
            lua_rawset(L, constants);
        }
        lua_pop(L, 1);
    }

    /// <summary>
    /// A Lua value as a pattern constant: nil, booleans, numbers and strings by value; anything else is
    /// kept in the constant table under a fresh id.
    /// </summary>
    public object? Constant(nint L, int index, int constants)
    {
        switch (lua_type(L, index))
        {
            case LUA_TNIL or LUA_TNONE:
                return null;
            case LUA_TBOOLEAN:
                return lua_toboolean(L, index) != 0;
            case LUA_TNUMBER:
                return Number(L, index);
            case LUA_TSTRING:
                return Bytes(L, index);
            default:
                var id = _nextConstant++;
                LuaEnv.EnsureStack(L, 2);
                lua_pushvalue(L, index);
                lua_rawseti(L, constants, id);
                return new LuaConstant(id);
        }
    }

    /// <summary>Rule keys and group names: strings as .NET strings, integral numbers as long.</summary>
    public object Name(nint L, int index, int constants) => lua_type(L, index) switch
    {
        LUA_TSTRING => Encoding.UTF8.GetString(Bytes(L, index)),
        LUA_TNUMBER => Number(L, index),
        _ => Constant(L, index, constants)!,
    };

    public static object Number(nint L, int index)
    {
        int ok;
        var integer = lua_tointegerx(L, index, &ok);
        return ok != 0 ? integer : (object)lua_tonumberx(L, index, &ok);
    }

    public static byte[] Bytes(nint L, int index)
    {
        nuint length;
        var text = lua_tolstring(L, index, &length);
        return new ReadOnlySpan<byte>(text, (int)length).ToArray();
    }

    /// <summary>Pushes <c>function(t, k) return t[k] end</c>, for lookups that may run metamethods.</summary>
    public void PushIndexHelper(nint L)
    {
        LuaEnv.EnsureStack(L, 2);
        _indexHelper!.PushOnto(_env, L);
    }

    private int CollectPattern(Lua lua)
    {
        _patterns.Collect(lua.Handle, 1);
        return 0;
    }
}
