/*
 * Runs a pattern against a subject on the Lua stack and leaves the results there. Match sorts out
 * the script's arguments and finds the constant table that belongs to the pattern; MatchOnStack,
 * which the "re" functions also use, does the matching through a LuaCaptureTarget and shapes the
 * outcome.
 */
using static Vemo.Scripting.Modules.ModuleLuaApi;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Modules.Lpeg;

internal sealed unsafe partial class LpegRuntime
{
    /// <summary>
    /// Matches the subject at <paramref name="subjectIndex"/> and pushes the results as lpeg.match returns
    /// them: the captures, else the position after the match, or nil. Returns how many it pushed.
    /// </summary>
    public int MatchOnStack(nint L, Pattern pattern, int constants, int subjectIndex, long init, int firstArgument,
        int argumentCount, string function)
    {
        var subjectType = lua_type(L, subjectIndex);
        if (subjectType != LUA_TSTRING && subjectType != LUA_TNUMBER)
            throw ArgumentError(subjectIndex, function, $"string expected, got {TypeNameAt(L, subjectIndex)}");
        nuint length;
        // Turns a number into a string in its own stack slot. The pointer is valid only while that
        // string stays on the stack, so the slot must not be removed during the match.
        var subject = lua_tolstring(L, subjectIndex, &length);
        LuaEnv.EnsureStack(L, 4);
        lua_pushnil(L);
        var store = lua_gettop(L);
        var target = new LuaCaptureTarget(this, L, subjectIndex, subject, constants, store, firstArgument, argumentCount);
        var end = pattern.Match(subject, (int)length, init, target, MaxBacktrack, out var count);
        if (end < 0)
        {
            // Drops whatever the failed match left above the store slot, so nil is the only
            // result.
            lua_settop(L, store);
            lua_pushnil(L);
            return 1;
        }
        if (count == 0)
        {
            // The end is a zero-based offset and Lua counts from 1: matching "ab" at the start of
            // "abc" ends at 2 and returns 3.
            lua_pushinteger(L, end + 1);
            return 1;
        }
        return count;
    }

    /// <summary>lpeg.match(p, s [, init, ...]) and p:match(s [, init, ...]).</summary>
    private int Match(nint L)
    {
        // Read before slots are reserved, so it counts the real arguments. Five arguments give two
        // extra ones, starting at index 4; two arguments would give -1, which Math.Max turns into
        // 0.
        var top = lua_gettop(L);
        ReserveArguments(L, 3);
        int constants;
        Pattern pattern;
        if (PatternAt(L, 1) is { } existing)
        {
            pattern = existing;
            // An existing pattern carries its constant table as its first user value, and its
            // capture constants are looked up there.
            lua_getiuservalue(L, 1, 1);
            constants = lua_gettop(L);
        }
        else
        {
            constants = NewConstants(L);
            pattern = ToPattern(L, 1, constants, "match", 1);
        }
        var init = lua_type(L, 3) is LUA_TNONE or LUA_TNIL ? 1 : Integer(L, 3, "match", 3);
        return MatchOnStack(L, pattern, constants, 2, init, 4, Math.Max(0, top - 3), "match");
    }
}
