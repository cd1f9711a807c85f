using KeraLua;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Modules.Pb;

internal sealed unsafe partial class PbRuntime
{
    /// <summary>The metatable of state userdata: collected states drop their tables.</summary>
    private void InitializeStates(Lua lua) => _states.MetatableRef = NewMetatable(lua, "pb.State", null, CollectState);

    private void PushState(nint L, PbState state) => _states.Push(L, state);

    /// <summary>
    /// pb.state(): the current state. pb.state(s) makes s current, pb.state(nil) a new empty state; both return
    /// the state they replace.
    /// </summary>
    private int State(nint L)
    {
        var replace = lua_gettop(L) >= 1;
        lua_settop(L, 1);
        LuaEnv.EnsureStack(L, 4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _stateUserdataRef);
        if (!replace)
            return 1;
        PbState next;
        if (lua_type(L, 1) == LUA_TNIL)
        {
            next = new PbState(new PbRegistry());
            next.Initialize(L);
            PushState(L, next);
        }
        else
        {
            next = _states.At(L, 1) ?? throw ArgumentError(1, "state", $"pb.State expected, got {TypeNameAt(L, 1)}");
            lua_pushvalue(L, 1);
        }
        luaL_unref(L, LUA_REGISTRYINDEX, _stateUserdataRef);
        _stateUserdataRef = LuaEnv.PopReference(L);
        _state = next;
        return 1;
    }

    private int CollectState(Lua lua)
    {
        nint L = lua.Handle;
        if (_states.Collect(L, 1) is { } state && !ReferenceEquals(state, _state))
            state.Release(L);
        return 0;
    }
}
