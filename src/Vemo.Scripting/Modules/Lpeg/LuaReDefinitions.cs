/*
 * Resolves the names used in a re pattern against a Lua table at a fixed stack index. FindPattern
 * and Apply both fetch through PushValue and pop the value in a finally block, so the stack stays
 * level even when a conversion throws. If the index holds no table, each name counts as missing:
 * FindPattern then returns null and Apply throws.
 */
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>The definitions table of re.compile, read raw; values it gives become constants of the result.</summary>
internal sealed class LuaReDefinitions : IReDefinitions
{
    private readonly LpegRuntime _runtime;
    private readonly nint L;
    private readonly int _table;
    private readonly int _constants;

    public LuaReDefinitions(LpegRuntime runtime, nint state, int table, int constants)
    {
        _runtime = runtime;
        L = state;
        _table = table;
        _constants = constants;
    }

    public Pattern? FindPattern(string name)
    {
        if (!PushValue(name))
            return null;
        try
        {
            // Index -1 works because ToPattern makes it absolute before pushing anything. The last
            // two arguments only label error messages.
            return _runtime.ToPattern(L, -1, _constants, "compile", 2);
        }
        finally
        {
            lua_pop(L, 1);
        }
    }

    public Pattern Apply(Pattern p, string name, ReApplication how)
    {
        if (!PushValue(name))
            throw new LpegException($"undefined name: {name}");
        try
        {
            // An absolute index keeps pointing at the value while the calls below push onto the
            // stack.
            var value = lua_gettop(L);
            return how switch
            {
                ReApplication.MatchTime => Pattern.Cmt(p, _runtime.Constant(L, value, _constants)!),
                ReApplication.Fold => Pattern.Cf(p, _runtime.Constant(L, value, _constants)!),
                ReApplication.Accumulate => Pattern.Accumulate(p, _runtime.Constant(L, value, _constants)!),
                _ => _runtime.Divide(L, p, value, _constants, "compile"),
            };
        }
        finally
        {
            lua_pop(L, 1);
        }
    }

    /// <summary>Pushes defs[name] when it is there (leaving nothing pushed otherwise).</summary>
    private bool PushValue(string name)
    {
        if (lua_type(L, _table) != LUA_TTABLE)
            return false;
        LuaEnv.EnsureStack(L, 3);
        Binding.LuaPush.PushStringCore(L, name);
        lua_rawget(L, _table);
        if (lua_type(L, -1) != LUA_TNIL)
            return true;
        lua_pop(L, 1);
        return false;
    }
}
