using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>
/// One type database of pb.state: the loaded types with the Lua tables that belong to them. Scripts swap
/// whole states; the options stay with the module. Owner thread of the env only.
/// </summary>
internal sealed class PbState
{
    public PbState(PbRegistry registry) => Registry = registry;

    public PbRegistry Registry { get; }

    /// <summary>Registry reference of the table of decode hooks (pb.hook) by full type name.</summary>
    public int HooksRef { get; private set; }

    /// <summary>Registry reference of the table of encode hooks (pb.encode_hook) by full type name.</summary>
    public int EncodeHooksRef { get; private set; }

    /// <summary>Registry reference of the table of default tables by full type name; made anew when options or types change.</summary>
    public int DefaultsRef { get; set; }

    /// <summary>Registry reference of the table of field name strings by field id.</summary>
    public int FieldNamesRef { get; set; }

    /// <summary>Field ids the names table has array slots for: it is made again, larger, when more are loaded.</summary>
    public int FieldNamesSize { get; set; }

    /// <summary>Makes the state's tables (once).</summary>
    public void Initialize(nint L)
    {
        if (HooksRef != 0)
            return;
        LuaEnv.EnsureStack(L, 2);
        lua_createtable(L, 0, 0);
        HooksRef = LuaEnv.PopReference(L);
        lua_createtable(L, 0, 0);
        EncodeHooksRef = LuaEnv.PopReference(L);
        lua_createtable(L, 0, 0);
        FieldNamesRef = LuaEnv.PopReference(L);
        lua_createtable(L, 0, 0);
        DefaultsRef = LuaEnv.PopReference(L);
    }

    /// <summary>Drops the state's tables, once no script can reach the state any more.</summary>
    public void Release(nint L)
    {
        foreach (var reference in new[] { HooksRef, EncodeHooksRef, DefaultsRef, FieldNamesRef })
        {
            if (reference != 0)
                luaL_unref(L, LUA_REGISTRYINDEX, reference);
        }
        HooksRef = EncodeHooksRef = DefaultsRef = FieldNamesRef = 0;
        FieldNamesSize = 0;
    }
}
