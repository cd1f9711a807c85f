using System.Text;
using static Vemo.Scripting.Modules.ModuleLuaApi;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>
/// Messages as Lua tables, read and built on the Lua stack with raw access only (no metamethod runs, so no
/// Lua error can unwind through .NET). Slot n is stack index n + 1.
/// </summary>
internal sealed unsafe class LuaPbValues : IPbValues
{
    private readonly PbRuntime _runtime;
    private readonly nint L;
    private byte[] _numberText = new byte[32];

    public LuaPbValues(PbRuntime runtime, nint state)
    {
        _runtime = runtime;
        L = state;
    }

    public int Top => lua_gettop(L);

    public void SetTop(int top) => lua_settop(L, top);

    public void Copy(int from, int to) => lua_copy(L, from + 1, to + 1);

    public PbValueKind KindOf(int slot) => lua_type(L, slot + 1) switch
    {
        LUA_TNIL or LUA_TNONE => PbValueKind.Nil,
        LUA_TBOOLEAN => PbValueKind.Boolean,
        LUA_TNUMBER => lua_isinteger(L, slot + 1) != 0 ? PbValueKind.Integer : PbValueKind.Number,
        LUA_TSTRING => PbValueKind.String,
        LUA_TTABLE => PbValueKind.Table,
        _ => PbValueKind.Other,
    };

    public string TypeName(int slot) => ModuleLuaApi.TypeName(L, slot + 1);

    public bool TryInteger(int slot, out long value)
    {
        int ok;
        value = lua_tointegerx(L, slot + 1, &ok);
        return ok != 0;
    }

    public double ToNumber(int slot)
    {
        int ok;
        return lua_tonumberx(L, slot + 1, &ok);
    }

    public bool ToBoolean(int slot) => lua_toboolean(L, slot + 1) != 0;

    public ReadOnlySpan<byte> ToBytes(int slot)
    {
        nuint length;
        if (lua_type(L, slot + 1) == LUA_TSTRING)
            return new ReadOnlySpan<byte>(lua_tolstring(L, slot + 1, &length), (int)length);
        // A number converts on a copy: converting in place would disturb a table walk over it.
        Reserve(1);
        lua_pushvalue(L, slot + 1);
        var text = new ReadOnlySpan<byte>(lua_tolstring(L, -1, &length), (int)length);
        if (_numberText.Length < text.Length)
            _numberText = new byte[text.Length];
        text.CopyTo(_numberText);
        lua_pop(L, 1);
        return _numberText.AsSpan(0, text.Length);
    }

    public int PushField(int table, string name)
    {
        Reserve(2);
        _runtime.PushName(L, name);
        lua_rawget(L, table + 1);
        return Top - 1;
    }

    public int PushIndex(int table, long index)
    {
        Reserve(1);
        lua_rawgeti(L, table + 1, index);
        return Top - 1;
    }

    public long Length(int table) => (long)lua_rawlen(L, table + 1);

    public bool Next(int table)
    {
        Reserve(2);
        return lua_next(L, table + 1) != 0;
    }

    public void PushNil()
    {
        Reserve(1);
        lua_pushnil(L);
    }

    public void PushInteger(long value)
    {
        Reserve(1);
        lua_pushinteger(L, value);
    }

    public void PushNumber(double value)
    {
        Reserve(1);
        lua_pushnumber(L, value);
    }

    public void PushBoolean(bool value)
    {
        Reserve(1);
        lua_pushboolean(L, value ? 1 : 0);
    }

    public void PushBytes(ReadOnlySpan<byte> value, bool isText)
    {
        Reserve(1);
        fixed (byte* p = value)
            lua_pushlstring(L, p, (nuint)value.Length);
    }

    public void PushText(string value)
    {
        Reserve(1);
        _runtime.PushName(L, value);
    }

    public void NewTable()
    {
        Reserve(1);
        lua_createtable(L, 0, 4);
    }

    public void SetField(int table, string name)
    {
        Reserve(1);
        _runtime.PushName(L, name);
        lua_insert(L, -2);
        lua_rawset(L, table + 1);
    }

    public void SetIndex(int table, long index) => lua_rawseti(L, table + 1, index);

    public void SetEntry(int table)
    {
        if (lua_type(L, -2) == LUA_TNIL)
            throw new PbException("map key is nil");
        lua_rawset(L, table + 1);
    }

    public int PushOrCreateTable(int table, string name)
    {
        PushField(table, name);
        if (lua_type(L, -1) == LUA_TTABLE)
            return Top - 1;
        lua_pop(L, 1);
        lua_createtable(L, 0, 0);
        _runtime.PushName(L, name);
        lua_pushvalue(L, -2);
        lua_rawset(L, table + 1);
        return Top - 1;
    }

    public void MessageDecoded(PbType type, int table) => _runtime.MessageDecoded(L, this, type, table + 1);

    private void Reserve(int slots)
    {
        if (lua_checkstack(L, slots + 2) == 0)
            throw new PbException("message too large for the Lua stack");
    }
}
