using System.Runtime.CompilerServices;
using static Vemo.Scripting.Modules.ModuleLuaApi;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>
/// Messages as Lua tables, read and built on the Lua stack with raw access only (no metamethod runs, so no
/// Lua error can unwind through .NET). Slot n is stack index n + 1. A struct, so the codec's calls on it
/// inline; it keeps a little state (the stack room reserved), so it is passed by reference.
/// </summary>
internal unsafe struct LuaPbValues : IPbValues
{
    private readonly PbRuntime _runtime;
    private readonly nint L;
    private readonly int _names;
    private byte[]? _numberText;
    // Stack index up to which lua_checkstack has made room: the room lasts while the C function runs, so
    // the codec's many small reservations cost a comparison until they pass it.
    private int _reserved;
    // The options MessageDecoded acts on, read once: a decode is one call, and only its hooks (which make
    // every message go through the runtime, where the options are read again) run scripts.
    private readonly bool _decodedWorkAlways;
    private readonly PbDefaultsMode _defaults;

    /// <param name="names">Stack index of the runtime's table of field name strings by field id.</param>
    public LuaPbValues(PbRuntime runtime, nint state, int names)
    {
        _runtime = runtime;
        L = state;
        _names = names;
        var options = runtime.Options;
        _decodedWorkAlways = options.Hooks || options.Defaults == PbDefaultsMode.Metatable || options.DefaultArray || options.DefaultMessage;
        _defaults = options.Defaults;
    }

    public int Top => lua_gettop(L);

    public void SetTop(int top) => DropTo(L, top);

    public void Copy(int from, int to) => lua_copy(L, from + 1, to + 1);

    public void PushCopy(int slot) => lua_pushvalue(L, slot + 1);

    public PbValueKind KindOf(int slot) => Kind(lua_type(L, slot + 1));

    /// <summary>Kinds by Lua type + 1, from LUA_TNONE to LUA_TTABLE; the types after those are Other.</summary>
    private static ReadOnlySpan<byte> Kinds =>
    [
        (byte)PbValueKind.Nil, (byte)PbValueKind.Nil, (byte)PbValueKind.Boolean, (byte)PbValueKind.Other,
        (byte)PbValueKind.Number, (byte)PbValueKind.String, (byte)PbValueKind.Table,
    ];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static PbValueKind Kind(int luaType)
    {
        var index = (uint)(luaType + 1);
        return index < (uint)Kinds.Length ? (PbValueKind)Kinds[(int)index] : PbValueKind.Other;
    }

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
            return new ReadOnlySpan<byte>(PbLuaApi.StringNoTransition(L, slot + 1, &length), (int)length);
        // A number converts on a copy: converting in place would disturb a table walk over it.
        Reserve(1);
        lua_pushvalue(L, slot + 1);
        var text = new ReadOnlySpan<byte>(lua_tolstring(L, -1, &length), (int)length);
        if (_numberText is null || _numberText.Length < text.Length)
            _numberText = new byte[Math.Max(32, text.Length)];
        text.CopyTo(_numberText);
        lua_pop(L, 1);
        return _numberText.AsSpan(0, text.Length);
    }

    public void EnsureSlots(int count) => Reserve(count);

    public void EnsureSlots(int top, int count)
    {
        if (top + count > _reserved)
            Reserve(count);
    }

    public PbValueKind PushField(int table, PbField field)
    {
        PushFieldName(field);
        return Kind(lua_rawget(L, table + 1));
    }

    /// <summary>The field's name as a Lua string, made once and then fetched by the field's id.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushFieldName(PbField field) => PushName(field.Name, field.Id);

    public void PushName(string name, int id)
    {
        if (lua_rawgeti(L, _names, id) == LUA_TNIL)
            CacheName(name, id);
    }

    /// <summary>Replaces the nil on top by the name, stored for the next time.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CacheName(string name, int id)
    {
        DropTo(L, -2);
        _runtime.PushName(L, name);
        lua_pushvalue(L, -1);
        lua_rawseti(L, _names, id);
    }

    public PbValueKind PushIndex(int table, long index) => Kind(lua_rawgeti(L, table + 1, index));

    public long Length(int table) => (long)lua_rawlen(L, table + 1);

    public bool Next(int table)
    {
        Reserve(4);
        return lua_next(L, table + 1) != 0;
    }

    // Pushes need no stack check of their own: the codec reserves room once per message level.
    public void PushNil() => lua_pushnil(L);

    public void PushInteger(long value) => lua_pushinteger(L, value);

    public void PushNumber(double value) => lua_pushnumber(L, value);

    public void PushBoolean(bool value) => lua_pushboolean(L, value ? 1 : 0);

    public void PushBytes(ReadOnlySpan<byte> value, bool isText)
    {
        fixed (byte* p = value)
            lua_pushlstring(L, p, (nuint)value.Length);
    }

    public void PushText(string value) => _runtime.PushName(L, value);

    public void NewTable(int arraySize = 0, int hashSize = 0) => lua_createtable(L, arraySize, hashSize);

    public void SetField(int table, string name)
    {
        _runtime.PushName(L, name);
        lua_insert(L, -2);
        PbLuaApi.RawSetNoTransition(L, table + 1);
    }

    public void SetField(int table, PbField field)
    {
        PushFieldName(field);
        lua_insert(L, -2);
        PbLuaApi.RawSetNoTransition(L, table + 1);
    }

    public void PushKey(PbField field) => PushFieldName(field);

    public void SetPair(int table) => PbLuaApi.RawSetNoTransition(L, table + 1);

    public void SetIndex(int table, long index) => PbLuaApi.RawSetIntegerNoTransition(L, table + 1, index);

    public void SetEntry(int table)
    {
        if (lua_type(L, -2) == LUA_TNIL)
            throw new PbException("map key is nil");
        PbLuaApi.RawSetNoTransition(L, table + 1);
    }

    public int PushOrCreateTable(int table, PbField field, int arraySize = 0, int hashSize = 0)
    {
        if (PushField(table, field) == PbValueKind.Table)
            return Top - 1;
        DropTo(L, -2);
        NewTableField(table, field, arraySize, hashSize);
        return Top - 1;
    }

    public void NewTableField(int table, PbField field, int arraySize, int hashSize)
    {
        lua_createtable(L, arraySize, hashSize);
        PushFieldName(field);
        lua_pushvalue(L, -2);
        PbLuaApi.RawSetNoTransition(L, table + 1);
    }

    public void MessageDecoded(PbType type, int table, ulong seen, bool fresh)
    {
        if (_decodedWorkAlways || OwesDefaults(type, seen))
            _runtime.MessageDecoded(L, ref this, type, table + 1, seen, fresh);
    }

    public void MessageDecoded(PbType type, int table, ulong seen, int names)
    {
        if (_decodedWorkAlways)
            _runtime.MessageDecoded(L, ref this, type, table + 1, seen, fresh: true);
        else if (DefaultsApply(type, out var owed) && (owed & ~seen) != 0)
            _runtime.CopyOwedDefaults(ref this, type, table + 1, owed & ~seen, names);
    }

    /// <summary>Whether copied defaults are due: most messages saw every field that takes one.</summary>
    private readonly bool OwesDefaults(PbType type, ulong seen) =>
        DefaultsApply(type, out var owed) && ((owed & ~seen) != 0 || type.FieldArray.Length > 64);

    /// <summary>Whether decoded tables of the type get defaults, and for which fields (bits by index, below 64).</summary>
    private readonly bool DefaultsApply(PbType type, out ulong owed)
    {
        switch (_defaults)
        {
            case PbDefaultsMode.Copy:
                owed = type.CopiedDefaults;
                return true;
            case PbDefaultsMode.Auto when type.IsProto3:
                owed = type.AutoDefaults;
                return true;
            default:
                owed = 0;
                return false;
        }
    }

    public void RunEncodeHook(PbType type, int slot)
    {
        Reserve(6);
        _runtime.RunEncodeHook(L, type, slot + 1);
    }

    private void Reserve(int slots)
    {
        var top = lua_gettop(L);
        if (top + slots <= _reserved)
            return;
        var room = slots + 32;
        if (lua_checkstack(L, room) == 0)
            throw new PbException("message too large for the Lua stack");
        _reserved = top + room;
    }
}
