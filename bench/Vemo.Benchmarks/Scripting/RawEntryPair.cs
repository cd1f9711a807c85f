using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Benchmarks.Scripting;

/// <summary>
/// The least a .NET binding can pay for <c>obj:Sum(a, b)</c> on a type that also has fields or properties:
/// Lua passes self to __index only when __index is a function, so the lookup is one function-pointer entry
/// (a raw lookup in its upvalue table) and the call a second one (read two numbers, push their sum). No
/// checks, no dispatch, no object table: what is left is the cost of the two calls themselves.
/// </summary>
internal static unsafe class RawEntryPair
{
    private const int MethodsUpvalue = LUA_REGISTRYINDEX - 1;

    /// <summary>Sets global <paramref name="name"/> to a userdata whose <c>Sum</c> goes through the two entries.</summary>
    public static void Install(KeraLua.Lua lua, string name)
    {
        nint L = lua.Handle;
        lua_newuserdatauv(L, 8, 0);
        lua.NewTable();
        lua.NewTable();
        lua.PushString("Sum");
        lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Sum, 0);
        lua.RawSet(-3);
        lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Index, 1);
        lua.SetField(-2, "__index");
        lua_setmetatable(L, -2);
        lua.SetGlobal(name);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Index(nint L)
    {
        lua_pushvalue(L, 2);
        lua_rawget(L, MethodsUpvalue);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Sum(nint L)
    {
        lua_pushnumber(L, lua_tonumberx(L, 2, null) + lua_tonumberx(L, 3, null));
        return 1;
    }
}
