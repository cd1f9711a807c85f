using System.Text;
using KeraLua;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using static Vemo.Scripting.Modules.ModuleLuaApi;
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>
/// The protobuf library of one Lua environment: its type registry, options, decode hooks and default
/// tables. Owner thread of the env only.
/// </summary>
internal sealed unsafe partial class PbRuntime
{
    private const long StateTag = 0x7062_5374_6174_6531;

    private readonly LuaEnv _env;
    private readonly Dictionary<string, byte[]> _names = new();
    private readonly ModuleUserdata<PbState> _states = new(StateTag);
    private LuaFunction? _iteratorFactory;
    // The state pb.state swaps: its types and tables; and the registry reference of its userdata, which keeps
    // the current state from being collected.
    private PbState _state;
    private int _stateUserdataRef;

    public PbRuntime(LuaEnv env, PbRegistry registry)
    {
        _env = env;
        _state = new PbState(registry);
    }

    public PbRegistry Registry => _state.Registry;

    public PbOptions Options { get; } = new();

    /// <summary>Pushes a field or type name as a Lua string (its UTF-8 bytes are kept).</summary>
    public void PushName(nint L, string name)
    {
        if (!_names.TryGetValue(name, out var bytes))
        {
            bytes = Encoding.UTF8.GetBytes(name);
            if (_names.Count < 65536)
                _names[name] = bytes;
        }
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Defaults (copied or as metatable, by option) and the type's hook, once a message table is decoded.</summary>
    /// <param name="fresh">The decoder made the table: a field it did not see is not there, so none is looked up.</param>
    public void MessageDecoded(nint L, ref LuaPbValues values, PbType type, int table, ulong seen, bool fresh)
    {
        switch (Options.Defaults)
        {
            case PbDefaultsMode.Metatable:
                PushDefaults(L, type);
                lua_setmetatable(L, table);
                break;
            case PbDefaultsMode.Copy:
            case PbDefaultsMode.Auto when type.IsProto3:
                var owed = Options.Defaults == PbDefaultsMode.Auto ? type.AutoDefaults : type.CopiedDefaults;
                if (type.FieldArray.Length <= 64)
                {
                    if (fresh)
                        CopyOwedDefaults(ref values, type, table, owed & ~seen);
                    else if ((owed & ~seen) != 0)
                        CopyDefaults(L, ref values, type, table, seen, fresh);
                    break;
                }
                CopyDefaults(L, ref values, type, table, seen, fresh);
                break;
        }
        if (Options.DefaultArray || Options.DefaultMessage)
            FillAbsentTables(L, ref values, type, table);
        if (Options.Hooks)
        {
            values.EnsureSlots(6);
            RunHook(L, _state.HooksRef, type, table);
        }
    }

    /// <summary>
    /// The defaults of the fields <paramref name="owed"/> names (bits by field index) into a table the decoder
    /// made: none of them is there yet, so none is looked up. The table is the stack's top. The keys are the
    /// type's field names from slot <paramref name="names"/> on, in field order, or fetched when it is -1.
    /// </summary>
    public void CopyOwedDefaults(ref LuaPbValues values, PbType type, int table, ulong owed, int names = -1)
    {
        values.EnsureSlots(table, 2);
        for (; owed != 0; owed &= owed - 1)
        {
            var index = System.Numerics.BitOperations.TrailingZeroCount(owed);
            var field = type.FieldArray[index];
            if (names < 0)
                values.PushKey(field);
            else
                values.PushCopy(names + index);
            PbDefaults.Push(ref values, Options, field);
            values.SetPair(table - 1);
        }
    }

    /// <summary>The defaults of the fields the message did not set, each looked up unless known absent.</summary>
    private void CopyDefaults(nint L, ref LuaPbValues values, PbType type, int table, ulong seen, bool fresh)
    {
        values.EnsureSlots(6);
        foreach (var field in type.FieldArray)
        {
            if (!PbDefaults.Applies(field) || (Options.Defaults == PbDefaultsMode.Auto && field.HasPresence))
                continue;
            var known = field.Index < 64;
            if (known && (seen & (1UL << field.Index)) != 0)
                continue;
            values.PushKey(field);
            if (fresh && known)
            {
                PbDefaults.Push(ref values, Options, field);
                values.SetPair(table - 1);
                continue;
            }
            lua_pushvalue(L, -1);
            if (lua_rawget(L, table) != LUA_TNIL)
            {
                DropTo(L, -3);
                continue;
            }
            DropTo(L, -2);
            PbDefaults.Push(ref values, Options, field);
            values.SetPair(table - 1);
        }
    }

    /// <summary>Before a message value at stack index <paramref name="index"/> is encoded: its type's encode hook, if any.</summary>
    public void RunEncodeHook(nint L, PbType type, int index) => RunHook(L, _state.EncodeHooksRef, type, index);

    // Types whose empty message is being filled in for decode_default_message: a recursive type stops at its first repeat.
    private readonly HashSet<PbType> _fillingDefaults = [];

    /// <summary>Empty tables for absent arrays and maps, and empty messages for absent message fields, by option.</summary>
    private void FillAbsentTables(nint L, ref LuaPbValues values, PbType type, int table)
    {
        foreach (var field in type.FieldArray)
        {
            var nested = !field.IsRepeated && Options.DefaultMessage && field.OneofName is null
                && field.Type is Type.Message or Type.Group && field.ValueType is { Kind: PbTypeKind.Message } t
                && !_fillingDefaults.Contains(t) ? t : null;
            if (nested is null && !(field.IsRepeated && Options.DefaultArray))
                continue;
            values.EnsureSlots(6);
            values.PushKey(field);
            lua_pushvalue(L, -1);
            if (lua_rawget(L, table) != LUA_TNIL)
            {
                DropTo(L, -3);
                continue;
            }
            DropTo(L, -2);
            lua_createtable(L, 0, 0);
            if (nested is not null)
            {
                _fillingDefaults.Add(nested);
                try
                {
                    MessageDecoded(L, ref values, nested, lua_gettop(L), 0, fresh: true);
                }
                finally
                {
                    _fillingDefaults.Remove(nested);
                }
            }
            values.SetPair(table - 1);
        }
    }

    /// <summary>Calls the type's function in the hook table <paramref name="hooksRef"/> with the value at <paramref name="table"/>; a result other than nil replaces it.</summary>
    private void RunHook(nint L, int hooksRef, PbType type, int table)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, hooksRef);
        PushName(L, type.FullName);
        if (lua_rawget(L, -2) != LUA_TFUNCTION)
        {
            lua_pop(L, 2);
            return;
        }
        lua_pushvalue(L, table);
        if (lua_pcallk(L, 1, 1, 0, 0, 0) != LUA_OK)
        {
            var message = LuaEnv.StringAt(L, -1) ?? "error in hook";
            lua_pop(L, 2);
            throw new LuaScriptError(message);
        }
        if (lua_type(L, -1) != LUA_TNIL)
            lua_copy(L, -1, table);
        lua_pop(L, 2);
    }

    /// <summary>Pushes the defaults table of the type (made once per options setting).</summary>
    public void PushDefaults(nint L, PbType type)
    {
        LuaEnv.EnsureStack(L, 6);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _state.DefaultsRef);
        PushName(L, type.FullName);
        if (lua_rawget(L, -2) == LUA_TTABLE)
        {
            lua_remove(L, -2);
            return;
        }
        lua_pop(L, 1);
        lua_createtable(L, 0, type.Fields.Count);
        var defaults = lua_gettop(L);
        var values = new LuaPbValues(this, L, PushFieldNames(L));
        foreach (var field in type.Fields)
        {
            if (!PbDefaults.Applies(field))
                continue;
            PbDefaults.Push(ref values, Options, field);
            values.SetField(defaults - 1, field);
        }
        lua_settop(L, defaults);
        // The table doubles as the metatable of decoded messages (use_default_metatable).
        PushName(L, "__index");
        lua_pushvalue(L, defaults);
        lua_rawset(L, defaults);
        PushName(L, type.FullName);
        lua_pushvalue(L, defaults);
        lua_rawset(L, defaults - 1);
        lua_remove(L, defaults - 1);
    }

    /// <summary>Pushes the table of field name strings by field id; returns its index.</summary>
    public int PushFieldNames(nint L)
    {
        LuaEnv.EnsureStack(L, 8);
        var ids = Registry.LastFieldId;
        if (ids > _state.FieldNamesSize)
        {
            // A field's name is found by its id in the array part, not hashed; the old strings are only a cache.
            luaL_unref(L, LUA_REGISTRYINDEX, _state.FieldNamesRef);
            _state.FieldNamesSize = ids + ids / 2 + 16;
            lua_createtable(L, _state.FieldNamesSize, 0);
            _state.FieldNamesRef = LuaEnv.PopReference(L);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _state.FieldNamesRef);
        return lua_gettop(L);
    }

    /// <summary>Forgets the cached default tables (options or types changed).</summary>
    private void ResetDefaults(nint L)
    {
        if (_state.DefaultsRef != 0)
            luaL_unref(L, LUA_REGISTRYINDEX, _state.DefaultsRef);
        LuaEnv.EnsureStack(L, 1);
        lua_createtable(L, 0, 0);
        _state.DefaultsRef = LuaEnv.PopReference(L);
    }

    private void EnsureInitialized(Lua lua)
    {
        if (_iteratorFactory is not null)
            return;
        nint L = lua.Handle;
        LuaEnv.EnsureStack(L, 4);
        _iteratorFactory = (LuaFunction)_env.DoString(
            "return function(list) local i = 0 return function() i = i + 1 local e = list[i] if e then return table.unpack(e, 1, e.n) end end end",
            "=(pb iterator)")[0]!;
        InitializeStates(lua);
        InitializeBuffers(lua);
        _state.Initialize(L);
        PushState(L, _state);
        _stateUserdataRef = LuaEnv.PopReference(L);
    }

    /// <summary>Pushes an iterator over the rows of the table on top (popping it): each row's values in turn.</summary>
    private void PushIterator(nint L)
    {
        _iteratorFactory!.PushOnto(_env, L);
        lua_insert(L, -2);
        if (lua_pcallk(L, 1, 1, 0, 0, 0) != LUA_OK)
        {
            var message = LuaEnv.StringAt(L, -1);
            lua_pop(L, 1);
            throw new InvalidOperationException($"pb iterator failed: {message}");
        }
    }

    public static LuaScriptError ArgumentError(int argument, string function, string message) =>
        new($"bad argument #{argument} to '{function}' ({message})");

    private static string TypeNameAt(nint L, int index) =>
        lua_type(L, index) == LUA_TNONE ? "no value" : TypeName(L, index);
}
