using KeraLua;
using Vemo.Scripting.Binding;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting;

public sealed unsafe partial class LuaEnv
{
    // Owner thread only: asked in order by the searcher placed after the standard ones.
    private readonly List<LuaModuleLoader> _loaders = [];

    /// <summary>
    /// Adds a loader consulted by <c>require</c> after the standard searchers (preload, which holds the
    /// built-in modules). The standard path searchers are emptied, so any other name reaches the loaders.
    /// </summary>
    public void AddLoader(LuaModuleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        CheckUsable();
        _loaders.Add(loader);
    }

    /// <summary>
    /// Registers a built-in module: <c>require(name)</c> calls <paramref name="opener"/> once, which pushes
    /// the module (normally a table) and returns 1. The opener may throw to fail the <c>require</c>.
    /// </summary>
    public void RegisterBuiltinModule(string name, LuaNativeFunction opener)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(opener);
        CheckUsable();
        nint L = CurrentState;
        EnsureStack(L, 6);
        int bottom = lua_gettop(L);
        PushGlobal(L, "package");
        LuaPush.PushStringCore(L, "preload");
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, bottom);
            throw new InvalidOperationException("package.preload is missing; the package library was removed");
        }

        LuaPush.PushStringCore(L, name);
        PushFunction(L, $"require '{name}'", opener);
        lua_rawset(L, -3);
        lua_settop(L, bottom);
    }

    /// <summary>
    /// Pushes a Lua function implemented by <paramref name="function"/> onto <paramref name="lua"/>. An
    /// exception thrown by it becomes a Lua error at the caller: a <see cref="LuaScriptError"/> with its
    /// message as is, any other prefixed with <paramref name="name"/>. Use this for every C#-implemented
    /// function of a built-in module.
    /// </summary>
    public void PushFunction(Lua lua, string name, LuaNativeFunction function)
    {
        ArgumentNullException.ThrowIfNull(lua);
        ArgumentNullException.ThrowIfNull(function);
        CheckUsable();
        PushFunction(lua.Handle, name, function);
    }

    /// <summary>Sets <c>t[name]</c> of the table at <paramref name="tableIndex"/> to a function made as by <see cref="PushFunction(Lua, string, LuaNativeFunction)"/>.</summary>
    public void SetFunction(Lua lua, int tableIndex, string name, LuaNativeFunction function)
    {
        ArgumentNullException.ThrowIfNull(lua);
        ArgumentNullException.ThrowIfNull(function);
        CheckUsable();
        nint L = lua.Handle;
        int table = lua_absindex(L, tableIndex);
        EnsureStack(L, 6);
        LuaPush.PushStringCore(L, name);
        PushFunction(L, name, function);
        lua_rawset(L, table);
    }

    private void PushFunction(nint L, string name, LuaNativeFunction function)
    {
        PushNative(L, new BoundMember(name, 0, (env, state) => function(StateFor(state))));
    }

    private Lua StateFor(nint L) =>
        L == _lua.Handle ? _lua : Lua.FromIntPtr(L) ?? throw new InvalidOperationException("Lua state is not known to KeraLua");

    private void InstallSearcher(nint L)
    {
        PushGlobal(L, "package");
        int package = lua_gettop(L);
        LuaPush.PushStringCore(L, "path");
        LuaPush.PushStringCore(L, "");
        lua_rawset(L, package);
        LuaPush.PushStringCore(L, "cpath");
        LuaPush.PushStringCore(L, "");
        lua_rawset(L, package);

        LuaPush.PushStringCore(L, "searchers");
        lua_rawget(L, package);
        int searchers = lua_gettop(L);
        PushNative(L, new BoundMember("require", 0, SearchLoaders));
        lua_rawseti(L, searchers, (long)lua_rawlen(L, searchers) + 1);
        lua_settop(L, package - 1);
    }

    /// <summary>The searcher: asks each loader; the first that returns bytes gives the chunk, named by the (possibly rewritten) name.</summary>
    private int SearchLoaders(LuaEnv env, nint L)
    {
        string requested = LuaArgs.ReadString(this, L, 1) ?? "";
        foreach (LuaModuleLoader loader in _loaders.ToArray())
        {
            string name = requested;
            byte[]? chunk = loader(ref name);
            if (chunk is null)
            {
                continue;
            }

            if (Load(L, chunk, "@" + name) != LUA_OK)
            {
                string message = StringAt(L, -1) ?? "unknown error";
                lua_pop(L, 1);
                throw new LuaScriptError($"error loading module '{requested}' from '{name}':\n\t{message}");
            }

            LuaPush.PushStringCore(L, name);
            return 2;
        }

        LuaPush.PushStringCore(L, $"no host loader has '{requested}'");
        return 1;
    }
}
