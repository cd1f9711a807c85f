using static Vemo.Scripting.Modules.ModuleLuaApi;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Modules.Lpeg;

internal sealed unsafe partial class LpegRuntime
{
    public static LuaScriptError ArgumentError(int argument, string function, string message) =>
        new($"bad argument #{argument} to '{function}' ({message})");

    // Arguments the running function was given, and the top after padding them (owner thread only).
    private int _argumentTop;
    private int _paddedTop;

    /// <summary>Pads the arguments to <paramref name="count"/> so values pushed later cannot be mistaken for arguments.</summary>
    public void ReserveArguments(nint L, int count)
    {
        _argumentTop = lua_gettop(L);
        _paddedTop = Math.Max(_argumentTop, count);
        LuaEnv.EnsureStack(L, count + 1);
        lua_settop(L, _paddedTop);
    }

    public string TypeNameAt(nint L, int index) =>
        lua_type(L, index) == LUA_TNONE || (index > _argumentTop && index <= _paddedTop) ? "no value" : TypeName(L, index);

    /// <summary>
    /// Any value as a pattern: patterns as they are, strings literally, integers as byte counts, booleans,
    /// tables as grammars, functions as match-time captures of the empty string.
    /// </summary>
    public Pattern ToPattern(nint L, int index, int constants, string function, int argument)
    {
        index = lua_absindex(L, index);
        switch (lua_type(L, index))
        {
            case LUA_TUSERDATA when PatternAt(L, index) is { } pattern:
                MergeConstants(L, index, constants);
                return pattern;
            case LUA_TSTRING:
                return Pattern.P(Bytes(L, index));
            case LUA_TNUMBER:
                int ok;
                var count = lua_tointegerx(L, index, &ok);
                return Pattern.P(ok != 0 ? count : (long)lua_tonumberx(L, index, &ok));
            case LUA_TBOOLEAN:
                return Pattern.P(lua_toboolean(L, index) != 0);
            case LUA_TTABLE:
                return Grammar(L, index, constants);
            case LUA_TFUNCTION:
                return Pattern.Cmt(Pattern.P(true), Constant(L, index, constants)!);
            default:
                throw ArgumentError(argument, function, $"lpeg-pattern expected, got {TypeNameAt(L, index)}");
        }
    }

    public long Integer(nint L, int index, string function, int argument)
    {
        if (lua_type(L, index) != LUA_TNUMBER)
            throw ArgumentError(argument, function, $"number expected, got {TypeNameAt(L, index)}");
        int ok;
        var value = lua_tointegerx(L, index, &ok);
        return ok != 0 ? value : throw ArgumentError(argument, function, "number has no integer representation");
    }

    public byte[] String(nint L, int index, string function, int argument)
    {
        var type = lua_type(L, index);
        if (type != LUA_TSTRING && type != LUA_TNUMBER)
            throw ArgumentError(argument, function, $"string expected, got {TypeNameAt(L, index)}");
        return Bytes(L, index);
    }

    public void CheckFunction(nint L, int index, string function, int argument)
    {
        if (lua_type(L, index) != LUA_TFUNCTION)
            throw ArgumentError(argument, function, $"function expected, got {TypeNameAt(L, index)}");
    }

    /// <summary>
    /// A table as a grammar: t[1] names the initial rule (a string or number) or is it, every other entry is
    /// a rule, and every rule must already be a pattern (the initial rule is checked first).
    /// </summary>
    private Pattern Grammar(nint L, int table, int constants)
    {
        LuaEnv.EnsureStack(L, 6);
        lua_rawgeti(L, table, 1);
        var firstIsName = lua_type(L, -1) is LUA_TSTRING or LUA_TNUMBER;
        var initial = firstIsName ? Name(L, -1, constants) : 1L;
        lua_pop(L, 1);
        var rules = new List<KeyValuePair<object, Pattern>>();
        string? notPattern = null;
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            var isNameEntry = firstIsName && lua_isinteger(L, -2) != 0 && Number(L, -2) is 1L;
            if (!isNameEntry)
            {
                var key = Name(L, -2, constants);
                if (PatternAt(L, -1) is null)
                {
                    if (key.Equals(initial))
                        throw new LpegException($"initial rule '{RuleText(L, -2)}' is not a pattern");
                    notPattern ??= RuleText(L, -2);
                }
                else
                {
                    rules.Add(new(key, ToPattern(L, lua_gettop(L), constants, "P", 1)));
                }
            }
            lua_pop(L, 1);
        }
        if (!rules.Exists(r => r.Key.Equals(initial)))
            throw new LpegException("grammar has no initial rule");
        if (notPattern is not null)
            throw new LpegException($"rule '{notPattern}' is not a pattern");
        return Pattern.Grammar(initial, rules);
    }

    /// <summary>A rule's key as error messages show it: strings and numbers as text, other values by their type.</summary>
    private static string RuleText(nint L, int index)
    {
        switch (lua_type(L, index))
        {
            case LUA_TSTRING:
                return System.Text.Encoding.UTF8.GetString(Bytes(L, index));
            case LUA_TNUMBER when lua_isinteger(L, index) != 0:
                int ok;
                return lua_tointegerx(L, index, &ok).ToString(System.Globalization.CultureInfo.InvariantCulture);
            case LUA_TNUMBER:
                int isNumber;
                var number = lua_tonumberx(L, index, &isNumber);
                return double.IsInfinity(number)
                    ? (number > 0 ? "inf" : "-inf")
                    : number.ToString("G14", System.Globalization.CultureInfo.InvariantCulture).Replace('E', 'e');
            default:
                return $"(a {TypeName(L, index)})";
        }
    }
}
