using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Binding;

/// <summary>
/// The __index and __newindex entries of bound types, called as (object, key[, value]). Upvalue 2 is the
/// members table (method name → function, readable field or property → index of its getter entry),
/// upvalue 3 the setters table (name → index of its setter entry). A field read is one native call. For
/// instances seen as sequences (<paramref name="sequenceElement"/> given), a number key that names no member is an
/// element position.
/// </summary>
internal sealed unsafe class AccessEntries(string typeName, Type? sequenceElement = null)
{
    private const int MembersTable = LUA_REGISTRYINDEX - 2;
    private const int SettersTable = LUA_REGISTRYINDEX - 3;

    /// <summary>Runs behind the index entry, which has already looked the key up and left a getter index or nil on top.</summary>
    public int Index(LuaEnv env, nint L)
    {
        if (lua_type(L, -1) == LUA_TNUMBER)
        {
            return Run(env, L, MemberIndex(L));
        }

        if (sequenceElement is not null && lua_type(L, 2) == LUA_TNUMBER)
        {
            return SequenceAccess.Get(env, L, typeName);
        }

        throw new LuaScriptError($"{typeName} has no member '{KeyText(env, L)}'");
    }

    public int NewIndex(LuaEnv env, nint L)
    {
        lua_pushvalue(L, 2);
        if (lua_rawget(L, SettersTable) == LUA_TNUMBER)
        {
            return Run(env, L, MemberIndex(L));
        }

        if (sequenceElement is not null && lua_type(L, 2) == LUA_TNUMBER)
        {
            return SequenceAccess.Set(env, L, typeName, sequenceElement);
        }

        lua_pushvalue(L, 2);
        int found = lua_rawget(L, MembersTable);
        string key = KeyText(env, L);
        throw new LuaScriptError(found switch
        {
            LUA_TNUMBER => $"{typeName}.{key} is read-only",
            LUA_TNIL => $"{typeName} has no member '{key}'",
            _ => $"{typeName}.{key} is a method and cannot be assigned",
        });
    }

    /// <summary>The entry index on top, left there: getters push their value above it, setters read slot 3.</summary>
    private static int MemberIndex(nint L) => (int)lua_tointegerx(L, -1, null);

    /// <summary>Runs a getter or setter in place, its failure reported under its own name.</summary>
    private static int Run(LuaEnv env, nint L, int memberIndex)
    {
        BoundMember member = env.MemberAt(memberIndex);
        try
        {
            return member.Invoker(env, L);
        }
        catch (Exception e)
        {
            throw new LuaScriptError(LuaEnv.ErrorMessage(member, e));
        }
    }

    private static string KeyText(LuaEnv env, nint L) =>
        lua_type(L, 2) is LUA_TSTRING or LUA_TNUMBER ? LuaArgs.ReadStringCore(L, 2) : env.DescribeValue(L, 2);
}
