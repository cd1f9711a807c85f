using KeraLua;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Modules.Lpeg;

internal sealed unsafe partial class LpegRuntime
{
    private const int ReCacheLimit = 256;

    // Patterns compiled from source text without definitions; they hold no Lua values, so they can be shared.
    private readonly Dictionary<string, Pattern> _reCache = [];

    // The classes re's %names stand for: the "C" locale until re.updatelocale reads the current one.
    private RePredefined _rePredefined = RePredefined.C;

    /// <summary>Opener of "re": compile, match, find, gsub and updatelocale over the regex-like syntax.</summary>
    public int OpenRe(Lua lua)
    {
        nint L = lua.Handle;
        EnsureInitialized(lua);
        LuaEnv.EnsureStack(L, 4);
        lua_createtable(L, 0, 8);
        var module = lua_gettop(L);
        SetFunction(lua, module, "compile", ReCompileFunction);
        SetFunction(lua, module, "match", ReMatch);
        SetFunction(lua, module, "find", ReFind);
        SetFunction(lua, module, "gsub", ReGsub);
        SetFunction(lua, module, "updatelocale", UpdateLocale);
        return 1;
    }

    /// <summary>re.updatelocale: later compilations use the classes of the locale in force now.</summary>
    private int UpdateLocale(nint L)
    {
        _rePredefined = new RePredefined(CurrentLocale());
        _reCache.Clear();
        return 0;
    }

    private int ReCompileFunction(nint L)
    {
        ReserveArguments(L, 3);
        var (pattern, constants) = ReCompile(L, 1, 2, "compile");
        PushPattern(L, pattern, constants);
        return 1;
    }

    private int ReMatch(nint L)
    {
        ReserveArguments(L, 3);
        var (pattern, constants) = ReCompile(L, 2, 0, "match");
        var init = lua_type(L, 3) is LUA_TNONE or LUA_TNIL ? 1 : Integer(L, 3, "match", 3);
        return MatchOnStack(L, pattern, constants, 1, init, 0, 0, "match");
    }

    /// <summary>re.find: the first place the pattern matches, as start and end positions; nil when nowhere.</summary>
    private int ReFind(nint L)
    {
        ReserveArguments(L, 3);
        var (pattern, constants) = ReCompile(L, 2, 0, "find");
        var init = lua_type(L, 3) is LUA_TNONE or LUA_TNIL ? 1 : Integer(L, 3, "find", 3);
        var search = Pattern.Grammar([new(1L, Pattern.Cp() * Pattern.Select(pattern, 0) * Pattern.Cp() + 1 * Pattern.V(1L))]);
        var results = MatchOnStack(L, search, constants, 1, init, 0, 0, "find");
        if (results != 2)
            return results;
        int ok;
        var end = lua_tointegerx(L, -1, &ok);
        lua_pop(L, 1);
        lua_pushinteger(L, end - 1);
        return 2;
    }

    private int ReGsub(nint L)
    {
        ReserveArguments(L, 3);
        var (pattern, constants) = ReCompile(L, 2, 0, "gsub");
        var replaced = Divide(L, pattern, 3, constants, "gsub");
        var substitution = Pattern.Cs((replaced + 1).Rep(0));
        return MatchOnStack(L, substitution, constants, 1, 1, 0, 0, "gsub");
    }

    /// <summary>The pattern at <paramref name="index"/>: a pattern as it is, or source text compiled (with definitions).</summary>
    private (Pattern Pattern, int Constants) ReCompile(nint L, int index, int defsIndex, string function)
    {
        if (PatternAt(L, index) is { } existing)
        {
            var own = NewConstants(L);
            MergeConstants(L, index, own);
            return (existing, own);
        }
        var source = String(L, index, function, index);
        var constants = NewConstants(L);
        var hasDefs = defsIndex > 0 && lua_type(L, defsIndex) == LUA_TTABLE;
        if (!hasDefs)
        {
            var key = System.Text.Encoding.Latin1.GetString(source);
            if (!_reCache.TryGetValue(key, out var cached))
            {
                if (_reCache.Count >= ReCacheLimit)
                    _reCache.Clear();
                cached = ReCompiler.Compile(source, null, _rePredefined);
                _reCache[key] = cached;
            }
            return (cached, constants);
        }
        return (ReCompiler.Compile(source, new LuaReDefinitions(this, L, defsIndex, constants), _rePredefined), constants);
    }
}
