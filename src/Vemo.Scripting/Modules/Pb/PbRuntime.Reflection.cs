/*
 * Lets Lua scripts inspect the loaded protobuf types and read or replace their default tables and
 * hooks. Listings are built as a Lua table of rows and handed to the shared iterator, while single
 * lookups push the same values directly as several results. Default tables and hooks live in
 * registry tables of the current state, keyed by full type name, so switching the state switches
 * them too. Setters return the entry that was in force before the call.
 */
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Modules.Pb;

internal sealed unsafe partial class PbRuntime
{
    /// <summary>
    /// Any kind other than enum or map is reported as a message.
    /// </summary>
    private static string KindName(PbType type) => type.Kind switch
    {
        PbTypeKind.Enum => "enum",
        PbTypeKind.Map => "map",
        _ => "message",
    };

    /// <summary>pb.types(): an iterator of full name, base name and kind.</summary>
    private int Types(nint L)
    {
        // The rows are filled from this snapshot before the iterator is returned, so types loaded
        // during the loop do not disturb it.
        var types = Registry.Types.ToList();
        LuaEnv.EnsureStack(L, 6);
        lua_createtable(L, types.Count, 0);
        for (var i = 0; i < types.Count; i++)
        {
            Row(L, [types[i].FullName, types[i].Name, KindName(types[i])]);
            lua_rawseti(L, -2, i + 1);
        }
        // Takes the list off the stack and leaves the iterator function as the one result.
        PushIterator(L);
        return 1;
    }

    /// <summary>
    /// Returns full name, base name and kind as three results, or a single nil when the registry
    /// does not know the name.
    /// </summary>
    private int TypeInfo(nint L)
    {
        var name = System.Text.Encoding.UTF8.GetString(Bytes(L, 1, "type"));
        if (Registry.Find(name) is not { } type)
        {
            lua_pushnil(L);
            return 1;
        }
        PushName(L, type.FullName);
        PushName(L, type.Name);
        PushName(L, KindName(type));
        return 3;
    }

    /// <summary>pb.fields(type): an iterator of name, number, type, default, label and oneof (enum types: name, number).</summary>
    private int Fields(nint L)
    {
        var type = TypeArgument(L, 1, "fields");
        LuaEnv.EnsureStack(L, 6);
        if (type.Kind == PbTypeKind.Enum)
        {
            lua_createtable(L, type.EnumValues.Count, 0);
            for (var i = 0; i < type.EnumValues.Count; i++)
            {
                // The cast to long matters: PushRowValue recognises strings and longs only, and a
                // boxed int would come out as nil.
                Row(L, [type.EnumValues[i].Key, (long)type.EnumValues[i].Value]);
                lua_rawseti(L, -2, i + 1);
            }
        }
        else
        {
            lua_createtable(L, type.Fields.Count, 0);
            for (var i = 0; i < type.Fields.Count; i++)
            {
                Row(L, FieldRow(type.Fields[i]));
                lua_rawseti(L, -2, i + 1);
            }
        }
        PushIterator(L);
        return 1;
    }

    /// <summary>
    /// Gives the values of one pb.fields row as separate results: two for an enum value, six for a
    /// message field, or a single nil when the name is unknown.
    /// </summary>
    private int FieldInfo(nint L)
    {
        var type = TypeArgument(L, 1, "field");
        var name = System.Text.Encoding.UTF8.GetString(Bytes(L, 2, "field"));
        object?[]? row = type.Kind == PbTypeKind.Enum
            ? type.TryEnumNumber(name, out var number) ? [name, (long)number] : null
            : type.FieldByName(name) is { } field ? FieldRow(field) : null;
        if (row is null)
        {
            lua_pushnil(L);
            return 1;
        }
        foreach (var value in row)
            PushRowValue(L, value);
        return row.Length;
    }

    /// <summary>
    /// Translates both ways: a number gives the value's name, anything else is read as a name and
    /// gives its number, and no match gives nil. A string like "1" is looked up as a name, because
    /// the type test does not convert.
    /// </summary>
    private int Enum(nint L)
    {
        var type = TypeArgument(L, 1, "enum");
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            int ok;
            var number = lua_tointegerx(L, 2, &ok);
            if (type.EnumName((int)number) is { } name)
                PushName(L, name);
            else
                lua_pushnil(L);
            return 1;
        }
        var text = System.Text.Encoding.UTF8.GetString(Bytes(L, 2, "enum"));
        if (type.TryEnumNumber(text, out var value))
            lua_pushinteger(L, value);
        else
            lua_pushnil(L);
        return 1;
    }

    /// <summary>pb.defaults(type [, table]): the type's default table; a second argument replaces it (nil forgets it).</summary>
    private int Defaults(nint L)
    {
        var type = TypeArgument(L, 1, "defaults");
        // Must be read before lua_settop, which pads a missing argument with nil; afterwards
        // pb.defaults(t) and pb.defaults(t, nil) would look the same.
        var replace = lua_gettop(L) >= 2;
        lua_settop(L, 2);
        // Pushed before the replacement, so the result is the previous table, built now if there
        // was none.
        PushDefaults(L, type);
        if (replace)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _state.DefaultsRef);
            PushName(L, type.FullName);
            lua_pushvalue(L, 2);
            // Storing nil removes the entry, so the next PushDefaults builds the table afresh from
            // the type's fields.
            lua_rawset(L, -3);
            lua_pop(L, 1);
        }
        return 1;
    }

    /// <summary>pb.hook(type [, function]): the type's decode hook; a second argument replaces it (nil removes it).</summary>
    private int Hook(nint L) => HookOf(L, _state.HooksRef, "hook");

    /// <summary>pb.encode_hook(type [, function]): as pb.hook, for the hook encoding calls before it writes a message.</summary>
    private int EncodeHook(nint L) => HookOf(L, _state.EncodeHooksRef, "encode_hook");

    /// <summary>Pushes the type's entry of the hook table <paramref name="hooksRef"/>; a second argument replaces it.</summary>
    private int HookOf(nint L, int hooksRef, string function)
    {
        var type = TypeArgument(L, 1, function);
        var replace = lua_gettop(L) >= 2;
        if (replace && lua_type(L, 2) is not (LUA_TNIL or LUA_TFUNCTION))
            throw ArgumentError(2, function, $"function expected, got {TypeNameAt(L, 2)}");
        lua_settop(L, 2);
        LuaEnv.EnsureStack(L, 4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, hooksRef);
        PushName(L, type.FullName);
        // The name is replaced by the current hook or nil, which stays on the stack as the result
        // even if the entry is overwritten below.
        lua_rawget(L, -2);
        if (replace)
        {
            PushName(L, type.FullName);
            lua_pushvalue(L, 2);
            // The stack now ends with hook table, old hook, name, new hook, which puts the table
            // at -4. The store pops the last two and leaves the old hook on top.
            lua_rawset(L, -4);
        }
        return 1;
    }

    /// <summary>
    /// The column order is what scripts receive from both pb.fields and pb.field. The number is
    /// widened to long for PushRowValue, and a null column becomes nil.
    /// </summary>
    private static object?[] FieldRow(PbField field) =>
        [field.Name, (long)field.Number, field.TypeText, field.DefaultValue, field.Label, field.OneofName];

    /// <summary>
    /// Leaves one table on top, with the values from index 1 on and their count in "n". A field
    /// outside any oneof ends in nil, which Lua's length operator cannot count reliably; the
    /// iterator unpacks up to "n" and still returns all six columns.
    /// </summary>
    private void Row(nint L, object?[] values)
    {
        lua_createtable(L, values.Length, 1);
        for (var i = 0; i < values.Length; i++)
        {
            PushRowValue(L, values[i]);
            lua_rawseti(L, -2, i + 1);
        }
        PushName(L, "n");
        lua_pushinteger(L, values.Length);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Null and values of types other than string and long are pushed as nil, so exactly one slot
    /// is filled per column and the positions hold.
    /// </summary>
    private void PushRowValue(nint L, object? value)
    {
        switch (value)
        {
            case string s:
                PushName(L, s);
                break;
            case long n:
                lua_pushinteger(L, n);
                break;
            default:
                lua_pushnil(L);
                break;
        }
    }
}
