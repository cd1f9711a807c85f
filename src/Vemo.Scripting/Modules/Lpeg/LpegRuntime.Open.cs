/*
 * Builds the "lpeg" module table and, once per environment, the metatable that patterns share.
 * Both module openers call EnsureInitialized before they register functions, so patterns have
 * their metatable by the time a script can create one. Functions registered through SetFunction
 * run inside Guarded, which turns pattern errors into Lua script errors.
 */
using KeraLua;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Modules.Lpeg;

internal sealed unsafe partial class LpegRuntime
{
    private const string Version = "1.1.0";

    /// <summary>
    /// Looks up t[k] in Lua code, so __index metamethods of the table take effect.
    /// </summary>
    private LuaFunction? _indexHelper;

    /// <summary>Opener of "lpeg": pushes the module table.</summary>
    public int OpenLpeg(Lua lua)
    {
        nint L = lua.Handle;
        EnsureInitialized(lua);
        LuaEnv.EnsureStack(L, 4);
        lua_createtable(L, 0, 32);
        var module = lua_gettop(L);
        (string, Func<nint, int>)[] functions =
        [
            ("P", P), ("S", S), ("R", R), ("V", V), ("B", B), ("utfR", UtfR),
            ("C", C), ("Carg", Carg), ("Cb", Cb), ("Cc", Cc), ("Cf", Cf), ("Cg", Cg), ("Cmt", Cmt),
            ("Cp", Cp), ("Cs", Cs), ("Ct", Ct),
            ("match", Match), ("type", Type), ("setmaxstack", SetMaxStack), ("locale", Locale),
        ];
        foreach (var (name, function) in functions)
            SetFunction(lua, module, name, function);
        Binding.LuaPush.PushStringCore(L, "version");
        Binding.LuaPush.PushStringCore(L, Version);
        // Pops the key and the value, leaving the module table on top as the one result.
        lua_rawset(L, module);
        return 1;
    }

    public void SetFunction(Lua lua, int table, string name, Func<nint, int> function) =>
        _env.SetFunction(lua, table, name, l => Guarded(l.Handle, function));

    /// <summary>Pattern errors reach scripts with exactly their message.</summary>
    private static int Guarded(nint L, Func<nint, int> function)
    {
        try
        {
            return function(L);
        }
        catch (LpegException e)
        {
            throw new LuaScriptError(e.Message);
        }
        catch (InsufficientExecutionStackException)
        {
            // Recursive pattern walks raise this exception when nesting is too deep; scripts get
            // an ordinary error they can catch.
            throw new LuaScriptError("pattern too complex");
        }
    }

    /// <summary>The pattern metatable and the lookup helper, made once per environment.</summary>
    public void EnsureInitialized(Lua lua)
    {
        // The reference is set in the last step below, so a setup that threw midway is started
        // again on the next call.
        if (_patterns.MetatableRef != 0)
            return;
        nint L = lua.Handle;
        _indexHelper = (LuaFunction)_env.DoString("return function(t, k) return t[k] end", "=(lpeg index)")[0]!;
        LuaEnv.EnsureStack(L, 6);
        lua_createtable(L, 0, 16);
        var metatable = lua_gettop(L);
        (string, Func<nint, int>)[] metamethods =
        [
            ("__add", Add), ("__mul", Mul), ("__sub", Sub), ("__unm", Unm), ("__len", Len),
            ("__pow", Pow), ("__div", Div), ("__mod", Mod), ("__tostring", ToText),
        ];
        foreach (var (name, function) in metamethods)
            SetFunction(lua, metatable, name, function);
        _env.SetFunction(lua, metatable, "__gc", CollectPattern);
        lua_createtable(L, 0, 1);
        // This inner table becomes __index, which is what makes p:match(s) find Match.
        SetFunction(lua, lua_gettop(L), "match", Match);
        Binding.LuaPush.PushStringCore(L, "__index");
        // Moves the key below the table, since lua_rawset expects the value on top and the key
        // under it.
        lua_insert(L, -2);
        lua_rawset(L, metatable);
        // Takes the metatable off the stack, which is then as the caller left it.
        _patterns.MetatableRef = LuaEnv.PopReference(L);
    }
}
