using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Binding;

/// <summary>
/// The only C functions the binding gives Lua. Upvalue 1 of each closure packs the env index (high 32 bits)
/// and the member index (low 32 bits). No exception leaves these functions and none of them raises.
/// </summary>
internal static unsafe class NativeEntries
{
    private const int UpvalueKey = LUA_REGISTRYINDEX - 1;
    private const int MembersUpvalue = LUA_REGISTRYINDEX - 2;

    public static nint CallMemberPointer => (nint)(delegate* unmanaged[Cdecl]<nint, int>)&CallMember;

    public static nint IndexPointer => (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Index;

    public static nint CollectPointer => (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Collect;

    public static long Key(int envIndex, int memberIndex) => ((long)envIndex << 32) | (uint)memberIndex;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallMember(nint L) => Dispatch(L);

    /// <summary>
    /// __index(object, key) of bound types: a method (any value but a getter index) comes straight from the
    /// members table in upvalue 2, so <c>obj:Method()</c> pays one table lookup and no member dispatch before its
    /// call. A getter index or a miss is left on top for the access entry.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Index(nint L)
    {
        lua_pushvalue(L, 2);
        int found = lua_rawget(L, MembersUpvalue);
        return found is LUA_TNUMBER or LUA_TNIL ? Dispatch(L) : 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Dispatch(nint L)
    {
        long key = lua_tointegerx(L, UpvalueKey, null);
        LuaEnv? env = LuaEnv.FromIndex((int)(key >> 32));
        if (env is null)
        {
            return 0;
        }

        BoundMember member = env.MemberAt((int)key);
        nint caller = env.CurrentState;
        env.CurrentState = L;
        try
        {
            return member.Invoker(env, L);
        }
        catch (Exception e)
        {
            return env.ReturnError(L, member, e);
        }
        finally
        {
            env.CurrentState = caller;
        }
    }

    /// <summary>__gc of every bound userdata: frees its slot so the .NET object can be collected.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Collect(nint L)
    {
        long key = lua_tointegerx(L, UpvalueKey, null);
        LuaEnv? env = LuaEnv.FromIndex((int)(key >> 32));
        var reference = (ObjectRef*)lua_touserdata(L, 1);
        if (env is not null && reference is not null && reference->Magic == env.Magic && reference->Slot >= 0)
        {
            env.Objects.Free(reference->Slot);
            reference->Slot = -1;
        }

        return 0;
    }
}
